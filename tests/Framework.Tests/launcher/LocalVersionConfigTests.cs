/*
 * Exercises how the launcher's local version record is loaded, read and saved, using real files in
 * the fixture's folders. A load takes two locations, the persistent record and the shipped one,
 * and the getters answer from what the last successful load left in static state. Saves go through
 * that same state, so a load has to come first. Tests that need proof from the disk call Restart
 * and load again before reading.
 */
using System.Text.Json.Nodes;
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class LocalVersionConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so each case starts with its own
    /// fixture and Dispose ends it before the next one.
    /// </summary>
    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    [Fact]
    public void Without_a_record_the_version_is_zero_and_nothing_is_saved()
    {
        // No load has run yet, so the getters answer with their fallbacks: "0.0.0" for the version
        // and an empty string for the background path.
        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("", LocalVersionConfig.GetLocalBgPath());

        // A save changes a loaded record, so before any load it returns false. After a load that
        // found no file it succeeds, because that load leaves an empty record to write into.
        Assert.False(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "2.0.0"));
        Assert.False(LocalVersionConfig.SaveLocalBgPath(_launcher.VersionPath, "bg.png"));

        Assert.False(File.Exists(_launcher.VersionPath));
    }

    [Fact]
    public void The_persistent_record_wins_over_the_shipped_one()
    {
        _launcher.WriteStreaming(Fixtures.ShippedVersionRecord);
        _launcher.WritePersistent(Fixtures.VersionRecord);

        _launcher.LoadVersionRecord();

        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("bg/local.png", LocalVersionConfig.GetLocalBgPath());
        // The whole list is compared, so one more Info line, a changed order or a reformatted
        // record text would fail here.
        Assert.Equal(
            ["LoadLocalVersionJson from localVersionPath " + _launcher.VersionPath, "本地版本信息文件=> " + Fixtures.VersionRecord],
            _launcher.Lines(LogLevel.Info));
        Assert.Empty(_launcher.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_persistent_record_the_shipped_one_is_read(bool asFileUri)
    {
        _launcher.WriteStreaming(Fixtures.ShippedVersionRecord);
        string shipped = asFileUri ? new Uri(_launcher.StreamingVersionPath).AbsoluteUri : _launcher.StreamingVersionPath;

        _launcher.RunTask(LocalVersionConfig.LoadLocalVersionJson(_launcher.VersionPath, shipped));

        Assert.Equal("1.0.0", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("bg/shipped.png", LocalVersionConfig.GetLocalBgPath());
        // The log repeats the location in the form it was given, so the expected text differs
        // between the two cases.
        Assert.Equal("LoadLocalVersionJson from localStreamingPath  " + shipped, _launcher.Lines(LogLevel.Info).First());
    }

    /// <summary>
    /// These folder names change meaning when pasted unescaped into an address: "%41" decodes to
    /// "A", "#" starts a fragment and cuts the path to "save", and a space or a lone "%" is not
    /// valid there.
    /// </summary>
    [Theory]
    [InlineData("data%41", false)]
    [InlineData("data%41", true)]
    [InlineData("save#1", false)]
    [InlineData("save#1", true)]
    [InlineData("my games", false)]
    [InlineData("100%", true)]
    public void A_record_is_read_from_its_own_folder_whatever_the_folder_is_called(string folder, bool shipped)
    {
        // The bool decides which of the two load arguments points at the odd folder, and the file
        // name follows that role.
        string path = Path.Combine(_launcher.PersistentFolder, folder, shipped ? "Android_version.json" : "version.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Fixtures.VersionRecord);
        // Where "%41" taken as an escape would lead.
        Directory.CreateDirectory(Path.Combine(_launcher.PersistentFolder, "dataA"));
        File.WriteAllText(Path.Combine(_launcher.PersistentFolder, "dataA", "version.json"), """{ "version": "9.9.9" }""");

        // In the shipped case the persistent path has no file, so the load falls through to the
        // second argument. A decoded "data%41" would give 9.9.9 in the persistent case and a
        // missing file, hence an error line, in the shipped one.
        _launcher.RunTask(shipped
            ? LocalVersionConfig.LoadLocalVersionJson(_launcher.VersionPath, path)
            : LocalVersionConfig.LoadLocalVersionJson(path, _launcher.StreamingVersionPath));

        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
        Assert.Empty(_launcher.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_shipped_path_that_is_no_address_is_logged_as_a_failed_read()
    {
        // The path is neither rooted nor an absolute address. The load must still run to its end
        // and report the problem in the log instead of throwing.
        _launcher.RunTask(LocalVersionConfig.LoadLocalVersionJson(_launcher.VersionPath, "relative/Android_version.json"));

        var error = Assert.Single(_launcher.Lines(LogLevel.Error));
        Assert.StartsWith("LoadStreamingPath  Error:", error);
        Assert.EndsWith(" url:relative/Android_version.json", error);
        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
    }

    [Fact]
    public void Without_either_record_the_error_is_logged_and_the_record_is_empty()
    {
        _launcher.LoadVersionRecord();

        // Two missing files produce one error, and it names the shipped location, since that is
        // the last place tried.
        var error = Assert.Single(_launcher.Lines(LogLevel.Error));
        Assert.StartsWith("LoadStreamingPath  Error:", error);
        Assert.EndsWith(" url:" + _launcher.StreamingVersionPath, error);
        Assert.Contains("本地版本信息文件=> {}", _launcher.Lines(LogLevel.Info));
        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
        // The load ended with the empty record "{}", which is enough for a save to succeed.
        Assert.True(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "1.0.1"));
    }

    [Fact]
    public void A_persistent_record_that_cannot_be_read_is_not_replaced_by_the_shipped_one()
    {
        _launcher.WriteStreaming(Fixtures.ShippedVersionRecord);
        _launcher.WritePersistent(Fixtures.VersionRecord);
        // No reply is scripted, so the read fails although the persistent file exists on disk.
        // That separates "cannot be read" from "is not there".
        var transport = new ScriptedWebTransport();
        WebRequest.Transport = transport;

        _launcher.LoadVersionRecord();

        // One request in total shows that the shipped record was not tried. Falling back here
        // would report 1.0.0 for an installation that is really at 1.0.3.
        Assert.Equal([WebRequest.FileUri(_launcher.VersionPath).AbsoluteUri], transport.Requests);
        var error = Assert.Single(_launcher.Lines(LogLevel.Error));
        Assert.StartsWith("localVersionPath  Error:", error);
        Assert.EndsWith(" url:" + _launcher.VersionPath, error);
        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
    }

    /// <summary>
    /// In order: an unclosed object, an array as root, a number as version, an object as background
    /// path, a repeated key and NUL characters. A record is refused whole: the fourth has a
    /// readable "1.0.3", yet the version still reads as 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": "1.0.3" """)]
    [InlineData("""["1.0.3"]""")]
    [InlineData("""{ "version": 1.3 }""")]
    [InlineData("""{ "version": "1.0.3", "bg_path": {} }""")]
    [InlineData("""{ "version": "1.0.3", "version": "1.0.4" }""")]
    [InlineData("\0\0\0\0")]
    public void A_record_that_is_not_valid_counts_as_empty(string stored)
    {
        _launcher.WritePersistent(stored);

        _launcher.LoadVersionRecord();

        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
        Assert.Contains(_launcher.Lines(LogLevel.Error), line => line.StartsWith($"LoadLocalVersionJson: \"{_launcher.VersionPath}\" is not a valid version record"));
        // A refused record must not block later saves. The new text replaces the broken file, and
        // parsing it back shows that it is valid JSON again.
        Assert.True(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "1.0.4"));
        Assert.Equal("1.0.4", JsonNode.Parse(File.ReadAllText(_launcher.VersionPath))!["version"]!.GetValue<string>());
    }

    /// <summary>
    /// Unlike malformed records, an empty file, an empty version and null values are accepted: the
    /// getters fall back and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("""{ "version": "" }""")]
    [InlineData("""{ "version": null, "bg_path": null }""")]
    public void An_empty_version_reads_as_zero(string stored)
    {
        _launcher.WritePersistent(stored);

        _launcher.LoadVersionRecord();

        Assert.Equal("0.0.0", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("", LocalVersionConfig.GetLocalBgPath());
        Assert.Empty(_launcher.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_read_that_fails_keeps_the_text_read_before(bool corrupt)
    {
        _launcher.WritePersistent(Fixtures.VersionRecord);
        _launcher.LoadVersionRecord();
        // No shipped record was written, so deleting the file leaves nothing to read, while the
        // other case leaves text that cannot be parsed.
        if (corrupt) _launcher.WritePersistent("{ \"version\": ");
        else File.Delete(_launcher.VersionPath);

        _launcher.LoadVersionRecord();

        // The count covers both loads, so the first must log no error and the second exactly one.
        Assert.Single(_launcher.Lines(LogLevel.Error));
        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
    }

    [Fact]
    public void A_saved_version_survives_a_restart_with_the_record_other_keys()
    {
        _launcher.WriteStreaming(Fixtures.ShippedVersionRecord);
        _launcher.LoadVersionRecord();

        // The record came from the shipped file, but the save creates the persistent one, which
        // the load after the restart then prefers.
        Assert.True(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "1.0.5"));
        var saved = JsonNode.Parse(File.ReadAllText(_launcher.VersionPath))!;
        Assert.Contains("SaveLocalVersion =>  path = " + _launcher.VersionPath + " version =  1.0.5", _launcher.Lines(LogLevel.Info));
        // The logged text is compared with the compact form of the file parsed again, so log and
        // file must agree in content and key order.
        Assert.Contains("localVersionJson => " + saved.ToJsonString(), _launcher.Lines(LogLevel.Info));

        _launcher.Restart();
        _launcher.LoadVersionRecord();

        Assert.Equal("1.0.5", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("bg/shipped.png", LocalVersionConfig.GetLocalBgPath());
        // "build" is not a key the getters expose. It has to pass from the shipped record through
        // the save untouched.
        Assert.Equal(42, saved["build"]!.GetValue<int>());
        // Just the record itself may remain, so a temporary file left behind by the save would
        // show up in this list.
        Assert.Equal([LocalVersionConfig.FileName], Directory.GetFiles(_launcher.PersistentFolder).Select(Path.GetFileName).Where(n => n!.Contains("version")));
    }

    [Fact]
    public void A_saved_background_path_survives_a_restart()
    {
        _launcher.WritePersistent(Fixtures.VersionRecord);
        _launcher.LoadVersionRecord();

        Assert.True(LocalVersionConfig.SaveLocalBgPath(_launcher.VersionPath, "bg/summer.png"));
        _launcher.Restart();
        _launcher.LoadVersionRecord();

        Assert.Equal("bg/summer.png", LocalVersionConfig.GetLocalBgPath());
        // Saving the background path rewrites the whole file, so the version has to come through
        // unchanged.
        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_installed_record()
    {
        _launcher.WritePersistent(Fixtures.VersionRecord);
        _launcher.LoadVersionRecord();
        // A save first writes to the record's path plus ".tmp". A directory of that name makes
        // this step fail before the installed file is touched.
        Directory.CreateDirectory(_launcher.VersionPath + ".tmp");

        Assert.False(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "1.0.6"));

        Assert.Contains(_launcher.Lines(LogLevel.Error), line => line.StartsWith($"SaveLocalVersion: cannot write \"{_launcher.VersionPath}\""));
        Assert.Equal(Fixtures.VersionRecord, File.ReadAllText(_launcher.VersionPath));
        // The restart makes the final check depend on the file rather than on what the failed save
        // may have left in memory.
        _launcher.Restart();
        _launcher.LoadVersionRecord();
        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
    }

    [Fact]
    public void What_an_interrupted_save_left_behind_is_neither_read_nor_in_the_way()
    {
        _launcher.WritePersistent(Fixtures.VersionRecord);
        // Half a record under the temporary name stands for a save cut off midway. The load must
        // ignore it, and the next save must overwrite it and move it away.
        File.WriteAllText(_launcher.VersionPath + ".tmp", "{ \"version\": \"1.0.");

        _launcher.LoadVersionRecord();
        Assert.Equal("1.0.3", LocalVersionConfig.GetLocalVersion());
        Assert.True(LocalVersionConfig.SaveLocalVersion(_launcher.VersionPath, "1.0.7"));

        Assert.False(File.Exists(_launcher.VersionPath + ".tmp"));
        _launcher.Restart();
        _launcher.LoadVersionRecord();
        Assert.Equal("1.0.7", LocalVersionConfig.GetLocalVersion());
        Assert.Equal("beta", JsonNode.Parse(File.ReadAllText(_launcher.VersionPath))!["channel"]!.GetValue<string>());
    }
}
