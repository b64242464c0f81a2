/*
 * Holds a colour as four bytes and parses hex text through one 32-bit value with red in the top
 * byte.
 */
namespace Engine;

/// <summary>An 8-bit-per-channel colour, alpha last (255 is opaque).</summary>
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static ColorRgba White => new(255, 255, 255);
    public static ColorRgba Black => new(0, 0, 0);
    public static ColorRgba Clear => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorRgba FromHex(string hex)
    {
        // The '#' is optional, and null ends in the FormatException below.
        var digits = hex.AsSpan().TrimStart('#');
        if (digits.Length is not (6 or 8) || !uint.TryParse(digits, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException($"Not a colour: {hex}");
        // Six digits carry no alpha, so FF8000 shifts up and becomes FF8000FF, opaque.
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        return new ColorRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
