namespace Engine;

/// <summary>A TrueType font as shipped (the .ttf file's bytes); the host builds its glyph atlas when text is drawn with it.</summary>
public sealed class Font : EngineObject
{
    [Serialized] private byte[] _ttf;

    public Font(byte[] ttf) => _ttf = ttf ?? throw new ArgumentNullException(nameof(ttf));

    private Font() => _ttf = [];

    public byte[] Ttf => _ttf;
}
