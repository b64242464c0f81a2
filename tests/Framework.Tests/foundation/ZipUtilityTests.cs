/*
 * Exercises ZipUtility by packing and unpacking real files in a temporary folder that belongs to
 * one test and is disposed after it. MakeTree supplies a nested source tree and EntryNames reads
 * back the names stored in an archive. WriteArchive crafts archives with names that ZipUtility
 * itself would not be asked to produce, for the tests on folder entries and on entries that leave
 * the output folder. Failures are expected as a false result, not as an exception.
 */
using Engine;
using Framework.Utilities;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Tests.Foundation;

public class ZipUtilityTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Builds files at several depths, one of 5000 characters, and an empty folder, and returns the
    /// root "src". The expected entry names in the round-trip test list these files, so a file
    /// added here must be added there too.
    /// </summary>
    private string MakeTree()
    {
        _temp.File("src/a.txt", "alpha");
        _temp.File("src/sub/b.txt", "beta");
        _temp.File("src/sub/deep/c.bin", new string('c', 5000));
        _temp.File("src/data/metadata/x.json", "{}");
        Directory.CreateDirectory(_temp.Combine("src/empty"));
        return _temp.Combine("src");
    }

    private static string[] EntryNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // The ordinal sort makes the result independent of the order in which files were packed
        // and of the current culture, so expected lists must be written in ordinal order.
        return zip.Cast<ZipEntry>().Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();
    }

    [Theory]
    [InlineData("")]
    [InlineData("s3cret")]
    public void A_nested_tree_round_trips_with_relative_entry_names(string password)
    {
        var source = MakeTree();
        var archive = _temp.Combine("tree.zip");

        Assert.True(ZipUtility.Zip(source, archive, password));
        Assert.True(ZipUtility.UnZip(archive, _temp.Combine("out"), password));

        // "data/metadata" keeps its whole name although it contains the text "data/"; empty folders give no entry.
        string[] files = ["a.txt", "data/metadata/x.json", "sub/b.txt", "sub/deep/c.bin"];
        Assert.Equal(files, EntryNames(archive));
        foreach (var file in files)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(source, file)), File.ReadAllText(_temp.Combine("out/" + file)));
        }
    }

    [Fact]
    public void Entry_names_drop_only_the_leading_folder_path()
    {
        // The folder's path recurs inside the tree: data/metadata ("data/" again) and a copy of the full path.
        var data = _temp.Combine("data");
        _temp.File("data/metadata/x", "x");
        // The variable holds a full path, say "/t/data", so this file lies at
        // "/t/data/again/t/data/y" and its entry must be "again/t/data/y". Removing each
        // occurrence of the folder path, instead of only the leading one, would lose the second
        // "/t/data".
        _temp.File("data/again" + data + "/y", "y");
        string[] expected = ["again" + data + "/y", "metadata/x"];
        var saved = Environment.CurrentDirectory;
        try
        {
            // Named as given ("data", relative to the working folder) and by its full path.
            Environment.CurrentDirectory = _temp.Path;
            Assert.True(ZipUtility.ZipDirectory("data", _temp.Combine("relative.zip")));
            Assert.True(ZipUtility.ZipDirectory(data, _temp.Combine("full.zip")));
        }
        finally
        {
            // The working folder belongs to the whole process, so it is put back even when an
            // assertion fails; otherwise later tests would start inside a temporary folder.
            Environment.CurrentDirectory = saved;
        }

        Assert.Equal(expected, EntryNames(_temp.Combine("relative.zip")));
        Assert.Equal(expected, EntryNames(_temp.Combine("full.zip")));
    }

    [Fact]
    public void Entry_names_are_logged()
    {
        var source = MakeTree();
        using var log = new LogCapture();

        Assert.True(ZipUtility.ZipDirectory(source, _temp.Combine("tree.zip")));

        Assert.Contains("sub/deep/c.bin", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_password_archive_does_not_unpack_without_it_or_with_another()
    {
        var archive = _temp.Combine("tree.zip");
        Assert.True(ZipUtility.Zip(MakeTree(), archive, "right"));

        Assert.False(ZipUtility.UnZip(archive, _temp.Combine("none")));
        Assert.False(ZipUtility.UnZip(archive, _temp.Combine("wrong"), "wrong"));
    }

    [Fact]
    public void A_single_file_is_one_entry_named_by_the_file_alone()
    {
        var file = _temp.File("deep/folder/one.txt", "one");
        var archive = _temp.Combine("one.zip");

        Assert.True(ZipUtility.Zip(file, archive, "pw"));
        // The folders "deep/folder" must not show in the name: a file packed alone is stored as if
        // its own folder were the root.
        Assert.Equal(["one.txt"], EntryNames(archive));
        Assert.True(ZipUtility.UnZip(archive, _temp.Combine("out"), "pw"));
        Assert.Equal("one", File.ReadAllText(_temp.Combine("out/one.txt")));
    }

    [Fact]
    public void Missing_sources_report_failure_and_write_nothing()
    {
        var archive = _temp.Combine("missing.zip");

        Assert.False(ZipUtility.Zip(_temp.Combine("nothing"), archive));
        Assert.False(ZipUtility.ZipDirectory(_temp.Combine("nothing"), archive));
        Assert.False(ZipUtility.ZipFile(_temp.Combine("nothing"), archive));
        // The archive is still missing because the three calls above must not have created it, so
        // this checks a missing archive without further setup.
        Assert.False(ZipUtility.UnZip(archive, _temp.Combine("out")));
        // The listing covers the whole temporary folder, so an empty archive or an "out" folder
        // left by a failed call would show up here.
        Assert.Empty(_temp.Listing());
    }

    [Fact]
    public void A_failure_inside_a_subfolder_fails_the_whole_archive()
    {
        var source = MakeTree();
        // The link points at nothing, so reading it fails two folders below the source. The
        // failure has to travel up through the nested folders to the overall result.
        File.CreateSymbolicLink(_temp.Combine("src/sub/deep/broken"), _temp.Combine("no-such-file"));

        Assert.False(ZipUtility.ZipDirectory(source, _temp.Combine("tree.zip")));
    }

    [Fact]
    public void A_bad_archive_fails()
    {
        _temp.File("bad.zip", "this is not a zip archive at all");

        Assert.False(ZipUtility.UnZip(_temp.Combine("bad.zip"), _temp.Combine("out")));
    }

    [Fact]
    public void A_folder_entry_only_creates_the_folder()
    {
        // A null content writes no data, and the trailing slash marks the entry as a folder.
        var archive = WriteArchive(("dir/", null), ("dir/inner/", null), ("f.txt", "f"));

        Assert.True(ZipUtility.UnZip(archive, _temp.Combine("out")));

        Assert.Equal(["dir", "dir/inner", "f.txt"], _temp.Listing("out"));
    }

    /// <summary>
    /// Names that do not resolve to a place inside the output folder. "../out2/evil.txt" leads to a
    /// sibling whose path begins with the same text as "out", which a plain prefix comparison would
    /// accept, and "sub/.." resolves to the output folder itself.
    /// </summary>
    public static TheoryData<string> EscapingNames => new()
    {
        "../evil.txt",
        "../out2/evil.txt",
        "sub/../../evil.txt",
        "..\\evil.txt",
        "sub/..",
    };

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Entries_leaving_the_output_folder_refuse_the_archive(string name)
    {
        // The sibling exists beforehand, so a write into it would succeed and be noticed, not fail
        // for lack of a folder.
        Directory.CreateDirectory(_temp.Combine("out2"));
        var archive = WriteArchive((name, "evil"));
        var before = _temp.Listing();

        Assert.False(ZipUtility.UnZip(archive, _temp.Combine("out")));

        // The snapshot was taken after the archive was written, so the only new path allowed
        // outside is the "out" folder itself. Paths below it are filtered out here, and the next
        // line checks them for the file.
        Assert.Equal(before.Append("out").Order(StringComparer.Ordinal), _temp.Listing().Where(p => !p.StartsWith("out/")));
        Assert.DoesNotContain(_temp.Listing(), p => p.EndsWith("evil.txt"));
    }

    [Fact]
    public void An_absolute_entry_name_refuses_the_archive()
    {
        // Path.Combine drops its first argument when the second is a full path, so joining this
        // name to the output folder would give exactly this outside location.
        var outside = _temp.Combine("outside/evil.txt");
        var archive = WriteArchive((outside, "evil"));

        Assert.False(ZipUtility.UnZip(archive, _temp.Combine("out")));

        Assert.False(File.Exists(outside));
    }

    // Crafted with the class library's own zip writer, which stores names exactly as given.
    private string WriteArchive(params (string Name, string? Content)[] entries)
    {
        var path = _temp.Combine("crafted-" + Guid.NewGuid().ToString("N") + ".zip");
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            foreach (var (name, content) in entries)
            {
                // In create mode the archive allows just one open entry at a time, so the stream
                // must close at the end of each pass. The outer using block then completes the
                // archive before its path is returned.
                using var stream = zip.CreateEntry(name).Open();
                if (content != null) stream.Write(System.Text.Encoding.UTF8.GetBytes(content));
            }
        }
        return path;
    }
}
