using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

public sealed class LetterboxTests
{
    [Theory]
    [InlineData(720, 1280, 0, 0, 1)]       // the window has the screen's shape
    [InlineData(1440, 1280, 360, 0, 1)]    // wider: bars at the sides
    [InlineData(360, 1280, 0, 320, 0.5)]   // taller: bars at the top and bottom
    public void FitsTheScreenWholeAndCentred(float windowWidth, float windowHeight, float x, float y, float scale)
    {
        var box = Letterbox.Fit(windowWidth, windowHeight, 720, 1280);

        Assert.Equal((new Vector2(x, y), scale), (box.Origin, box.Scale));
        Assert.Equal(new Vector2(360, 640), box.ToScreen(new Vector2(windowWidth / 2, windowHeight / 2)));
        Assert.Equal(Vector2.Zero, box.ToScreen(box.Origin));
        Assert.Equal(new Vector2(720, 1280), box.ToScreen(box.Origin + box.Size));
    }
}
