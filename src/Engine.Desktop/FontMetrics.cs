/*
 * Read looks up two tables in the font's directory and turns their raw units into ratios, which no
 * longer depend on the font's own scale. MergedFont uses them to give two fonts one em size and
 * baseline, and to refuse bad data before Raylib reads it. Malformed input throws
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// The vertical metrics of a TrueType font that Raylib's rasteriser sizes glyphs by: the em and the
/// ascent as shares of the ascent-to-descent height (from the "head" and "hhea" tables).
/// </summary>
internal readonly record struct FontMetrics(float EmShare, float AscentShare)
{
    public static FontMetrics Read(ReadOnlySpan<byte> font)
    {
        var head = Table(font, "head");
        var hhea = Table(font, "hhea");
        if (head.Length < 20 || hhea.Length < 8) throw new InvalidDataException("The font's head or hhea table is too short.");
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        // Descent is normally negative, so subtracting adds it: ascent 1900 and descent -500 give
        // 2400, and 2048 units per em an EmShare of about 0.85.
        int height = ascent - descent;
        if (unitsPerEm == 0 || height <= 0) throw new InvalidDataException("The font's vertical metrics are invalid.");
        return new FontMetrics((float)unitsPerEm / height, (float)ascent / height);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12) throw new InvalidDataException("Not a TrueType font.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            // A 12-byte header precedes 16-byte entries, so entry 2 starts at byte 44.
            int entry = 12 + 16 * i;
            if (entry + 16 > font.Length) break;
            if (!font.Slice(entry, 4).SequenceEqual(System.Text.Encoding.ASCII.GetBytes(tag))) continue;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(font[(entry + 12)..]);
            // The sum is widened to 64 bits so it cannot wrap; passing also proves both values fit
            // the int casts below.
            if (offset + (ulong)length > (ulong)font.Length) throw new InvalidDataException($"The font's {tag} table lies outside the file.");
            return font.Slice((int)offset, (int)length);
        }
        throw new InvalidDataException($"The font has no {tag} table.");
    }
}
