using StbImageSharp;

namespace Engine;

/// <summary>A 2D picture decoded from an image file (PNG, JPEG, BMP, TGA, GIF, ...): 4 bytes a pixel (R, G, B, A), row by row from the top.</summary>
public sealed class Texture : EngineObject
{
    /// <summary>The largest width or height that decodes, as on the devices: a tiny file must not claim gigabytes.</summary>
    public const int MaxSize = 16384;

    [Serialized] private int _width;
    [Serialized] private int _height;
    [Serialized] private byte[] _pixels;

    public Texture(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        _width = width;
        _height = height;
        _pixels = pixels;
    }

    private Texture() => _pixels = [];

    public int Width => _width;

    public int Height => _height;

    public byte[] Pixels => _pixels;

    /// <summary>Decodes an image file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image of a format that decodes.</exception>
    public static Texture Decode(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        ImageResult decoded;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(image, writable: false))
                ?? throw new InvalidDataException($"Not a decodable image ({image.Length} bytes).");
            if (info.Width > MaxSize || info.Height > MaxSize)
                throw new InvalidDataException($"Image of {info.Width}x{info.Height} pixels is larger than {MaxSize}x{MaxSize}.");
            decoded = ImageResult.FromMemory(image, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"Not a decodable image ({image.Length} bytes): {e.Message}", e);
        }
        if (decoded?.Data == null || decoded.Width < 1 || decoded.Height < 1)
            throw new InvalidDataException($"Not a decodable image ({image.Length} bytes).");
        return new Texture(decoded.Width, decoded.Height, decoded.Data);
    }
}
