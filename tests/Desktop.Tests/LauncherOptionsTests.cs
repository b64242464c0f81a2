/*
 * Checks that the launcher's parser takes its own options, hands on the rest in order and refuses
 * unusable values.
 */
using Launcher;

namespace Desktop.Tests;

public sealed class LauncherOptionsTests
{
    [Fact]
    public void ReadsItsOptionsAndPassesTheRestOn()
    {
        var options = LauncherOptions.Parse(["--server", "https://cdn.example/game/", "--frames", "3", "--serve", "srv", "--clean"], out var rest);

        Assert.Equal(("https://cdn.example/game/", "srv", true), (options.ServerUrl, options.ServeFolder, options.Clean));
        Assert.Equal(["--frames", "3"], rest);
        Assert.False(LauncherOptions.Parse([], out _).Clean);
    }

    /// <summary>
    /// A missing or empty value fails in the value reader; the file address is absolute but has the
    /// wrong scheme, and the one without a scheme is not absolute.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "")]
    [InlineData("--server", "file:///srv/game")]
    [InlineData("--server", "cdn.example/game")]
    [InlineData("--serve")]
    public void RefusesAMissingOrUnusableValue(params string[] args) =>
        Assert.Throws<ArgumentException>(() => LauncherOptions.Parse(args, out _));
}
