/*
 * Damages bundles at random and by rule, and checks that the loader refuses them cleanly or copes
 * with what it opens. The property test draws damaged copies of one good bundle, then loads,
 * clones and unloads whatever still opens. The other tests build small bundles with BundleWriter
 * or BundleTable and break one chosen thing, either in the entries before writing or in the
 * finished bytes. A refusal means a null bundle and a single logged error.
 */
using System.Buffers.Binary;
using CsCheck;
using Engine;

namespace Engine.Tests.Bundles;

using Scenes = Engine.Scenes;

/// <summary>Random damage to a bundle of every kind: refused with one error, or opened and loaded without an exception.</summary>
public sealed class BundleDamageTests : EngineTest
{
    /// <summary>
    /// The generators clone or slice this array, so it stays intact between samples. It must be
    /// declared before Damaged, whose initialiser reads its length, because static fields are
    /// initialised in textual order.
    /// </summary>
    private static readonly byte[] Good = AssetBundleTests.UiBundle();

    /// <summary>
    /// Every path is asked for as each of these types, so wrong pairings are tried as well as right
    /// ones.
    /// </summary>
    private static readonly Type[] Kinds =
    [
        typeof(EngineObject), typeof(Texture), typeof(Sprite), typeof(Material), typeof(Shader), typeof(AudioClip),
        typeof(Font), typeof(TextResource), typeof(SceneObject), typeof(SceneAsset),
    ];

    /// <summary>Flipped bits, a field overwritten with a hostile number, a cut, or bytes dropped from the middle.</summary>
    private static readonly Gen<byte[]> Damaged = Gen.OneOf(
        Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Int[0, 7]).Array[1, 8].Select(flips =>
        {
            var bytes = (byte[])Good.Clone();
            // The same bit drawn twice flips back, so a sample may equal the good bundle; the test
            // accepts one that opens.
            foreach (var (at, bit) in flips) bytes[at] ^= (byte)(1 << bit);
            return bytes;
        }),
        Gen.Select(Gen.Int[0, Good.Length - 8], Gen.OneOf<ulong>(0UL, 1UL, 0x7FFFFFFFUL, 0xFFFFFFFFUL, (ulong)Good.Length, ulong.MaxValue, 1UL << 40), Gen.Bool).Select((at, value, wide) =>
        {
            var bytes = (byte[])Good.Clone();
            // Positions end 8 bytes before the end, so the wide write fits. The narrow one keeps
            // the low 32 bits, turning 1 << 40 into 0 and the largest value into 0xFFFFFFFF.
            if (wide) BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(at), value);
            else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), (uint)value);
            return bytes;
        }),
        Gen.Int[0, Good.Length - 1].Select(length => Good[..length]),
        Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Int[1, 64]).Select((at, count) => (byte[])[.. Good[..at], .. Good[Math.Min(Good.Length, at + count)..]]));

    [Fact]
    public void Damaged_bytes_are_refused_with_one_error_or_load_without_an_exception()
    {
        // One thread is used because the log and the list of open bundles are shared by the whole
        // process, and parallel samples would see each other's.
        Damaged.Sample(bytes =>
        {
            LogCapture.Clear();
            var bundle = AssetBundle.LoadFromStream(new MemoryStream(bytes));
            if (bundle == null)
            {
                Assert.Single(Errors);
                Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
                return;
            }
            foreach (var path in bundle.GetAllAssetNames())
                foreach (var type in Kinds)
                    if (bundle.LoadAsset(path, type) is SceneObject template) EngineObject.Destroy(EngineObject.Clone(template));
            foreach (var path in bundle.GetAllScenePaths())
            {
                var scene = Scenes.Load(path, SceneLoadMode.Additive);
                // A damaged scene may fail to load, in which case there is nothing to unload.
                if (scene.IsValid) Scenes.UnloadAsync(scene);
            }
            // The scene unloads are asynchronous, so frames are stepped for them before the bundle
            // goes.
            Runtime.Step(0.01f);
            Runtime.Step(0.01f);
            bundle.Unload(true);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        }, iter: 3000, threads: 1);
    }

    [Theory]
    [InlineData("Engine.Texture", "{ \"_width\": 1000, \"_height\": 1000, \"_pixels\": \"AAAA\" }")]
    [InlineData("Engine.AudioClip", "{ \"_channels\": 2, \"_frequency\": 0, \"_bitsPerSample\": 7, \"_data\": \"AAA=\" }")]
    [InlineData("Engine.TextResource", "{ \"_bytes\": null }")]
    public void A_kind_with_a_payload_of_its_own_stored_by_plain_fields_is_refused(string type, string fields)
    {
        // A 1000x1000 texture of three bytes would have the host read 4 MB past them when it uploads it.
        var writer = new BundleWriter("hostile.ab");
        Assert.Throws<ArgumentException>(() => writer.Add("assets/x.png", AssetKind.Object, type, [])); // nor does the writer make one
        // As the writer rejects the object kind for these types, the entry is written as text and
        // its kind byte patched below.
        writer.Add("assets/x.png", AssetKind.Text, type, System.Text.Encoding.UTF8.GetBytes(fields));
        var bytes = writer.ToArray();
        // The search starts at 20 to skip the header and stops at the first match, so the bundle
        // name, the path and their lengths must not contain that byte value.
        bytes[Array.IndexOf(bytes, (byte)AssetKind.Text, 20)] = (byte)AssetKind.Object; // the entry's kind, after its path
        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(bytes)));
        Assert.Contains("by its fields", Assert.Single(Errors));
    }

    /// <summary>Tables that break one rule of the format each, written with the format's own table writer.</summary>
    public static TheoryData<string> BrokenRules => new()
    {
        "a path and type listed twice", "bytes after the last entry", "a stored length unlike the plain one", "an unknown kind",
        "an unknown compression", "a name that is not UTF-8",
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_table_that_breaks_a_rule_of_the_format_is_refused_whole(string rule)
    {
        var payload = "text"u8.ToArray();
        // A valid entry to start from: offset 0 and both lengths equal to the 4 payload bytes. A
        // case changes it here or patches the bytes later, so one rule is broken at a time.
        var entry = new BundleEntry("assets/a.txt", AssetKind.Text, typeof(TextResource).FullName!, false, 0, payload.Length, payload.Length);
        BundleEntry[] entries = rule switch
        {
            "a path and type listed twice" => [entry, entry],
            "a stored length unlike the plain one" => [entry with { PlainLength = 3 }],
            "an unknown kind" => [entry with { Kind = (AssetKind)9 }],
            _ => [entry],
        };
        var head = BundleTable.Write("rules.ab", [], entries, payload.Length);
        byte[] bytes = [.. head, .. payload];
        switch (rule)
        {
            case "bytes after the last entry":
                bytes = [.. head, 0, .. payload];
                // The table length grows by one to cover the inserted byte, so the payload is
                // still found in its place and the surplus byte is the one thing wrong.
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8)) + 1);
                break;
            case "an unknown compression":
                // The offset takes 8 bytes and the lengths 4 each, 16 in all, so the compression
                // byte is the 17th from the end of the head.
                bytes[head.Length - 17] = 2; // the compression byte, ahead of the offset and the two lengths
                break;
            case "a name that is not UTF-8":
                // The byte 0xFF cannot occur in valid UTF-8, and the name follows a 2-byte length.
                bytes[BundleTable.HeaderLength + 2] = 0xFF; // the bundle name's first byte, after its length
                break;
        }
        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(bytes)));
        Assert.Single(Errors);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}
