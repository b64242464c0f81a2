/*
 * Runs the bundle loader on bundle files laid out by BundleFixture and judges it by which bundles
 * the engine has open and by the RetainCount of each wrap. In the fixture a.ab depends on b.ab and
 * b.ab on c.ab; holds are taken by the cache, by dependents, by asset wraps, by scenes and by
 * tasks in flight, and a bundle closes when its last hold is given back. Time moves only by hand:
 * Runtime.Step runs a frame, Advance moves the fixture's clock and lets the loader react, and
 * StepUntil runs until a condition holds. xUnit makes a new instance, and so a new fixture, for
 * each test case.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

using Scenes = Engine.Scenes;

public sealed class BundlesLoaderTests : IDisposable
{
    private readonly BundleFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Keeps the order in which the engine lists its open bundles; the first test reads that as the
    /// order of opening.
    /// </summary>
    private static string[] OpenBundles() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    [Fact]
    public void A_synchronous_load_opens_the_deepest_dependency_first_and_holds_each_once()
    {
        var loader = _fixture.Init();

        var a = (BundleWrap)loader.LoadBundleSync("a.ab");
        var b = (BundleWrap)loader.LoadBundleSync("b.ab");
        var c = (BundleWrap)loader.LoadBundleSync("c.ab");
        // Loading a.ab again must not add a hold: the cache takes its own only once, so a stays at
        // 1 below.
        loader.LoadBundleSync("a.ab");

        Assert.Equal(["c.ab", "b.ab", "a.ab"], OpenBundles());
        Assert.Equal((1, 2, 2), (a.RetainCount, b.RetainCount, c.RetainCount)); // the cache's, and the dependent's
        Assert.Equal([b], a.Dependence);
        Assert.Equal([c], b.Dependence);
        Assert.Empty(_fixture.Errors);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{ \"Bundles\": 5 }")]
    public void A_manifest_that_is_no_manifest_is_a_failed_read_and_calls_nothing_back(string text)
    {
        var loader = _fixture.Init();
        // Init has already read a good manifest. Keeping it allows the identity check below, which
        // shows that a failed second read replaced nothing.
        var manifest = loader.GetBundleManifest();
        File.WriteAllText(Path.Combine(_fixture.StreamingAssets, "Android", "manifest.json"), text);
        bool called = false;
        loader.LoadBundleManifest(() => called = true);
        _fixture.StepUntil(() => _fixture.Errors.Any());
        // One more frame after the error, so that a callback arriving late would still be noticed.
        Runtime.Step(0.02f);

        Assert.False(called);
        Assert.StartsWith("Bundle manifest ", Assert.Single(_fixture.Errors));
        Assert.Same(manifest, loader.GetBundleManifest()); // the tables read before stay
        Assert.NotNull(loader.LoadAsset<TextResource>([BundleFixture.Notes])[0]);
    }

    [Fact]
    public void Two_requests_share_one_task_and_call_back_in_order_and_at_once_when_loaded()
    {
        var loader = _fixture.Init();
        var calls = new List<string>();
        // Both requests are made before any frame runs, so the second finds the first still in
        // flight and has to join it.
        loader.LoadBundleASync("a.ab", w => calls.Add("first " + w.Name));
        loader.LoadBundleASync("a.ab", w => calls.Add("second " + w.Name));
        Assert.Empty(calls);
        _fixture.StepUntil(() => calls.Count == 2);
        Assert.Equal(["first a.ab", "second a.ab"], calls);
        // The synchronous call returns the loaded wrap without adding a hold, so 1 is the cache's
        // own. A result of another type gives -1 and fails the comparison.
        Assert.Equal(1, loader.LoadBundleSync("a.ab") is BundleWrap a ? a.RetainCount : -1); // the task's hold is back

        loader.LoadBundleASync("a.ab", w => calls.Add("loaded"));
        Assert.Equal("loaded", calls[^1]); // everything was loaded: the callback ran inside the call
    }

    [Fact]
    public void An_asynchronous_load_waits_for_dependencies_of_dependencies()
    {
        using var fixture = new BundleFixture(bigC: 10 << 20); // c.ab takes three frames to read, a and b one
        var loader = fixture.Init();
        BundleWrap? delivered = null;
        loader.LoadBundleASync("a.ab", w => delivered = (BundleWrap)w);
        fixture.StepUntil(() => delivered != null);

        // The wrap for c.ab is reached from a.ab through b.ab, since a.ab lists only b.ab as a
        // dependency. A load that waited for direct dependencies alone could call back before c.ab
        // was done.
        var c = (BundleWrap)((BundleWrap)delivered!.Dependence[0]).Dependence[0];
        Assert.True(c.IsDone);
        // Sorted in descending order first, so unlike the synchronous test this says only that all
        // three are open, not in which order they opened.
        Assert.Equal(["c.ab", "b.ab", "a.ab"], OpenBundles().Order(StringComparer.Ordinal).Reverse().ToArray());
    }

    [Fact]
    public void The_cache_releases_after_the_idle_time_at_checks_thirty_seconds_apart()
    {
        var loader = _fixture.Init();
        Runtime.Step(0.02f); // the loader starts: its check time is now
        var a = (BundleWrap)loader.LoadBundleSync("a.ab");
        var freed = new List<(string, double)>();
        double elapsed = 0;
        // Runs to 200 s, past the last release expected at 180 s. Steps of 10 s are fine enough to
        // tell checks 30 s apart from each other.
        while (elapsed < 200_000)
        {
            _fixture.Advance(10_000);
            elapsed += 10_000;
            // Notes only the first time a bundle is found closed, so each name gets one entry with
            // its release time.
            foreach (var name in new[] { "a.ab", "b.ab", "c.ab" })
                if (!OpenBundles().Contains(name) && !freed.Exists(f => f.Item1 == name)) freed.Add((name, elapsed));
        }
        // checks at 30, 60, 90, 120 s...: a (idle since 0) goes at the first check at or after 100 s,
        // then each dependency at the next check, once its dependent gave its hold back
        Assert.Equal([("a.ab", 120_000.0), ("b.ab", 150_000.0), ("c.ab", 180_000.0)], freed);
        Assert.Equal(0, a.RetainCount);
    }

    [Fact]
    public void Release_now_runs_at_once_and_a_clock_set_back_does_not_stop_the_checks()
    {
        var loader = _fixture.Init();
        Runtime.Step(0.02f);
        loader.LoadBundleSync("c.ab");
        loader.ReleaseUnuseAssets(); // not bound to the interval
        Assert.Empty(OpenBundles());

        loader.LoadBundleSync("c.ab");
        // The limit is -10,000 s, below even the -3,600 s of idle time a wrap would seem to have
        // once the clock goes back an hour. Only the interval between checks can then decide when
        // c.ab goes.
        loader.MaxCacheTime = -10_000_000; // anything held by the cache alone goes at the next check
        _fixture.Clock.Advance(TimeSpan.FromHours(-1));
        // Moves no time but lets the loader see the earlier clock, from which the next interval of
        // 30 s is counted.
        _fixture.Advance(0);
        Assert.Equal(["c.ab"], OpenBundles());
        _fixture.Advance(30_000); // the next check comes 30 s after the clock went back, not an hour later
        Assert.Empty(OpenBundles());
    }

    [Fact]
    public void After_the_clock_is_set_back_a_wrap_last_used_later_than_now_waits_the_idle_time_from_now()
    {
        var loader = _fixture.Init();
        Runtime.Step(0.02f);
        loader.LoadBundleSync("c.ab");
        _fixture.Clock.Advance(TimeSpan.FromHours(-1));
        double elapsed = 0;
        // The loader first sees the earlier clock at the 10 s step, so its next check falls at 40
        // s. The idle time starts there and ends at 40 + 100 = 140 s, and the first check after
        // that is at 160 s. The limit of 300 s ends the loop if the bundle is never released.
        while (OpenBundles().Length > 0 && elapsed < 300_000)
        {
            _fixture.Advance(10_000);
            elapsed += 10_000;
        }
        // checks at 40, 70, 100, 130, 160 s after the set-back; the first takes the use as "now"
        Assert.Equal(160_000, elapsed);

        loader.LoadBundleSync("c.ab");
        _fixture.Clock.Advance(TimeSpan.FromHours(-1));
        // An explicit release does not look at the idle time, so a last use that lies an hour
        // ahead of the clock does not keep the bundle open.
        loader.ReleaseUnuseAssets();
        Assert.Empty(OpenBundles());
    }

    [Fact]
    public void A_failed_load_tried_again_takes_the_cache_hold_once()
    {
        var loader = _fixture.Init();
        // The call hands out a wrap even though the load fails, and trying again works on that
        // same wrap.
        var missing = (BundleWrap)loader.LoadBundleSync("missing.ab");
        loader.LoadBundleSync("missing.ab");
        loader.LoadBundleSync("missing.ab");
        // If each of the three attempts took a hold, the count would be 3 and the single release
        // below would leave 2, so the wrap could never be freed.
        Assert.Equal(1, missing.RetainCount);
        loader.ReleaseUnuseAssets();
        Assert.Equal(0, missing.RetainCount);
    }

    [Fact]
    public void A_full_clear_during_an_asynchronous_load_leaves_no_hollow_wrap_and_no_open_bundle()
    {
        var loader = _fixture.Init();
        bool called = false;
        loader.LoadBundleASync("a.ab", _ => called = true);
        // No frame has run yet, so the reads are still in flight when everything is dropped. The
        // three frames that follow let them finish, so a bundle opened late or a stray callback
        // would show.
        loader.ForceClearAll();
        for (int i = 0; i < 3; i++) Runtime.Step(0.02f);

        Assert.False(called);
        Assert.Empty(OpenBundles()); // the requests in flight finished and their bundles were closed
        loader.LoadBundleASync("a.ab", _ => called = true);
        _fixture.StepUntil(() => called);
        Assert.Empty(_fixture.Errors);
        Assert.Equal(1, ((BundleWrap)loader.LoadBundleSync("a.ab")).RetainCount); // a new wrap, held once
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_gives_its_hold_back_when_it_is_unloaded(bool async)
    {
        var loader = _fixture.Init();
        loader.LoadBundleManifest(null); // a second read must not subscribe twice
        SceneOp? op = null;
        if (async)
        {
            loader.LoadScene(BundleFixture.Scene, o => op = o, SceneLoadMode.Additive);
            // Waits for the callback to hand over the operation and then for the scene itself to
            // be done.
            _fixture.StepUntil(() => op is { IsDone: true });
        }
        else loader.LoadScene(BundleFixture.Scene, null, SceneLoadMode.Additive);
        var a = (BundleWrap)loader.LoadBundleSync("a.ab");
        // One hold is the cache's and one the scene's.
        Assert.Equal(2, a.RetainCount);
        var scene = Scenes.Loaded.Single(s => s.Path == BundleFixture.Scene);
        Assert.NotNull(scene.GetRootObjects()[0].GetComponent<Look>()!.Surface);

        Scenes.UnloadAsync(scene);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        // Only the cache's hold is left. Had the second manifest read subscribed to unloading
        // again, the scene's hold would be given back twice and this would be 0.
        Assert.Equal(1, a.RetainCount);
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void A_scene_loaded_by_a_path_in_another_case_gives_its_hold_back()
    {
        // A manifest that lists project paths as written: the engine reports the bundle's lower-case path.
        var manifestPath = Path.Combine(_fixture.StreamingAssets, "Android", "manifest.json");
        var manifest = BundleManifest.FromJson(File.ReadAllText(manifestPath))!;
        var a = manifest.Bundles.Single(b => b.BundleName == "a.ab");
        a.Assets = a.Assets.Select(p => p.Replace("assets/patchresources/a/main.scene", "Assets/PatchResources/a/Main.scene")).ToList();
        File.WriteAllText(manifestPath, manifest.ToJson());
        var loader = _fixture.Init();

        loader.LoadScene("Assets/PatchResources/a/Main.scene", null, SceneLoadMode.Additive);
        var wrap = (BundleWrap)loader.LoadBundleSync("a.ab");
        Assert.Equal(2, wrap.RetainCount);
        // The scene was loaded under the mixed-case path but is found here under the path the
        // engine reports. The loader has to match the two without regard to case, or the count
        // would stay at 2.
        Scenes.UnloadAsync(Scenes.Loaded.Single(s => s.Path == BundleFixture.Scene));
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(1, wrap.RetainCount);
    }

    [Theory]
    [InlineData("None")]
    [InlineData("Offset")]
    [InlineData("Stream")]
    public void The_same_content_loads_under_every_storage_model(string model)
    {
        using var fixture = new BundleFixture(model);
        var loader = fixture.Init();
        // Notes are loaded synchronously and the hero asynchronously, so both ways of opening a
        // bundle run under each storage model.
        var notes = loader.LoadAsset<TextResource>([BundleFixture.Notes])[0]!;
        Assert.Equal("shipped notes", notes.AssetObj!.Text);
        List<AssetWrap<SceneObject>?>? heroes = null;
        loader.LoadAsset<SceneObject>([BundleFixture.Hero], w => heroes = w);
        fixture.StepUntil(() => heroes != null);
        var material = heroes![0]!.AssetObj!.GetComponent<Look>()!.Surface!;
        // The texture is reached only through the hero's material, so its size shows that the
        // references were resolved and not just the hero itself.
        Assert.Equal((2, 1), (material.MainTexture!.Width, material.MainTexture.Height));
        Assert.Equal(0.5f, material.Floats["glow"]);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void The_downloaded_copy_of_a_bundle_is_preferred_over_the_shipped_one()
    {
        var content = _fixture.ContentPath("c/notes.txt");
        File.WriteAllText(content, "downloaded notes");
        var updated = Path.Combine(_fixture.Persistent, "update");
        // Climbs four levels from the notes file, the first of which drops the file name itself,
        // to get the content root that the tool packs again with the changed text.
        BundleFixture.RunTool("--content", Path.GetFullPath(Path.Combine(content, "../../../..")), "--out", updated);
        Directory.CreateDirectory(Path.Combine(_fixture.Persistent, "Android"));
        // Only c.ab goes to the download folder, so the choice has to be made bundle by bundle:
        // a.ab must still resolve to the shipped copy.
        File.Copy(Path.Combine(updated, "Android", "c.ab"), Path.Combine(_fixture.Persistent, "Android", "c.ab"));
        var loader = _fixture.Init();

        Assert.Equal(Path.Combine(_fixture.Persistent, "Android", "c.ab"), loader.GetRealBundlePath("c.ab"));
        Assert.Equal(Path.Combine(_fixture.StreamingAssets, "Android", "a.ab"), loader.GetRealBundlePath("a.ab"));
        Assert.Equal("downloaded notes", loader.LoadAsset<TextResource>([BundleFixture.Notes])[0]!.AssetObj!.Text);
    }

    [Fact]
    public void Asset_loads_cache_by_path_and_type_and_a_bundle_named_load_accepts_only_its_own_paths()
    {
        var loader = _fixture.Init();
        var texture = loader.LoadAsset<Texture>([BundleFixture.Icon])[0]!;
        var sprite = loader.LoadAsset<Sprite>([BundleFixture.Icon])[0]!;
        var c = (BundleWrap)loader.LoadBundleSync("c.ab");
        Assert.NotSame((object)texture, sprite);
        Assert.Equal(3, c.RetainCount); // the cache, and one per asset wrap
        Assert.Same(texture, loader.LoadAsset<Texture>([BundleFixture.Icon])[0]);
        Assert.Equal(1, texture.RetainCount); // a cache hit takes no hold

        // another bundle's path through a bundle-named load, synchronous or still in flight: not found there,
        // and a correct load meanwhile is not handed the wrong bundle's empty wrap
        Assert.Null(loader.LoadAsset<Material>("C", [BundleFixture.Panel])![0]);
        List<AssetWrap<Material>?>? inC = null;
        loader.LoadAsset<Material>("c", [BundleFixture.Panel], w => inC = w);
        Assert.NotNull(loader.LoadAsset<Material>("b", [BundleFixture.Panel])![0]!.AssetObj);
        _fixture.StepUntil(() => inC != null);
        // The asynchronous form adds no entry for a path outside the bundle, so its list is empty
        // where the synchronous one holds a null.
        Assert.Empty(inC!);
        Assert.NotNull(loader.LoadAsset<Material>([BundleFixture.Panel])[0]!.AssetObj);
        // a path of the bundle that is no such asset is not cached either, and gives its bundle hold back
        int held = c.RetainCount;
        Assert.Null(loader.LoadAsset<Material>("c", [BundleFixture.Icon])![0]);
        Assert.Equal(held, c.RetainCount);

        var mixed = loader.LoadAsset<Texture>([BundleFixture.Icon, "Assets/PatchResources/none.png", BundleFixture.Icon]);
        // Results line up with the inputs: an unknown path leaves null in its place, and a
        // repeated path gives the same wrap again.
        Assert.Equal([texture, null, texture], mixed);
        Assert.Null(loader.LoadAsset<Texture>("nothing", [BundleFixture.Icon]));
        Assert.Contains("Not found bundle of BundleName:nothing.ab", _fixture.Errors);
    }

    [Fact]
    public void An_asynchronous_load_over_two_bundles_calls_once_in_input_order()
    {
        var loader = _fixture.Init();
        List<AssetWrap<TextResource>?>? result = null;
        int calls = 0;
        loader.LoadAsset<TextResource>([BundleFixture.Notes, "Assets/PatchResources/none.txt", BundleFixture.Panel, BundleFixture.Notes], w => { result = w; calls++; });
        _fixture.StepUntil(() => result != null);
        // The inputs span two bundles that load separately. The extra frame would reveal a second
        // callback, one per bundle, after the first answer.
        Runtime.Step(0.02f);
        Assert.Equal(1, calls);
        Assert.Equal(4, result!.Count);
        Assert.Equal("shipped notes", result[0]!.AssetObj!.Text);
        Assert.Null(result[1]);
        Assert.Null(result[2]); // b.ab holds panel.mat, but not as a text asset
        Assert.Same(result[0], result[3]);
        Assert.Equal(1, result[0]!.RetainCount); // the task's holds are back
    }
}
