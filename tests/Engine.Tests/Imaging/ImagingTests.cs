/*
 * Checks reading pixels from render targets, camera rendering, JPEG encoding and the reset of the
 * related static hooks. Targets hold four bytes per pixel and textures three, both row by row, so
 * the tests compare raw byte arrays. RenderTarget.Active, Camera.Renderer and ScreenCapture.Source
 * are static state that a test sets directly and a boot clears.
 */
namespace Engine.Tests.Imaging;

public sealed class ImagingTests : EngineTest
{
    [Fact]
    public void ReadPixelsCopiesARectangleOfTheActiveTargetWithoutAlpha()
    {
        var target = new RenderTarget(4, 3, 24);
        target.Fill(new ColorRgba(10, 20, 30, 40));
        int at = (2 * 4 + 3) * 4; // the pixel at 3,2
        target.Pixels[at] = 1; target.Pixels[at + 1] = 2; target.Pixels[at + 2] = 3;
        RenderTarget.Active = target;
        var texture = new RgbTexture(3, 3);

        // Takes 2 by 2 pixels from 2,1 of the target and puts them at 1,0 of the texture. The
        // marked pixel 3,2 therefore lands at 2,1, the end of the second row, and texture pixels
        // outside the rectangle stay zero.
        texture.ReadPixels(2, 1, 2, 2, 1, 0);

        byte[] expected =
        [
            0, 0, 0, 10, 20, 30, 10, 20, 30,
            0, 0, 0, 10, 20, 30, 1, 2, 3,
            0, 0, 0, 0, 0, 0, 0, 0, 0,
        ];
        Assert.Equal(expected, texture.Pixels);
    }

    [Fact]
    public void ReadPixelsRefusesAMissingTargetAndRectanglesThatDoNotFit()
    {
        var texture = new RgbTexture(2, 2);
        // A fresh boot leaves no active target to read from.
        Assert.Throws<InvalidOperationException>(() => texture.ReadPixels(0, 0, 1, 1, 0, 0));

        var target = new RenderTarget(2, 2, 0);
        RenderTarget.Active = target;
        // From x 1 a width of 2 reaches past the target's two columns. The next call fits the
        // target but overruns the texture, as it writes from x 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.ReadPixels(1, 0, 2, 1, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.ReadPixels(0, 0, 2, 2, 1, 0));

        EngineObject.DestroyAtOnce(target);
        Assert.Null(RenderTarget.Active);
    }

    [Fact]
    public void ACameraRendersItsBackgroundAndThenWhatTheHostDraws()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Background = new ColorRgba(0, 0, 255);
        // The camera has no target yet.
        Assert.Throws<InvalidOperationException>(camera.Render);

        var target = new RenderTarget(2, 1, 24);
        camera.Target = target;
        camera.Render();
        Assert.Equal([0, 0, 255, 255, 0, 0, 255, 255], target.Pixels);

        // Changes one byte only, so the blue left around it shows that the background was filled
        // before the renderer ran.
        Camera.Renderer = (_, t) => t.Pixels[0] = 255;
        camera.Render();
        Assert.Equal([255, 0, 255, 255, 0, 0, 255, 255], target.Pixels);
    }

    /// <summary>
    /// JPEG works in blocks of 8 by 8, so 1 by 1 and 33 by 17 check that the header keeps the true
    /// size and not one rounded up to whole blocks.
    /// </summary>
    [Theory]
    [InlineData(16, 8, 75)]
    [InlineData(1, 1, 100)]
    [InlineData(33, 17, 1)]
    public void EncodeToJpgWritesABaselineJpegOfTheTexturesSize(int width, int height, int quality)
    {
        var jpeg = new RgbTexture(width, height).EncodeToJpg(quality);
        Assert.Equal([0xFF, 0xD8], jpeg[..2]);
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        // FF C0 opens the baseline frame header. Two length bytes and a precision byte follow,
        // then height and width with the high byte first, which gives offsets 5 to 8.
        int frame = jpeg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        Assert.True(frame > 0);
        Assert.Equal(height, (jpeg[frame + 5] << 8) | jpeg[frame + 6]);
        Assert.Equal(width, (jpeg[frame + 7] << 8) | jpeg[frame + 8]);
    }

    [Fact]
    public void ABootForgetsTheHostsCaptureAndCameraDrawing()
    {
        ScreenCapture.Source = () => new RgbTexture(1, 1);
        Camera.Renderer = (_, _) => { };
        RenderTarget.Active = new RenderTarget(1, 1, 0);
        Runtime.Boot();
        Assert.Null(ScreenCapture.CaptureAsTexture());
        Assert.Null(Camera.Renderer);
        Assert.Null(RenderTarget.Active);
    }
}
