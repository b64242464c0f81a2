/*
 * Exercises ResourceManager through typed, template and text loads, the ways Init can succeed or
 * stop, and the closing of bundles once their last hold is gone. The load tests call the fixture's
 * Init first, then follow a hold from the AssetReference on its holder through the static Ref
 * tables to the wrap, whose RetainCount shows who still holds the asset. The Init tests call
 * Manager.Init themselves, because their setup has to come before it.
 */
using Engine;
using Framework.ResourceMananger;
using Framework.Tests.Core;

namespace Framework.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and theory case, so each runs with
    /// its own fixture.
    /// </summary>
    private readonly BundleFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static ResourceManager Manager => ResourceManager.Instance;

    [Fact]
    public void Typed_loads_bind_to_their_owner_and_destroying_the_owner_gives_the_hold_back()
    {
        _fixture.Init();
        var owner = new SceneObject("owner");
        // The list keeps the order and length of the request: an unknown path leaves null in its
        // place, and a repeated one yields the same object.
        var materials = Manager.LoadMaterial([BundleFixture.Panel, "Assets/PatchResources/none.mat", BundleFixture.Panel], owner);
        Assert.Equal(3, materials.Count);
        Assert.Null(materials[1]);
        Assert.Same(materials[0], materials[2]);
        // The wrap is reached from the asset: instance id to wrap id, then wrap id to a handle
        // whose target may already be gone.
        var wrapId = Ref.Object2Ref[materials[0]!.InstanceId];
        var wrap = Ref.AllRef[wrapId].TryGetTarget(out var handle) ? handle : null;
        Assert.Equal(2, wrap!.RetainCount); // the cache and the owner, once
        Assert.Equal([wrapId], owner.GetComponent<AssetReference>()!.AllAssetRef);

        Assert.Same(materials[0], Manager.LoadMaterial(BundleFixture.Panel, null)); // no owner: nothing bound
        Assert.Equal(2, wrap.RetainCount);

        EngineObject.DestroyAtOnce(owner);
        // Only the cache's hold is left, so the asset is still loaded although its owner is gone.
        Assert.Equal(1, wrap.RetainCount);
    }

    [Fact]
    public void Two_instances_of_a_template_hold_it_on_their_own()
    {
        _fixture.Init();
        var first = Manager.LoadTemplate(BundleFixture.Hero)!;
        var second = Manager.LoadTemplate(BundleFixture.Hero)!;
        Assert.NotSame(first, second);
        Assert.False(first.IsTemplate);
        Assert.NotNull(first.GetComponent<Look>()!.Surface);
        var wrap = (AssetWrap<SceneObject>)Ref.FindLive(first.GetComponent<AssetReference>()!.AllAssetRef[0])!;
        // The cache counts one and each of the two instances one more: 1 + 2 = 3.
        Assert.Equal(3, wrap.RetainCount);

        EngineObject.DestroyAtOnce(first);
        Assert.Equal(2, wrap.RetainCount);
        Assert.Contains(second.InstanceId, wrap.Referenced);
    }

    [Fact]
    public void Text_loads_bind_the_text_asset_and_hand_out_its_text_and_bytes()
    {
        _fixture.Init();
        var owner = new SceneObject("owner");
        Assert.Equal("shipped notes", Manager.LoadText(BundleFixture.Notes, owner));
        Assert.Equal("shipped notes"u8.ToArray(), Manager.LoadByte("c", BundleFixture.Notes, owner));
        // Two loads of the same file for one owner leave a single reference, and it points to the
        // text asset's wrap, not to the string or bytes handed out.
        var wrap = Ref.FindLive(Assert.Single(owner.GetComponent<AssetReference>()!.AllAssetRef))!;
        Assert.IsType<AssetWrap<TextResource>>(wrap);
        Assert.Contains(owner.InstanceId, wrap.Referenced);

        // The starting value tells a callback that never ran from one that delivered null.
        string? delivered = "unset";
        Manager.LoadText(BundleFixture.Notes, t => delivered = t, owner);
        Assert.Equal("shipped notes", delivered); // everything loaded: the callback ran inside the call
        List<string?>? named = null;
        Manager.LoadText("c", [BundleFixture.Notes, "missing.txt"], t => named = t, owner);
        _fixture.StepUntil(() => named != null);
        Assert.Equal(["shipped notes"], named!); // a name not found in the named bundle is left out
    }

    [Fact]
    public void Init_reads_the_manifest_once_and_holds_later_completions_until_it_is_read()
    {
        var reads = new RecordingTransport();
        // Set before the first Init, so that the recorder sees the manifest read.
        WebRequest.Transport = reads;
        var calls = new List<string>();
        Manager.Init(() => calls.Add("first"));
        Manager.Init(() => calls.Add("second")); // the read is under way: held, not completed hollow
        Assert.Empty(calls);
        _fixture.StepUntil(() => calls.Count == 2);
        Assert.Equal(["first", "second"], calls);
        Manager.Init(() => calls.Add("third")); // read: at once
        Assert.Equal("third", calls[^1]);

        // Three calls to Init cost one read of the manifest.
        Assert.Single(reads.Paths, p => p.EndsWith("manifest.json"));
        Assert.NotNull(((BundlesLoader)Manager.Loader).GetBundleManifest());
        Assert.Empty(_fixture.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void After_a_failed_manifest_read_no_Init_ever_completes()
    {
        File.Delete(Path.Combine(_fixture.StreamingAssets, "Android", "manifest.json"));
        var calls = new List<string>();
        Manager.Init(() => calls.Add("first"));
        Manager.Init(() => calls.Add("second"));
        _fixture.StepUntil(() => _fixture.Errors.Any());
        Manager.Init(() => calls.Add("third"));
        // One more frame gives a completion that was merely delayed the chance to show itself.
        Runtime.Step(0.02f);

        Assert.Empty(calls);
        // Three calls give two errors: the failed read reports once for both waiting calls, and
        // the call made afterwards adds its own.
        Assert.Equal(2, _fixture.Errors.Count());
        Assert.StartsWith("ReadFile Error:", _fixture.Errors.First());
        Assert.Equal("The bundle manifest could not be read earlier in this run; ResourceManager.Init does not complete.", _fixture.Errors.Last());
    }

    [Fact]
    public void Init_after_an_early_loader_read_completes_without_a_manifest_and_says_so()
    {
        // Reading this property already brings the loader into being, before Init could read a
        // manifest.
        _ = Manager.CheckInterval;
        bool completed = false;
        Manager.Init(() => completed = true);
        Assert.True(completed);
        Assert.Null(((BundlesLoader)Manager.Loader).GetBundleManifest());
        Assert.Contains(_fixture.Log.Messages(LogLevel.Warning), m => m.Contains("no manifest was read"));
    }

    /// <summary>
    /// A type that can be found by name but has no decryptor behaviour. The theory below names it
    /// as a string, with the plus sign reflection puts before a nested type, so a rename must
    /// change both.
    /// </summary>
    public sealed class NotADecryptor
    {
    }

    [Theory]
    [InlineData("")]
    [InlineData("Framework.Tests.Resources.ResourceManagerTests+NotADecryptor")]
    public void Init_under_the_stream_model_without_a_usable_decryptor_stops_and_can_try_again(string securityClass)
    {
        var config = ResourceConfig.Instance!;
        config.EncryptModel = ResourceConfig.EncryptType.Stream;
        config.SecurityClass = securityClass;
        bool completed = false;
        Manager.Init(() => completed = true);
        Assert.False(completed);
        Assert.Single(_fixture.Errors);
        // The decryptor is checked before the loader is created, which leaves the next Init free
        // to start over.
        Assert.Null(SceneObject.FindFirst<BundlesLoader>()); // no loader was chosen

        config.SecurityClass = typeof(BundleBuilder.XorTestCipher).FullName!;
        Manager.Init(() => completed = true);
        Assert.IsType<BundleBuilder.XorTestCipher>(Manager.SecurityStream);
    }

    [Fact]
    public void End_to_end_a_template_instance_destroyed_and_130_seconds_later_the_bundle_is_gone()
    {
        _fixture.Init();
        Runtime.Step(0.02f);
        var hero = Manager.LoadTemplate(BundleFixture.Hero)!;
        // Taken while the instance lives, since it is reached through it; the end of the test
        // needs it to see that the bundle's objects went too.
        var texture = hero.GetComponent<Look>()!.Surface!.MainTexture!;
        Assert.Equal(3, AssetBundle.GetAllLoadedAssetBundles().Count);

        // Takes effect at the end of the frame, so the hold is given back during the first advance
        // below.
        EngineObject.Destroy(hero);
        // Thirteen advances of 10,000 ms make the 130 seconds; the twelve after them add 120 more
        // for the bundles this one depends on.
        for (int second = 0; second < 130; second += 10) _fixture.Advance(10_000);
        for (int second = 0; second < 120; second += 10) _fixture.Advance(10_000); // its dependencies follow, one check each

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(texture.IsDestroyed); // unloaded with its objects
        Assert.Empty(_fixture.Errors);
    }
}
