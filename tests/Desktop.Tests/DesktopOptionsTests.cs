/*
 * Checks how the window's command-line options are parsed: known options become typed values,
 * unknown arguments are handed on, and malformed values are refused.
 */
using Engine.Desktop;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ReadsItsOptionsAndPassesTheRestOn()
    {
        // "--server" is not a window option, so it and its value must come back in order for the
        // next parser.
        var options = DesktopOptions.Parse(["--screen", "750x1334", "--server", "x", "--frames", "30", "--screenshot", "out.png"], out var rest);

        Assert.Equal((750, 1334, 30), (options.ScreenWidth, options.ScreenHeight, options.Frames));
        Assert.Equal(Path.GetFullPath("out.png"), options.ScreenshotPath);
        Assert.Equal(["--server", "x"], rest);
    }

    [Fact]
    public void ReadsTheSafeAreaAndEveryCutout()
    {
        var options = DesktopOptions.Parse(["--safe-area", "0,34,1080,2310", "--cutout", "480,2330,120,70", "--cutout", "0,0,10.5,10"], out _);

        Assert.Equal(new Engine.RectF(0, 34, 1080, 2310), options.SafeArea);
        // A repeated --cutout adds to the list instead of replacing the earlier one, and fractions
        // are accepted.
        Assert.Equal([new Engine.RectF(480, 2330, 120, 70), new Engine.RectF(0, 0, 10.5f, 10)], options.Cutouts);
        Assert.Null(DesktopOptions.Parse([], out _).SafeArea);
    }

    /// <summary>
    /// Covers missing values, too few numbers, text, zero, negative and oversized dimensions, and
    /// NaN. Assert.Throws wants exactly ArgumentException; a derived type fails the test.
    /// </summary>
    [Theory]
    [InlineData("--screen")]
    [InlineData("--screen", "720")]
    [InlineData("--screen", "720x-5")]
    [InlineData("--screen", "0x1280")]
    [InlineData("--screen", "99999x1280")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    [InlineData("--safe-area", "0,0,100")]
    [InlineData("--safe-area", "0,0,-1,100")]
    [InlineData("--cutout", "a,b,c,d")]
    [InlineData("--cutout", "0,0,NaN,1")]
    public void RefusesMalformedOptions(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, out _));
    }
}
