using Raylib_cs;

namespace Engine.Desktop;

internal static class RgbaUpload
{
    /// <summary>A GPU texture of RGBA pixels (4 bytes each, rows from the top), filtered bilinearly.</summary>
    public static unsafe Texture2D Texture(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
