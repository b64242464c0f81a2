using System.Text;

namespace Engine;

/// <summary>A shipped text or binary file. <see cref="Text"/> is UTF-8 with any byte-order mark stripped.</summary>
public sealed class TextResource : EngineObject
{
    [Serialized] private byte[] _bytes;

    public TextResource(byte[] bytes) => _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextResource(string text) => _bytes = Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text)));

    private TextResource() => _bytes = [];

    /// <summary>The file's bytes as shipped.</summary>
    public byte[] Bytes => _bytes;

    public string Text
    {
        get
        {
            var span = _bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
            return Encoding.UTF8.GetString(span);
        }
    }
}
