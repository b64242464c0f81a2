using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>Bundle files that fail to open and then come back: no load waits for ever, and the dependency holds stay right.</summary>
public sealed class BundleFailureTests
{
    private static string Shipped(BundleFixture fixture, string bundle) => Path.Combine(fixture.StreamingAssets, "Android", bundle);

    [Fact]
    public void An_asynchronous_load_of_a_bundle_whose_synchronous_open_failed_calls_back()
    {
        using var fixture = new BundleFixture();
        var loader = fixture.Init();
        var file = Shipped(fixture, "c.ab");
        var kept = File.ReadAllBytes(file);
        File.Delete(file);
        Assert.Null(((BundleWrap)loader.LoadBundleSync("c.ab")).Bundle);

        File.WriteAllBytes(file, kept);
        IBundle? loaded = null;
        loader.LoadBundleASync("c.ab", w => loaded = w);
        fixture.StepUntil(() => loaded != null); // the failed wrap is opened again, not waited for
        Assert.NotNull(loaded!.Bundle);
        Assert.Equal(1, ((BundleWrap)loaded).RetainCount);
    }

    [Fact]
    public void A_decryptor_that_throws_fails_that_load_only_and_a_later_one_loads_and_holds_every_dependency()
    {
        using var fixture = new BundleFixture("Stream");
        var loader = fixture.Init();
        var file = Shipped(fixture, "c.ab");
        var kept = File.ReadAllBytes(file);
        File.Delete(file);

        bool called = false;
        loader.LoadBundleASync("a.ab", _ => called = true);
        Assert.Contains(fixture.Errors, e => e.Contains("c.ab")); // the decryptor's failure, reported
        Assert.Throws<FileNotFoundException>(() => loader.LoadBundleSync("a.ab")); // and given to a synchronous caller
        for (int i = 0; i < 3; i++) Runtime.Step(0.02f);
        Assert.False(called);

        File.WriteAllBytes(file, kept);
        BundleWrap? a = null;
        loader.LoadBundleASync("a.ab", w => a = (BundleWrap)w);
        fixture.StepUntil(() => a != null);
        var b = (BundleWrap)Assert.Single(a!.Dependence);
        var c = (BundleWrap)Assert.Single(b.Dependence);
        Assert.Equal("c.ab", c.Name);
        Assert.True(c.IsDone && c.Bundle != null);
        Assert.Equal((1, 2, 2), (a.RetainCount, b.RetainCount, c.RetainCount)); // the cache's, and the dependent's
        Assert.False(called); // the failed request's callback stays dropped
    }
}
