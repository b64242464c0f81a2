using Engine.Desktop;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void ReadsItsOptionsAndPassesTheRestOn()
    {
        var options = DesktopOptions.Parse(["--screen", "750x1334", "--server", "x", "--frames", "30", "--screenshot", "out.png"], out var rest);

        Assert.Equal((750, 1334, 30), (options.ScreenWidth, options.ScreenHeight, options.Frames));
        Assert.Equal(Path.GetFullPath("out.png"), options.ScreenshotPath);
        Assert.Equal(["--server", "x"], rest);
    }

    [Theory]
    [InlineData("--screen")]
    [InlineData("--screen", "720")]
    [InlineData("--screen", "720x-5")]
    [InlineData("--screen", "0x1280")]
    [InlineData("--screen", "99999x1280")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    public void RefusesMalformedOptions(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, out _));
    }
}
