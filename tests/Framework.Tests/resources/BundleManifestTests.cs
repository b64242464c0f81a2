/*
 * Pins the JSON form of the bundle manifest: the exact text written, what reading tolerates, and
 * which texts are refused. Sample builds in memory the object that Golden spells out as text, so
 * the writing test compares the two, while the read-back test starts from Golden alone. The file
 * name tests share the Names table and pass each verdict to AssertAccepted, which either inspects
 * the manifest read or expects a JsonException. Everything works on strings, with no files and no
 * state carried from one test to the next.
 */
using System.Text.Json;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

public class BundleManifestTests
{
    /// <summary>
    /// Compared as a whole string, so property order, the lack of spaces and written nulls all
    /// count. The pair in CodeLoadDict appears as an object with Item1 and Item2, the field names
    /// of a tuple.
    /// </summary>
    private const string Golden =
        "{\"Version\":{\"MainVersion\":1,\"SubVersion\":2,\"RevisedVersion\":3}," +
        "\"Bundles\":[{\"BundleName\":\"ui/main.ab\",\"MD5\":\"c1\",\"BundleMD5\":\"0123456789abcdef0123456789abcdef\"," +
        "\"hash128\":null,\"Assets\":[\"Assets/PatchResources/UI/Main.prefab\"],\"Dependences\":[\"common.ab\"],\"Size\":1234}]," +
        "\"CodeRes\":[{\"DllName\":\"Game.dll.bytes\",\"MD5\":\"d1\",\"Size\":56}]," +
        "\"CodeLoadDict\":{\"Game\":{\"Item1\":\"Game.dll.bytes\",\"Item2\":\"Game.pdb.bytes\"}}," +
        "\"RemoteUrl\":null}";

    /// <summary>
    /// Leaves hash128 and RemoteUrl unset, which is why Golden shows them as null. The CodeLoadDict
    /// initializer assigns no dictionary: it adds to the one a new manifest already has, so it
    /// would throw if that map started as null.
    /// </summary>
    private static BundleManifest Sample() => new()
    {
        Version = "1.2.3".ToBundleVersion(),
        Bundles =
        [
            new BundleInfo
            {
                BundleName = "ui/main.ab",
                MD5 = "c1",
                BundleMD5 = "0123456789abcdef0123456789abcdef",
                Assets = ["Assets/PatchResources/UI/Main.prefab"],
                Dependences = ["common.ab"],
                Size = 1234,
            },
        ],
        CodeRes = [new CodeResInfo { DllName = "Game.dll.bytes", MD5 = "d1", Size = 56 }],
        CodeLoadDict = { ["Game"] = ("Game.dll.bytes", "Game.pdb.bytes") },
    };

    [Fact]
    public void Writes_compact_text_in_field_order_with_nulls()
    {
        Assert.Equal(Golden, Sample().ToJson());
    }

    [Fact]
    public void Read_then_written_gives_the_same_text()
    {
        var manifest = BundleManifest.FromJson(Golden)!;

        // The last line compares all fields at once; these checks pin how single values look in
        // memory, the version as an object that prints itself and the map entry as a tuple.
        Assert.Equal("1.2.3", manifest.Version!.ToString());
        Assert.Equal(("Game.dll.bytes", "Game.pdb.bytes"), manifest.CodeLoadDict["Game"]);
        Assert.False(manifest.CodeLoadDict.ContainsKey("Other"));
        Assert.Equal(Golden, manifest.ToJson());
    }

    [Fact]
    public void New_records_carry_their_after_construction_values()
    {
        var manifest = new BundleManifest();
        Assert.Null(manifest.Version);
        Assert.Empty(manifest.Bundles);
        Assert.Empty(manifest.CodeRes);
        Assert.Empty(manifest.CodeLoadDict);
        Assert.Null(manifest.RemoteUrl);
        var bundle = new BundleInfo();
        Assert.Null(bundle.BundleName);
        Assert.Empty(bundle.Assets);
        Assert.Empty(bundle.Dependences);
        Assert.Equal(0, bundle.Size);
        // A version that exists but was never filled prints zeros, unlike the Version of a new
        // manifest, which is null.
        Assert.Equal("0.0.0", new BundleVersion().ToString());
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_keys_keep_defaults()
    {
        // Unknown keys stand at both levels and hold an array and an object, so the reader has to
        // skip nested values too. The bundle still carries a name, because an entry without one is
        // refused.
        var manifest = BundleManifest.FromJson(
            "{\"Extra\":[1,2],\"Bundles\":[{\"BundleName\":\"a.ab\",\"Future\":{}}],\"RemoteUrl\":\"http://127.0.0.1/\"}")!;

        Assert.Null(manifest.Version);
        Assert.Empty(manifest.CodeRes);
        Assert.Empty(manifest.CodeLoadDict);
        Assert.Equal("http://127.0.0.1/", manifest.RemoteUrl);
        var bundle = Assert.Single(manifest.Bundles);
        Assert.Empty(bundle.Assets);
        Assert.Empty(bundle.Dependences);
        Assert.Equal(0, bundle.Size);
    }

    [Fact]
    public void Explicit_nulls_for_lists_and_maps_read_as_empty()
    {
        var manifest = BundleManifest.FromJson(
            "{\"Version\":null,\"Bundles\":[{\"BundleName\":\"a.ab\",\"Assets\":null,\"Dependences\":null}]," +
            "\"CodeRes\":null,\"CodeLoadDict\":null,\"RemoteUrl\":null}")!;

        Assert.Empty(manifest.CodeRes);
        Assert.Empty(manifest.CodeLoadDict);
        Assert.Empty(manifest.Bundles[0].Assets);
        Assert.Empty(manifest.Bundles[0].Dependences);
        // Needs a text of its own: the one above must have a bundle entry to show that null inside
        // an entry also reads as empty.
        Assert.Empty(BundleManifest.FromJson("{\"Bundles\":null}")!.Bundles);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("null")]
    [InlineData(null)]
    public void No_text_or_json_null_is_no_manifest(string? text)
    {
        // Blank text and a JSON null give null instead of an exception, so a caller has two
        // outcomes to handle besides a manifest: null here, and JsonException for text of the
        // wrong shape.
        Assert.Null(BundleManifest.FromJson(text));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"Bundles\":{}}")]
    [InlineData("{\"Bundles\":[null]}")]
    [InlineData("{\"CodeRes\":[null]}")]
    [InlineData("{\"Bundles\":[{\"Size\":\"big\"}]}")]
    [InlineData("{\"CodeLoadDict\":{\"Game\":null}}")]
    public void Text_that_is_not_a_manifest_fails_to_parse(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader raises
        // for broken syntax such as a lone brace. The file name tests use Throws, which demands
        // exactly JsonException.
        Assert.ThrowsAny<JsonException>(() => BundleManifest.FromJson(text));
    }

    /// <summary>
    /// Each name with its verdict when used as a file name. Two dots are refused only as a whole
    /// path segment: "ui/../x.ab" fails even though it would resolve inside the folder, while
    /// "hero..v2.ab" passes. A leading slash, a backslash, a drive prefix and the empty name are
    /// refused as well.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "a.ab", true },
        { "ui/main.ab", true },
        { "deep/er/x.dll.bytes", true },
        { "", false },
        { "/etc/passwd", false },
        { "../x.ab", false },
        { "ui/../../x.ab", false },
        { "..", false },
        { "ui/..", false },
        { "ui/../x.ab", false },
        { "hero..v2.ab", true },
        { "ui/menu..old.ab", true },
        { "..x.ab", true },
        { "ui\\x.ab", false },
        { "C:x.ab", false },
        { "C:/x.ab", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Bundle_names_must_stay_inside_their_folder(string name, bool accepted)
    {
        // Serialize adds the quotes and escapes the backslash in "ui\x.ab", so a refusal comes
        // from the name itself and not from malformed JSON.
        var text = "{\"Bundles\":[{\"BundleName\":" + JsonSerializer.Serialize(name) + "}]}";
        AssertAccepted(accepted, text, m => Assert.Equal(name, m.Bundles[0].BundleName));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Dependency_names_must_stay_inside_their_folder(string name, bool accepted)
    {
        // The bundle's own name is a good one, so only the dependency can decide the outcome.
        var text = "{\"Bundles\":[{\"BundleName\":\"a.ab\",\"Dependences\":[" + JsonSerializer.Serialize(name) + "]}]}";
        // An empty dependency is skipped by the loader, so it is not a path.
        AssertAccepted(accepted || name == "", text, m => Assert.Equal(name, m.Bundles[0].Dependences[0]));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Code_file_names_must_stay_inside_their_folder(string name, bool accepted)
    {
        // A code file name can stand in three places. Each is tried alone with the other half of
        // the pair kept valid, so a check left out for one place cannot hide behind another.
        var quoted = JsonSerializer.Serialize(name);
        AssertAccepted(accepted, "{\"CodeRes\":[{\"DllName\":" + quoted + "}]}", m => Assert.Equal(name, m.CodeRes[0].DllName));
        AssertAccepted(accepted, "{\"CodeLoadDict\":{\"Game\":{\"Item1\":" + quoted + ",\"Item2\":\"Game.pdb.bytes\"}}}",
            m => Assert.Equal(name, m.CodeLoadDict["Game"].Item1));
        AssertAccepted(accepted, "{\"CodeLoadDict\":{\"Game\":{\"Item1\":\"Game.dll.bytes\",\"Item2\":" + quoted + "}}}",
            m => Assert.Equal(name, m.CodeLoadDict["Game"].Item2));
    }

    [Theory]
    [InlineData("{\"Bundles\":[{}]}")]
    [InlineData("{\"Bundles\":[{\"BundleName\":null}]}")]
    [InlineData("{\"CodeRes\":[{\"MD5\":\"x\"}]}")]
    [InlineData("{\"CodeLoadDict\":{\"Game\":{\"Item1\":\"Game.dll.bytes\"}}}")]
    public void Missing_file_names_fail_to_parse(string text)
    {
        // A key that is absent and a key that is null count the same. In the last row Item1 is
        // good and only Item2 is absent, so both halves of the pair are required.
        Assert.Throws<JsonException>(() => BundleManifest.FromJson(text));
    }

    [Fact]
    public void Entries_order_by_their_content_digest()
    {
        var a = new BundleInfo { MD5 = "a" };
        var b = new BundleInfo { MD5 = "b" };
        Assert.True(a.CompareTo(b) < 0);
        // A code file and a bundle compare with each other through MD5 alone; the names are null
        // on both sides here and play no part.
        Assert.Equal(0, new CodeResInfo { MD5 = "b" }.CompareTo(b));
        Assert.True(new CodeResInfo { MD5 = "B" }.CompareTo(b) < 0); // ordinal: upper case first
    }

    private static void AssertAccepted(bool accepted, string text, Action<BundleManifest> check)
    {
        // A refused name has to fail while parsing, so check runs only for accepted ones and may
        // rely on a manifest being there.
        if (accepted) check(BundleManifest.FromJson(text)!);
        else Assert.Throws<JsonException>(() => BundleManifest.FromJson(text));
    }
}
