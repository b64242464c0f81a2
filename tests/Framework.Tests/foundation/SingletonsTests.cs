/*
 * Tests two kinds of singleton. The component kind finds an instance in the scene or creates one
 * on a scene object of its own, and replaces it once destroyed; the scriptable kind loads an asset
 * by type name from the resources. Engine state is global, so each test depends on a Runtime.Boot
 * made before Instance is first read.
 */
using Engine;
using Framework.Utilities;

namespace Framework.Tests.Foundation;

public sealed class SampleService : ComponentSingleton<SampleService>
{
    public int Wakes;
    protected override void OnWake() => Wakes++;
}

public sealed class SampleConfig : ScriptableSingleton<SampleConfig>
{
    /// <summary>
    /// These initial values act as defaults: a JSON file that omits a key leaves the field as it is
    /// here.
    /// </summary>
    public string MainScript = "MainGame.Launch";
    public int Level = 1;
}

public class ComponentSingletonTests
{
    private static SceneTree OneEmptyObject() => new() { Objects = [new SceneNode { Name = "floor" }] };

    /// <summary>
    /// The registered scene holds no service, so one that is present after a load was either
    /// carried over or newly created.
    /// </summary>
    public ComponentSingletonTests()
    {
        Runtime.Boot();
        Scenes.RegisterSource("Scenes/Next.scene", OneEmptyObject);
    }

    [Fact]
    public void CreatedInstanceIsNamedAfterTheTypeAndSurvivesLoads()
    {
        var first = SampleService.Instance;
        Assert.Equal(typeof(SampleService).FullName, first.SceneObject.Name);
        Assert.True(first.SceneObject.IsKeptAcrossLoads);
        Assert.Equal(1, first.Wakes);

        Scenes.Load("Scenes/Next.scene");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, SampleService.Instance);
    }

    [Fact]
    public void InstanceFoundInTheSceneIsNotKept()
    {
        // Placed before Instance is first read, so the getter has something to find and creates
        // nothing. Only created instances are kept across loads.
        var placed = new SceneObject("placed").AddComponent<SampleService>();
        Assert.Same(placed, SampleService.Instance);
        Assert.False(placed.SceneObject.IsKeptAcrossLoads);
        Scenes.Load("Scenes/Next.scene");
        // The variable still refers to an object; the engine's equality operator reports a
        // destroyed one as null.
        Assert.True(placed == null);
        Assert.NotSame(placed, SampleService.Instance);
    }

    [Fact]
    public void DestroyedInstanceIsReplaced()
    {
        var first = SampleService.Instance;
        SampleService.DestroySelf();
        Assert.True(first.SceneObject.IsDestroyed); // at once, not at the end of the frame
        var second = SampleService.Instance;
        Assert.NotSame(first, second);

        // Destroys the object without going through the singleton, so the getter itself must
        // notice that the instance it holds is dead.
        EngineObject.DestroyAtOnce(second.SceneObject);
        var third = SampleService.Instance;
        Assert.NotSame(second, third);
        Assert.False(third.IsDestroyed);
    }

    [Fact]
    public void OutsidePlayTheCreatedObjectIsNotKept()
    {
        // Boots again over the constructor's run, this time with play mode off.
        Runtime.Boot(new RuntimeOptions { IsPlaying = false });
        Assert.False(SampleService.Instance.SceneObject.IsKeptAcrossLoads);
    }
}

public class ScriptableSingletonTests
{
    [Fact]
    public void MissingAssetIsNullAndLookedUpAgain()
    {
        Runtime.Boot(new RuntimeOptions { ResourcesPath = Path.Combine(Path.GetTempPath(), "no-such-resources") });
        Assert.Null(SampleConfig.Instance);
        // The second miss comes before the asset is registered; were a failed lookup remembered,
        // the last assert would get null.
        Assert.Null(SampleConfig.Instance);

        var asset = new SampleConfig { Level = 9 };
        Engine.ResourceStore.Register(nameof(SampleConfig), asset);
        Assert.Same(asset, SampleConfig.Instance);
    }

    [Fact]
    public void LoadedByShortTypeNameWithDefaultsUnderTheFile()
    {
        var folder = Directory.CreateTempSubdirectory("singleton-resources");
        try
        {
            // The file carries the short type name without its namespace and sets Level alone, so
            // MainScript must keep its initial value.
            File.WriteAllText(Path.Combine(folder.FullName, "SampleConfig.json"), """{ "Level": 4 }""");
            Runtime.Boot(new RuntimeOptions { ResourcesPath = folder.FullName });
            var config = SampleConfig.Instance;
            Assert.NotNull(config);
            Assert.Equal(4, config.Level);
            Assert.Equal("MainGame.Launch", config.MainScript);
            Assert.Same(config, SampleConfig.Instance);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
