/*
 * Tests loading, adding, unloading and refusing scenes. The constructor registers two sources, A
 * and B, whose trees hold one object with a Recorder, and writes the scene events to a list. Tests
 * then compare that list with the Recorder's own journal of component callbacks, so both the order
 * of events and the order of wake and destroy are pinned. The alias for Engine.Scenes is needed
 * because inside this namespace the bare name Scenes would otherwise mean the namespace itself.
 */
using Engine;

namespace Engine.Tests.Scenes;

using Scenes = Engine.Scenes;

public class SceneTests : EngineTest
{
    private readonly List<string> _events = [];

    public SceneTests()
    {
        // The Recorder's journal outlives a test, so taking it here throws away entries left by an
        // earlier one.
        Recorder.Take();
        Scenes.RegisterSource("Scenes/A.scene", () => Tree("a"));
        Scenes.RegisterSource("Scenes/B.scene", () => Tree("b"));
        Scenes.SceneLoaded += (s, m) => _events.Add($"loaded {s.Name} {m}");
        Scenes.ActiveSceneChanged += (o, n) => _events.Add($"active {o.Name}->{n.Name}");
        Scenes.SceneUnloaded += s => _events.Add($"unloaded {s.Name} {s.Path}");
    }

    /// <summary>
    /// The component is named by its full type name, as in a scene file, so loading has to resolve
    /// it from text.
    /// </summary>
    private static SceneTree Tree(string name) => new()
    {
        Objects = [new SceneNode { Name = name, Components = [new ComponentNode { Type = typeof(Recorder).FullName! }] }],
    };

    [Fact]
    public void SingleReplacesEverythingButKeptObjects()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");

        var a = Scenes.Load("Scenes/A.scene");
        // The starting scene is called Untitled and prints no path, hence the trailing space.
        Assert.Equal(["unloaded Untitled ", "active Untitled->A", "loaded A Single"], _events);
        Assert.Equal(["a:Wake", "a:Enable"], Recorder.Take());
        Assert.Equal(a, Scenes.ActiveScene);
        Assert.Equal([a], Scenes.Loaded);
        // The variable still holds a reference, so this relies on the == of engine objects, which
        // treats a destroyed one as null. Assert.Null would look at the bare reference and fail.
        Assert.True(dropped == null);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.IsKeptAcrossLoads);

        _events.Clear();
        Scenes.Load("Scenes/B.scene");
        // The old scene's components are disabled and destroyed before the new ones wake.
        Assert.Equal(["a:Disable", "a:Destroyed", "b:Wake", "b:Enable"], Recorder.Take());
        Assert.Equal(["unloaded A Scenes/A.scene", "active A->B", "loaded B Single"], _events);
        Assert.False(a.IsLoaded);
        Assert.NotNull(SceneObject.Find("kept"));
    }

    [Fact]
    public void AdditiveAddsAndUnloadRemoves()
    {
        var a = Scenes.Load("Scenes/A.scene");
        var b = Scenes.Load("Scenes/B.scene", SceneLoadMode.Additive);
        Assert.Equal([a, b], Scenes.Loaded);
        // Adding a scene leaves the active one as it was.
        Assert.Equal(a, Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Same(SceneObject.Find("b"), b.GetRootObjects()[0]);

        _events.Clear();
        var unload = Scenes.UnloadAsync(a);
        Assert.NotNull(unload);
        // The unload is only requested here; it is carried out by the next frame.
        Assert.False(unload.IsDone);
        Runtime.Step(0.01f);
        Assert.True(unload.IsDone);
        // The active scene passes to B before A is reported as unloaded, the reverse of a single
        // load, where the unload is reported first.
        Assert.Equal(["active A->B", "unloaded A Scenes/A.scene"], _events);
        Assert.Equal([b], Scenes.Loaded);
        Assert.Null(Scenes.UnloadAsync(b)); // the last scene stays
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrameNeverInsideTheCall()
    {
        var op = Scenes.LoadAsync("Scenes/A.scene", SceneLoadMode.Additive);
        Assert.NotNull(op);
        bool completedInCall = false;
        op.Completed += _ => completedInCall = true;
        Assert.False(completedInCall);
        // The source is known, yet no object exists until a frame has run.
        Assert.Null(SceneObject.Find("a"));
        Runtime.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.True(op.Scene.IsLoaded);
        Assert.NotNull(SceneObject.Find("a"));
        // An additive load changes no active scene, so there is no "active" entry.
        Assert.Equal(["loaded A Additive"], _events);
    }

    [Fact]
    public void BadScenesAreRefusedAndChangeNothing()
    {
        var before = new SceneObject("before");
        Scenes.RegisterSource("Scenes/Bad.scene", () => new SceneTree
        {
            Objects = [new SceneNode { Name = "x", Components = [new ComponentNode { Type = "No.Such.Type" }] }],
        });
        // The first node is valid and the second refers to id 99, which no node or component has.
        // The failure thus comes after there was something good to build, which is the case where
        // leftovers could remain.
        Scenes.RegisterSource("Scenes/BadField.scene", () => new SceneTree
        {
            Objects =
            [
                new SceneNode { Name = "fine" },
                new SceneNode { Name = "y", Components = [new ComponentNode { Type = typeof(Linked).FullName!,
                    Fields = new() { ["Target"] = System.Text.Json.JsonDocument.Parse("{ \"ref\": 99 }").RootElement } }] },
            ],
        });
        int objects = Runtime.Objects().Count;
        // These loads use the single mode, which would replace the current scene. That "before"
        // survives and no event is raised shows that a tree is refused before anything is
        // unloaded.
        Assert.False(Scenes.Load("Scenes/BadField.scene").IsValid);
        Assert.Equal(objects, Runtime.Objects().Count); // nothing of the refused tree stays behind
        Assert.False(Scenes.Load("Scenes/Bad.scene").IsValid);
        Assert.False(Scenes.Load("Scenes/Missing.scene").IsValid);
        // The asynchronous form reports a missing scene with null instead of an invalid handle.
        Assert.Null(Scenes.LoadAsync("Scenes/Missing.scene"));
        Assert.False(before.IsDestroyed);
        Assert.Empty(_events);
        Assert.Contains(Errors, e => e.Contains("No.Such.Type"));
    }

    [Fact]
    public void SceneFileCarriesFieldsAndReferences()
    {
        // The ids are shared by objects and components: 1 is the panel, 4 the component on its
        // child. Target points forward to a component that comes later in the file, on an inactive
        // object, so references can be resolved only once the whole tree is known.
        const string json = """
        {
          "objects": [
            { "name": "panel", "id": 1, "layer": 1, "position": [10, 20],
              "components": [ { "type": "Engine.Tests.Scenes.Linked", "id": 2,
                                "fields": { "Title": "hello", "Counts": [1, 2], "Target": { "ref": 4 }, "Self": { "ref": 1 } } } ],
              "children": [ { "name": "button", "id": 3, "active": false,
                              "components": [ { "type": "Engine.Tests.Scenes.Linked", "id": 4, "enabled": false } ] } ] }
          ]
        }
        """;
        // The process id keeps test runs going on at the same time from overwriting each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"engine-scene-{Environment.ProcessId}.scene");
        File.WriteAllText(file, json);
        try
        {
            // This path was never registered, so the scene is read from disk.
            var scene = Scenes.Load(file);
            Assert.Equal(Path.GetFileNameWithoutExtension(file), scene.Name);
            var panel = SceneObject.Find("panel")!;
            var linked = panel.GetComponent<Linked>()!;
            var button = panel.FindChild("button")!;
            Assert.Equal(1, panel.Layer);
            Assert.Equal(new System.Numerics.Vector2(10, 20), panel.Position);
            Assert.Equal("hello", linked.Title);
            Assert.Equal([1, 2], linked.Counts);
            Assert.Same(button.GetComponent<Linked>(), linked.Target);
            Assert.Same(panel, linked.Self);
            Assert.False(button.ActiveSelf);
            Assert.False(linked.Target!.Enabled);
            Assert.Equal("hello", linked.TitleSeenAtWake); // fields are in place before wake
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>
/// The scene text above names this type as "Engine.Tests.Scenes.Linked" and its fields by name, so
/// renaming, moving or nesting it breaks that test.
/// </summary>
public sealed class Linked : Component
{
    public string Title = "";
    public List<int> Counts = [];
    public Linked? Target;
    public SceneObject? Self;
    public string? TitleSeenAtWake;

    /// <summary>
    /// Copies the title at wake; had the fields been filled in later, the copy would be the initial
    /// empty text.
    /// </summary>
    protected internal override void OnWake() => TitleSeenAtWake = Title;
}
