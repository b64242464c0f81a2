/*
 * Checks what happens when a synchronous load or ForceClearAll interrupts an asynchronous load
 * that has not finished. Each test gets its own BundleFixture, starts a load and interrupts it
 * before stepping a frame. It then steps frames and looks at which callbacks ran, which bundles
 * are open and whether errors were logged. The order matters: a step between start and
 * interruption could let the load finish first.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

using Scenes = Engine.Scenes;

/// <summary>Loads still in flight when a synchronous load of the same thing or a full clear comes.</summary>
public sealed class InFlightLoadTests : IDisposable
{
    private readonly BundleFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Asks the engine rather than the loader, so bundles opened behind the loader's back are
    /// listed too.
    /// </summary>
    private static string[] OpenBundles() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    [Fact]
    public void A_synchronous_load_of_an_asset_whose_asynchronous_load_is_in_flight_gives_the_asset()
    {
        var loader = _fixture.Init();
        // Opening the bundle first means that just the asset request remains to be waited for.
        loader.LoadBundleSync("c.ab");
        List<AssetWrap<TextResource>?>? delivered = null;
        loader.LoadAsset<TextResource>([BundleFixture.Notes], w => delivered = w); // the asset request is in flight
        Assert.Null(delivered);

        var wrap = loader.LoadAsset<TextResource>([BundleFixture.Notes])[0]!;
        Assert.Equal("shipped notes", wrap.AssetObj!.Text);
        Assert.Equal("shipped notes", ResourceManager.Instance.LoadText(BundleFixture.Notes, null));
        _fixture.StepUntil(() => delivered != null);
        // Both loads must end in the same handle, otherwise the holds on one asset would be
        // counted in two places.
        Assert.Same(wrap, delivered![0]);
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void A_full_clear_during_a_load_and_an_immediate_reload_open_each_bundle_once_without_an_error()
    {
        var loader = _fixture.Init();
        loader.LoadBundleASync("a.ab", _ => { });
        loader.ForceClearAll();
        var a = (BundleWrap)loader.LoadBundleSync("a.ab"); // the cleared requests must not open their bundles afterwards
        for (int i = 0; i < 3; i++) Runtime.Step(0.02f);

        Assert.NotNull(a.Bundle);
        // One load of a.ab leaves three bundles open. The sorted list would show a bundle opened
        // twice as a duplicate.
        Assert.Equal(["a.ab", "b.ab", "c.ab"], OpenBundles().Order(StringComparer.Ordinal));
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void A_request_made_after_a_full_clear_is_answered_though_the_cleared_load_is_still_in_flight()
    {
        var loader = _fixture.Init();
        var calls = new List<string>();
        loader.LoadBundleASync("b.ab", _ => calls.Add("before the clear"));
        loader.ForceClearAll();
        loader.LoadBundleASync("b.ab", w => calls.Add("after the clear: " + (w.Bundle != null)));
        _fixture.StepUntil(() => calls.Count > 0);
        // Three more frames after the first answer, so that a late callback of the cleared request
        // would be recorded as well.
        for (int i = 0; i < 3; i++) Runtime.Step(0.02f);

        Assert.Equal(["after the clear: True"], calls);
    }

    [Fact]
    public void A_scene_still_loading_at_a_full_clear_holds_the_bundle_opened_again_since()
    {
        var loader = _fixture.Init();
        loader.LoadBundleSync("a.ab");
        SceneOp? op = null;
        loader.LoadScene(BundleFixture.Scene, o => op = o, SceneLoadMode.Additive); // loaded: the scene op starts at once
        loader.ForceClearAll();
        var a = (BundleWrap)loader.LoadBundleSync("a.ab");
        _fixture.StepUntil(() => op is { IsDone: true });
        Assert.True(op!.Scene.IsValid);
        // The scene was requested under the cleared handle, yet its hold must count on the new
        // one. Otherwise the bundle could be unloaded under a scene still on show.
        Assert.Equal(2, a.RetainCount); // the cache's and the scene's

        // The same ten advances are used before and after unloading the scene: first the bundle
        // must survive them, then, with the scene's hold gone, no bundle may stay open.
        for (int i = 0; i < 10; i++) _fixture.Advance(30_000);
        Assert.NotNull(op.Scene.GetRootObjects()[0].GetComponent<Look>()!.Surface); // still shown, still loaded
        Scenes.UnloadAsync(op.Scene);
        for (int i = 0; i < 10; i++) _fixture.Advance(30_000);
        Assert.Empty(OpenBundles());
    }
}
