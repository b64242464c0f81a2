/*
 * Exercises how the text of updateinfo.json becomes the minimum and patch versions served by the
 * static side of UpdateInfoConfig. Most tests load one or more texts, then read the versions back
 * through the static getters and the log lines through a LauncherFixture. What is loaded outlives
 * a single call, so a failed load can be checked against the successful one before it. xUnit
 * builds a new instance of the class for each case and disposes it afterwards, so one fixture
 * covers exactly one case, and the first test relies on starting with nothing loaded.
 */
using Engine;
using PatchUpdate;

namespace Framework.Tests.Launcher;

public sealed class UpdateInfoConfigTests : IDisposable
{
    private readonly LauncherFixture _launcher = new();

    public void Dispose() => _launcher.Dispose();

    [Fact]
    public void Before_any_update_information_both_versions_are_zero()
    {
        Assert.Null(UpdateInfoConfig.GetInstance());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetMinVersion());
        Assert.Equal("0.0.0", UpdateInfoConfig.GetPatchVersion());
    }

    /// <summary>
    /// Once a document is loaded, a key that is absent or null reads as an empty string, not as the
    /// 0.0.0 given before the first load. Unknown keys such as notes do not stop the load.
    /// </summary>
    [Theory]
    [InlineData(Fixtures.UpdateInfo, "1.2.0", "1.2.7")]
    [InlineData("""{ "patch_version": "1.2.7" }""", "", "1.2.7")]
    [InlineData("""{ "min_version": null, "patch_version": "1.2.7", "notes": [1] }""", "", "1.2.7")]
    [InlineData("{}", "", "")]
    public void Reads_the_served_file(string served, string minVersion, string patchVersion)
    {
        string text = File.ReadAllText(_launcher.ServedFile(UpdateInfoConfig.FileName, served));

        Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig(text));

        Assert.Equal(minVersion, UpdateInfoConfig.GetMinVersion());
        Assert.Equal(patchVersion, UpdateInfoConfig.GetPatchVersion());
        // The whole Info log is compared, so an extra line or another order fails the row as well.
        // The second line must repeat the served text unchanged.
        Assert.Equal(["开始加UpdateInfoConfig", "UpdateInfoConfig加载成功:" + served], _launcher.Lines(LogLevel.Info));
    }

    /// <summary>
    /// A number or boolean is kept as its JSON text, so 2 becomes "2", while an array or object
    /// reads as empty and logs one error. Neither makes the load return false.
    /// </summary>
    [Theory]
    [InlineData("""{ "min_version": 2, "patch_version": "1.2.7" }""", "2", "1.2.7", null)]
    [InlineData("""{ "min_version": "1.2.0", "patch_version": 1.3 }""", "1.2.0", "1.3", null)]
    [InlineData("""{ "min_version": false, "patch_version": "1.2.7" }""", "false", "1.2.7", null)]
    [InlineData("""{ "min_version": [1, 2, 0], "patch_version": "1.2.7" }""", "", "1.2.7", "\"min_version\" in \"updateinfo.json\" holds an array, not a text; it is read as missing.")]
    [InlineData("""{ "min_version": "1.2.0", "patch_version": { "v": "1.2.7" } }""", "1.2.0", "", "\"patch_version\" in \"updateinfo.json\" holds an object, not a text; it is read as missing.")]
    public void A_version_of_another_kind_is_read_as_text_or_as_missing_and_the_rest_stands(string served, string minVersion, string patchVersion, string? error)
    {
        Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig(served));

        Assert.Equal(minVersion, UpdateInfoConfig.GetMinVersion());
        Assert.Equal(patchVersion, UpdateInfoConfig.GetPatchVersion());
        Assert.Equal(error == null ? [] : [error], _launcher.Lines(LogLevel.Error));
    }

    [Fact]
    public void No_text_is_logged_and_keeps_the_update_information_before()
    {
        Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig(Fixtures.UpdateInfo));

        Assert.False(UpdateInfoConfig.LoadUpdateInfoConfig(null));

        Assert.Equal("1.2.7", UpdateInfoConfig.GetPatchVersion());
        Assert.Contains("加载不到UpdateInfoConfig", _launcher.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("""{ "patch_version": "9.9.9", "patch_version": "1.0.0" }""")]
    [InlineData("""["1.2.0", "9.9.9"]""")]
    public void A_bad_document_is_refused_and_the_update_information_before_stays(string text)
    {
        Assert.True(UpdateInfoConfig.LoadUpdateInfoConfig(Fixtures.UpdateInfo));
        var before = UpdateInfoConfig.GetInstance();

        Assert.False(UpdateInfoConfig.LoadUpdateInfoConfig(text));

        // Compares the reference, so a refused document must not even swap in a new instance with
        // equal values.
        Assert.Same(before, UpdateInfoConfig.GetInstance());
        Assert.Equal("1.2.0", UpdateInfoConfig.GetMinVersion());
        Assert.Equal("1.2.7", UpdateInfoConfig.GetPatchVersion());
        Assert.Contains(_launcher.Lines(LogLevel.Error), line => line.StartsWith("UpdateInfoConfig refused, \"updateinfo.json\" is not a valid update information: "));
    }
}
