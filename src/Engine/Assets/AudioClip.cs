/*
 * Decodes WAV bytes into a clip and derives its frame count and duration from the stored PCM.
 * FromWav walks the RIFF chunks in file order, takes the layout from the format chunk, and hands
 * the first data chunk to the public constructor, which checks the layout again. Chunks of other
 * kinds are skipped, and malformed input ends in an exception, not a partial clip.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// A sound held as integer PCM decoded from a WAV file: interleaved little-endian samples of
/// <see cref="BitsPerSample"/> bits (8 unsigned; 16, 24 and 32 signed), <see cref="Channels"/> per frame.
/// </summary>
public sealed class AudioClip : EngineObject
{
    [Serialized] private int _channels;
    [Serialized] private int _frequency;
    [Serialized] private int _bitsPerSample;
    [Serialized] private byte[] _data;

    public AudioClip(int channels, int frequency, int bitsPerSample, byte[] data)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (bitsPerSample is not (8 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "PCM samples are 8, 16, 24 or 32 bits.");
        ArgumentNullException.ThrowIfNull(data);
        // A frame is one sample for each channel: 2 channels of 16 bits make 4 bytes, so 10 bytes
        // are refused and 12 hold 3 frames.
        if (data.Length % (channels * bitsPerSample / 8) != 0)
            throw new ArgumentException($"{data.Length} bytes are not whole frames of {channels} x {bitsPerSample} bits.", nameof(data));
        _channels = channels;
        _frequency = frequency;
        _bitsPerSample = bitsPerSample;
        // The array is kept without a copy, so later changes by the caller alter the clip.
        _data = data;
    }

    /// <summary>
    /// Leaves the channel count and sample size at zero; they must be filled in before Samples or
    /// Length is read, since both divide by them.
    /// </summary>
    private AudioClip() => _data = [];

    public int Channels => _channels;

    /// <summary>Frames per second.</summary>
    public int Frequency => _frequency;

    public int BitsPerSample => _bitsPerSample;

    /// <summary>The interleaved PCM bytes.</summary>
    public byte[] Data => _data;

    /// <summary>Frames (samples per channel).</summary>
    public int Samples => _data.Length / (_channels * _bitsPerSample / 8);

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / _frequency;

    /// <summary>Decodes a RIFF WAVE file of integer PCM (plain or extensible format).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav)
    {
        // The RIFF size in bytes 4 to 7 is not checked; the span's own length bounds the walk.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file: the RIFF WAVE header is missing.");
        int channels = 0, frequency = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            // Comparing as unsigned before the cast also rejects sizes above int.MaxValue, which
            // would turn negative as an int.
            if (size > (uint)(wav.Length - body))
                throw new InvalidDataException($"WAV chunk \"{Encoding.ASCII.GetString(id)}\" of {size} bytes runs past the end of the file.");
            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("WAV format chunk is shorter than 16 bytes.");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                // The extensible format keeps its real code at offset 24; a chunk too short for it
                // stays 0xFFFE and is refused below.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != 1) throw new InvalidDataException($"WAV format {format} is not integer PCM.");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capped because a larger unsigned rate would become negative in the cast.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (channels < 1 || frequency < 1 || bits is not (8 or 16 or 24 or 32))
                    throw new InvalidDataException($"WAV format of {channels} channels, {frequency} Hz, {bits} bits is not playable PCM.");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("WAV data chunk comes before the format chunk.");
                int frame = channels * bits / 8;
                // Drops a trailing partial frame so the constructor's check passes: 10 bytes of
                // 4-byte frames keep 8.
                return new AudioClip(channels, frequency, bits, chunk[..(chunk.Length - chunk.Length % frame)].ToArray());
            }
            // Chunks are padded to an even length.
            pos = body + (int)size + (int)(size & 1);
        }
        // An accepted format chunk has at least one channel, so zero here means none was found.
        throw new InvalidDataException(channels == 0 ? "WAV file has no format chunk." : "WAV file has no data chunk.");
    }
}
