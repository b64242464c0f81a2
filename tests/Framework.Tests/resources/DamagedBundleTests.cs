using System.Buffers.Binary;
using CsCheck;
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>
/// A bundle file damaged on disk (bits flipped, cut short, a length or offset overwritten) under every
/// storage model, loaded by game code through the resource manager: each load gives an asset or null with
/// the error logged (a flipped payload byte is not detected: the patcher checks files against their
/// digests), never an exception, every callback comes, and what was opened closes once it is given back.
/// </summary>
public sealed class DamagedBundleTests
{
    private static Gen<byte[]> Damage(byte[] good, int from) => Gen.OneOf(
        Gen.Select(Gen.Int[from, good.Length - 1], Gen.Int[0, 7]).Array[1, 6].Select(flips =>
        {
            var bytes = (byte[])good.Clone();
            foreach (var (at, bit) in flips) bytes[at] ^= (byte)(1 << bit);
            return bytes;
        }),
        Gen.Int[from, good.Length - 1].Select(length => good[..length]),
        Gen.Select(Gen.Int[from, good.Length - 8], Gen.OneOf<uint>(0, 1, 0x7FFFFFFF, uint.MaxValue, (uint)good.Length)).Select((at, value) =>
        {
            var bytes = (byte[])good.Clone();
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
            return bytes;
        }));

    [Theory]
    [InlineData("None")]
    [InlineData("Offset")]
    [InlineData("Stream")]
    public void Loads_from_a_damaged_bundle_give_the_asset_or_null_and_close_what_they_opened(string model)
    {
        using var fixture = new BundleFixture(model);
        var file = Path.Combine(fixture.StreamingAssets, "Android", "c.ab");
        var good = File.ReadAllBytes(file);
        int from = model == "Offset" ? Utility.CalcOffset("c.ab") : 0; // the prefix is never read
        Damage(good, from).Sample(bytes =>
        {
            File.WriteAllBytes(file, bytes);
            fixture.Boot();
            fixture.Init();
            var manager = ResourceManager.Instance;
            var owner = new SceneObject("owner");
            manager.LoadText(BundleFixture.Notes, owner);
            var hero = manager.LoadTemplate(BundleFixture.Hero);
            // Its own bundle is whole and what it uses from c may be missing; it is null only when c's stored
            // name was hit and c took a's name, so a cannot open: that is logged.
            if (hero == null) Assert.Contains(fixture.Errors, e => e.Contains("\"a.ab\" is already loaded"));
            bool called = false;
            manager.LoadTexture(BundleFixture.Icon, _ => called = true, owner);
            for (int i = 0; i < 3 && !called; i++) Runtime.Step(0.02f);
            Assert.True(called);

            EngineObject.DestroyAtOnce(owner);
            if (hero != null) EngineObject.DestroyAtOnce(hero);
            for (int i = 0; i < 8; i++) fixture.Advance(30_000);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        }, seed: "0gxKw5wAXb51", iter: 150, threads: 1);
    }
}
