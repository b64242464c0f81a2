/*
 * Checks that preferences and the log reach the disk under the persistent data folder, and how the
 * engine copes with a damaged file, a full disk and unsuitable URLs. Restarts are imitated by
 * calling Runtime.Boot again on the same folder, so later reads must come from the file. Both
 * classes boot the runtime once more before deleting their folder, which releases the open log.
 */
using Engine;

namespace Engine.Tests.Application;

public sealed class PrefsAndLogTests : EngineTest
{
    /// <summary>
    /// Static because Options needs it before the base constructor runs. The process id keeps
    /// concurrent test runs apart.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), $"engine-persist-{Environment.ProcessId}");

    public PrefsAndLogTests() : base(Options())
    {
    }

    /// <summary>
    /// Evaluated before the base constructor, so each test boots on a folder cleared of the
    /// previous test's files.
    /// </summary>
    private static RuntimeOptions Options()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        return new RuntimeOptions { PersistentDataPath = Folder, LogToFile = true };
    }

    [Fact]
    public void PreferencesSurviveARestart()
    {
        Prefs.SetString("GameLanguage", "en");
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.5f);
        // Without a fraction, 3 could come back from text as an integer, and GetInt would then
        // give 3 instead of the default 0.
        Prefs.SetFloat("whole", 3f);
        // JSON has no number literal for NaN or the infinities, so these two check that they
        // survive the file as well.
        Prefs.SetFloat("ratio", float.NaN);
        Prefs.SetFloat("far", float.NegativeInfinity);
        Assert.Equal(12f, Prefs.GetFloat("level"));
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        // No temporary file may be left beside the saved one.
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));

        Runtime.Boot(new RuntimeOptions { PersistentDataPath = Folder });
        Assert.Equal("en", Prefs.GetString("GameLanguage"));
        Assert.Equal(12, Prefs.GetInt("level"));
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(7, Prefs.GetInt("GameLanguage", 7)); // wrong kind gives the default
        Assert.Equal(12f, Prefs.GetFloat("level"));
        Assert.Equal(0, Prefs.GetInt("volume"));
        Assert.Equal(3f, Prefs.GetFloat("whole"));
        Assert.Equal(0, Prefs.GetInt("whole")); // still a float after the round trip
        // The default of 1 rules out a missing key: NaN can only come from the stored value.
        Assert.True(float.IsNaN(Prefs.GetFloat("ratio", 1f)));
        Assert.Equal(float.NegativeInfinity, Prefs.GetFloat("far"));
    }

    [Fact]
    public void QuitSavesPreferences()
    {
        Prefs.SetInt("level", 3);
        // Save is not called here, so the value can only reach the file through quitting.
        Runtime.Quit();
        Runtime.Boot(new RuntimeOptions { PersistentDataPath = Folder });
        Assert.Equal(3, Prefs.GetInt("level"));
    }

    [Fact]
    public void DamagedPreferencesAreKeptAside()
    {
        Directory.CreateDirectory(Folder);
        // Written after the boot yet still noticed by HasKey, so preferences are read on first
        // use.
        File.WriteAllText(Prefs.FilePath, "{ damaged");
        Assert.False(Prefs.HasKey("x"));
        Assert.True(File.Exists(Prefs.FilePath + ".bad"));
        Assert.Contains(Errors, e => e.Contains("prefs.json"));
    }

    [Fact]
    public void LogFileIsWrittenUnderThePersistentFolderAtTheEndOfTheFrame()
    {
        Log.Warning("socket id:1 连接 127.0.0.1 成功");
        // The line is looked for only after a whole frame, since the log is written at its end.
        Runtime.Step(0.01f);
        var path = Path.Combine(Folder, LogFile.FileName);
        // The runtime still has the log open for writing, so the reader must share write access.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains("[Warning] socket id:1 连接 127.0.0.1 成功", reader.ReadToEnd());
    }

    [Theory]
    [InlineData("https://example.test/page?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenUrlAcceptsOnlyWebAddresses(string url, bool opened)
    {
        Assert.Equal(opened, App.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, App.OpenedUrls.Count);
    }

    public override void Dispose()
    {
        // Must come before the deletion, because an open file can block removing its folder.
        Runtime.Boot(); // closes the log file
        base.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}

public sealed class LogFileFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("engine-full-disk-").FullName;

    [Fact]
    public void AFullDiskLosesLogLinesButStopsNoFrame()
    {
        // The log file lands on a device that refuses every write, as a full disk does.
        File.CreateSymbolicLink(Path.Combine(_folder, LogFile.FileName), "/dev/full");
        // Booted only once the link is in place, so that the log opens onto the device.
        Runtime.Boot(new RuntimeOptions { PersistentDataPath = _folder, LogToFile = true });
        var counter = new SceneObject("counter").AddComponent<Counter>();

        Log.Info("a line the disk cannot take");
        Runtime.Step(0.1f);
        // The first step meets the failed write; the second shows that frames still run after it.
        Runtime.Step(0.1f);
        Runtime.Quit();

        Assert.Equal(2, counter.Updates);
        Assert.True(Runtime.HasQuit);
    }

    public void Dispose()
    {
        Runtime.Boot();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }
}
