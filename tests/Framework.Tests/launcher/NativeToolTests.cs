/*
 * Checks the launcher's static helpers for joining paths, deciding whether the application is too
 * old, and replacing a file's text. The version check takes no arguments: it compares the minimum
 * held by UpdateInfoConfig with App.Version, so tests set both before calling it. The file tests
 * work in the fixture's persistent folder and look at what is left on disk after success and after
 * failure.
 */
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class NativeToolTests : IDisposable
{
    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    /// <summary>
    /// Backslashes become slashes, and a seam gets one slash however many its two sides bring. An
    /// empty part still has a seam on each side, so "a", "", "b" gives "a//b", and no parts give an
    /// empty string.
    /// </summary>
    public static TheoryData<string[], string> Joins => new()
    {
        { [@"a\b", "c"], "a/b/c" },
        { ["x/", "/y"], "x/y" },
        { ["x", "y"], "x/y" },
        { ["x/", "y"], "x/y" },
        { ["x", "/y"], "x/y" },
        { ["", "b"], "/b" },
        { ["a", "", "b"], "a//b" },
        { [@"http://127.0.0.1:8080\res\", "release", "Android"], "http://127.0.0.1:8080/res/release/Android" },
        { [@"only\one"], "only/one" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void CombinePath_puts_one_slash_at_every_seam(string[] parts, string expected)
    {
        Assert.Equal(expected, NativeTool.CombinePath(parts));
        // The conversion is also written into the caller's array: after the call, @"a\b" in the
        // array has become "a/b".
        Assert.DoesNotContain(parts, p => p.Contains('\\'));
    }

    [Fact]
    public void CombinePath_refuses_a_missing_part_and_leaves_the_parts_alone()
    {
        string[] parts = [@"a\b", null!, "c"];

        var error = Assert.Throws<ArgumentNullException>(() => NativeTool.CombinePath(parts));

        Assert.Contains("argument 1 is null", error.Message);
        // The null at index 1 is found before any part is converted, so the part in front of it
        // keeps its backslash.
        Assert.Equal(@"a\b", parts[0]);
    }

    public static TheoryData<string?, string, bool> Versions => new()
    {
        { "1.10.0", "1.9.9", true },
        { "2.0.0", "10.0.0", false },
        { "1.2.3", "1.2.3", false },
        { "1.2.4", "1.2.3", true },
        { "1.2.3.1", "1.2.3", false },
        { "1.2", "1.2.3", false },
        { "1.3", "1.2.3", true },
        { "", "1.0.0", false },
        { "1.x.0", "1.2.0", false },
        { "2.x", "1.0", true },
        { "1.0.0", "1.0.0-beta", false },
        { "-1.0.0", "0.0.0", false },
        { "1..0", "1.0.0", false },
        { "99999999999999999999.0", "1.0", false },
        { null, "1.0.0", false },
        // A part that cannot be read counts as 0 and the comparison goes on past it.
        { "1.x.5", "1.0.3", true },
        { "1.0.1", "1.0.x", true },
        { "1.2", "1.2.0.0", false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void NeedUpdateApp_compares_the_parts_as_numbers(string? minVersion, string appVersion, bool expected)
    {
        // Null means that no update information is loaded at all, in which case the minimum reads
        // as "0.0.0".
        if (minVersion != null) Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig($$"""{ "min_version": "{{minVersion}}" }"""));
        App.Version = appVersion;

        Assert.Equal(expected, NativeTool.NeedUpdateApp());
        Assert.Contains("minAppVersionArr " + (minVersion ?? "0.0.0"), _launcher.Lines(LogLevel.Info));
        Assert.Contains("currentAppVersionArr " + appVersion, _launcher.Lines(LogLevel.Info));
    }

    [Fact]
    public void NeedUpdateApp_with_an_empty_minimum_logs_the_part_it_counts_as_0()
    {
        // The document is loaded but has no min_version, so the minimum is an empty string rather
        // than "0.0.0". Its first part then cannot be read, and the warning counts parts from 1.
        Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig("""{ "patch_version": "1.0.1" }"""));
        App.Version = "1.0.0";

        Assert.False(NativeTool.NeedUpdateApp());

        Assert.Contains("NeedUpdateApp: part 1 of the version \"\" is missing or not a number; it counts as 0.", _launcher.Lines(LogLevel.Warning));
    }

    [Fact]
    public void WriteAllText_creates_and_replaces_the_file_whole()
    {
        string path = Path.Combine(_launcher.PersistentFolder, "sub", "record.json");

        // The folder "sub" does not exist yet, so the write has to create it. The first text is
        // longer than the second, so leftovers of it would show in the final content.
        NativeTool.WriteAllText(path, "{\"a\":\"é\"}");
        NativeTool.WriteAllText(path, "{\"b\":1}");

        Assert.Equal("{\"b\":1}", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WriteAllText_that_fails_leaves_the_file_as_it_was()
    {
        string path = Path.Combine(_launcher.PersistentFolder, "record.json");
        NativeTool.WriteAllText(path, "old");
        Directory.CreateDirectory(path + ".tmp");

        // The exception reaches the caller, whereas SaveLocalVersion turns a failed write into a
        // log line and false.
        Assert.Throws<UnauthorizedAccessException>(() => NativeTool.WriteAllText(path, "new"));

        Assert.Equal("old", File.ReadAllText(path));
    }
}
