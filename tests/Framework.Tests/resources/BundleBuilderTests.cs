/*
 * Writes small content trees into a temporary folder, runs the bundle build tool on them as a
 * separate process and checks what it leaves on disk. Content and Image write the sources, Build
 * runs the tool and fails the test on a non-zero exit code, and Snapshot with AssertSame compares
 * the output before and after a second run. Tests that need the exit code or a working folder call
 * BundleFixture.RunToolIn instead. One test also loads the built bundles through the engine, whose
 * state is global, so it has to boot the engine afresh when done.
 */
using Engine;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>The bundle build tool run as game developers run it: twice, on odd names, on bad content, from another folder.</summary>
public sealed class BundleBuilderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Content(string relative, string text) => _folder.File(Path.Combine("content", "Assets", "PatchResources", relative), text);

    /// <summary>
    /// Content is called first for the path it returns, with an empty file in place; the image
    /// bytes then replace that file.
    /// </summary>
    private void Image(string relative) => File.WriteAllBytes(Content(relative, ""), BundleFixture.Png);

    /// <summary>
    /// The extra options follow the two fixed ones, and the tool's standard output comes back split
    /// into lines.
    /// </summary>
    private string[] Build(string output, params string[] more) =>
        BundleFixture.RunTool([.. new[] { "--content", _folder.Combine("content"), "--out", _folder.Combine(output) }, .. more]).Split('\n');

    /// <summary>Every file below a folder with its bytes and its last write time.</summary>
    private Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string relative) =>
        _folder.Listing(relative).Select(f => _folder.Combine(Path.Combine(relative, f))).Where(File.Exists)
            .ToDictionary(f => Path.GetRelativePath(_folder.Path, f), f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    /// <summary>
    /// Compares the set of files, then bytes and write times. The time is needed because writing
    /// the same bytes again would otherwise go unnoticed.
    /// </summary>
    private static void AssertSame(Dictionary<string, (byte[] Bytes, DateTime Written)> before, Dictionary<string, (byte[] Bytes, DateTime Written)> after)
    {
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (file, (bytes, written)) in before)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(after[file].Bytes), file + " changed");
            Assert.True(written == after[file].Written, file + " was written again");
        }
    }

    /// <summary>
    /// Three folders, with the material in mats pointing at the image in ui, so that the build has
    /// a reference from one folder to another.
    /// </summary>
    private void SomeContent()
    {
        Image("ui/icon.png");
        Content("ui/hero.prefab", "{ \"objects\": [ { \"name\": \"hero\" } ] }");
        Content("text/notes.txt", "notes");
        Content("mats/panel.mat", "{ \"MainTexture\": { \"asset\": \"Assets/PatchResources/ui/icon.png\", \"type\": \"Engine.Texture\" } }");
    }

    [Fact]
    public void Unchanged_content_builds_the_same_bytes_and_writes_nothing_again()
    {
        SomeContent();
        Build("out", "--server", _folder.Combine("server"), "--version", "1.0.1", "--resources", _folder.Combine("resources"), "--model", "Offset");
        var shipped = Snapshot("out");
        var server = Snapshot("server");
        // Moves all write times far into the past, so that a file written again shows up even if
        // both builds fall within one tick of the file clock. The snapshots are then retaken, as
        // the first ones hold the old times. Their keys are relative to the temporary folder,
        // hence the Combine.
        foreach (var file in shipped.Keys.Concat(server.Keys)) File.SetLastWriteTimeUtc(_folder.Combine(file), new DateTime(2020, 1, 1));
        shipped = Snapshot("out");
        server = Snapshot("server");

        Build("out", "--server", _folder.Combine("server"), "--version", "1.0.1", "--resources", _folder.Combine("resources"), "--model", "Offset");
        AssertSame(shipped, Snapshot("out"));
        AssertSame(server, Snapshot("server"));

        Build("elsewhere", "--model", "Offset"); // another folder: the same bundles
        // This build has no server or resources folder, so just the bundle files are compared;
        // they must depend on the content and not on where they are written.
        foreach (var file in _folder.Listing("elsewhere").Where(f => f.EndsWith(".ab")))
            Assert.Equal(File.ReadAllBytes(_folder.Combine("out/" + file)), File.ReadAllBytes(_folder.Combine("elsewhere/" + file)));
    }

    [Fact]
    public void Names_with_spaces_dots_capitals_and_chinese_build_and_load_by_their_project_paths()
    {
        Image("My UI/Icon One.png");
        Content("界面/文本.txt", "你好");
        Content("v1.2/a.b.c.txt", "dotted");
        // The card in My UI uses a material in 界面, and that material uses the icon back in My UI.
        Content("My UI/Card.prefab", "{ \"objects\": [ { \"name\": \"card\", \"components\": [ { \"type\": \"" + typeof(Look).FullName +
            "\", \"fields\": { \"Surface\": { \"asset\": \"Assets/PatchResources/界面/卡片.mat\", \"type\": \"Engine.Material\" } } } ] } ] }");
        Content("界面/卡片.mat", "{ \"MainTexture\": { \"asset\": \"Assets/PatchResources/My UI/Icon One.png\", \"type\": \"Engine.Texture\" } }");
        Build("streaming", "--resources", _folder.Combine("resources"));

        var manifest = BundleManifest.FromJson(File.ReadAllText(_folder.Combine("streaming/Android/manifest.json")))!;
        // Each folder directly below PatchResources becomes one bundle, named in lower case with
        // its spaces and dots kept. The order matters, because the lines below pick bundles by
        // index.
        Assert.Equal(["my ui.ab", "v1.2.ab", "界面.ab"], manifest.Bundles.Select(b => b.BundleName));
        Assert.Equal(["界面.ab"], manifest.Bundles[0].Dependences);
        Assert.Equal(["my ui.ab"], manifest.Bundles[2].Dependences); // a cycle the content made: both load

        Runtime.Boot(new RuntimeOptions { StreamingAssetsPath = _folder.Combine("streaming"), PersistentDataPath = _folder.Combine("persistent"), ResourcesPath = _folder.Combine("resources"), Platform = "Android" });
        using var log = new LogCapture();
        try
        {
            bool ready = false;
            ResourceManager.Instance.Init(() => ready = true);
            // Frames are stepped until Init calls back, with a short sleep for work done on other
            // threads. The limit of 500 turns a callback that does not come into a failed
            // assertion instead of an endless loop.
            for (int i = 0; i < 500 && !ready; i++)
            {
                Runtime.Step(0.02f);
                Thread.Sleep(1);
            }
            Assert.True(ready);
            var manager = ResourceManager.Instance;
            Assert.Equal("你好", manager.LoadText("Assets/PatchResources/界面/文本.txt", null));
            Assert.Equal("dotted", manager.LoadText("Assets/PatchResources/v1.2/a.b.c.txt", null));
            Assert.Equal((2, 1), (manager.LoadSprite("Assets/PatchResources/My UI/Icon One.png", null)!.Texture!.Width, 1));
            var card = manager.LoadTemplate("my ui", "Card")!; // a short name inside a named bundle
            // Reaching the texture means following the whole cycle, from the template to the
            // material in the other bundle and back to the image in the first.
            Assert.NotNull(card.GetComponent<Look>()!.Surface!.MainTexture);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        finally
        {
            // Boots with default options even after a failure, so that later tests do not run on
            // paths in the deleted temporary folder.
            Runtime.Boot();
        }
    }

    /// <summary>
    /// Each row holds a file, its content and a fragment the error has to contain. The zz folder
    /// sorts after mats, text and ui, so the good bundles come before the bad one in name order.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "zz/bad.png", "not an image", "Not a decodable image" },
        { "zz/cut.prefab", "{ \"objects\": [ {", "JSON" },
        { "zz/two.prefab", "{ \"objects\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }", "exactly one object" },
        { "zz/lost.prefab", "{ \"objects\": [ { \"name\": \"a\", \"components\": [ { \"type\": \"X\", \"fields\": { \"f\": { \"asset\": \"Assets/PatchResources/none.png\" } } } ] } ] }", "no asset of the content" },
        { "zz/short.wav", "RIFF", "Not a WAV file" },
        { "zz/wrong.mat", "{ \"Floats\": 3 }", "Engine.Material" },
        { "zz/unknown.mat", "{ \"Colour\": \"red\" }", "Colour" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_content_fails_with_one_error_line_naming_the_file_and_writes_nothing(string file, string text, string reason)
    {
        SomeContent();
        Build("out", "--server", _folder.Combine("server"));
        var shipped = Snapshot("out");
        var server = Snapshot("server");
        // The edit gives the tool something new to write, so the unchanged snapshots below show
        // that a failing run holds back good bundles too.
        Content("text/notes.txt", "changed notes"); // a bundle built before the bad one
        Content(file, text);

        // Build would throw on the expected exit code 1, so the tool is run directly.
        var (exit, _, error) = BundleFixture.RunToolIn(null, "--content", _folder.Combine("content"), "--out", _folder.Combine("out"), "--server", _folder.Combine("server"));
        Assert.Equal(1, exit);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: Assets/PatchResources/" + file + ": ", line);
        Assert.Contains(reason, line);
        AssertSame(shipped, Snapshot("out"));
        AssertSame(server, Snapshot("server"));
        // Covers the whole temporary folder: a failed run has to clear away its temporary files as
        // well.
        Assert.DoesNotContain(_folder.Listing(), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_folder_the_tool_starts_in()
    {
        SomeContent();
        // All four paths are relative and the tool starts in the temporary folder, so the outputs
        // must appear right below it.
        var (exit, _, error) = BundleFixture.RunToolIn(_folder.Path, "--content", "content", "--out", "shipped", "--server", "server", "--resources", "resources");
        Assert.True(exit == 0, error);
        Assert.True(File.Exists(_folder.Combine("shipped/Android/manifest.json")));
        Assert.True(File.Exists(_folder.Combine("server/res/Android/updateinfo.json")));
        Assert.True(File.Exists(_folder.Combine("resources/ResourceConfig.json")));
        // Had the tool resolved the outputs against the content folder, they would be listed here
        // next to Assets.
        Assert.Equal(["Assets"], Directory.GetFileSystemEntries(_folder.Combine("content")).Select(Path.GetFileName));
    }
}
