using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Desktop;
using Launcher;
using Raylib_cs;
using StbImageSharp;

namespace Desktop.Tests;

[Collection(WindowFixture.Collection)]
public sealed class LauncherWindowTests(WindowFixture window) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("launcher-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ThirtyFramesOfTheStartSceneLeaveAPictureWithItsViewsAndText()
    {
        _ = window;
        string png = Path.Combine(_folder, "shot", "start.png");

        string persistent = Path.Combine(_folder, "persistent");

        var (exitCode, output) = RunLauncher("--frames", "30", "--screenshot", png, "--persistent-data", persistent);

        Assert.True(exitCode == 0, output);
        Assert.Contains($"Screenshot saved to {png}", File.ReadAllText(Path.Combine(persistent, LogFile.FileName)));
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (image.Width, image.Height));

        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count >= 5, $"only {colours.Count} colours");
        foreach (var expected in new[] { StartScene.Background, StartScene.BarBack, StartScene.BarFill })
            Assert.Contains(expected.R << 16 | expected.G << 8 | expected.B, colours);

        // Each glyph's cell, as the same font lays the status text out, must hold ink of its own: a Chinese
        // glyph that came out blank or as "?" (all alike) fails.
        var cells = GlyphCells(StartScene.StatusText, StartScene.StatusFontSize);
        var at = StartScene.StatusPosition;
        var background = (StartScene.Background.R, StartScene.Background.G, StartScene.Background.B);
        var masks = cells.Select(c => Ink.Mask(image.Data, image.Width, 3, (int)(at.X + c.Left), (int)at.Y, c.Width, (int)StartScene.StatusFontSize, background)).ToList();
        for (int i = 0; i < masks.Count; i++)
        {
            Assert.True(Ink.Coverage(masks[i]) > 0.04, $"glyph {cells[i].Glyph} has no ink");
            if (cells[i].Glyph.Value < 0x2E80) continue;
            for (int j = 0; j < i; j++)
                if (cells[j].Glyph.Value >= 0x2E80 && cells[j].Width == cells[i].Width)
                    Assert.True(Ink.Difference(masks[i], masks[j]) > 0.05, $"{cells[i].Glyph} looks like {cells[j].Glyph}");
        }
    }

    // The cells of the letters and digits (punctuation has too little ink to judge), from the advance of
    // each prefix of the text.
    private static List<(Rune Glyph, int Left, int Width)> GlyphCells(string text, float size)
    {
        using var font = new MergedFont();
        font.Require(text);
        font.Refresh();
        var cells = new List<(Rune, int, int)>();
        var prefix = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            float left = prefix.Length == 0 ? 0 : Raylib.MeasureTextEx(font.Font, prefix.ToString(), size, 0).X;
            prefix.Append(rune.ToString());
            float right = Raylib.MeasureTextEx(font.Font, prefix.ToString(), size, 0).X;
            if (Rune.IsLetterOrDigit(rune)) cells.Add((rune, (int)MathF.Ceiling(left), (int)(right - MathF.Ceiling(left))));
        }
        return cells;
    }

    private static (int ExitCode, string Output) RunLauncher(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the launcher did not finish:\n" + output);
        }
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }
}
