namespace Framework.Network;

/// <summary>Frame constants and the indentation helpers the message classes use for their text form.</summary>
public static class Const
{
    public const int COMMON_BUFFER_LEN = 1024;
    public const int HEADER_SIZE = 4;
    public const int HEADER_SHIFT = 30;

    /// <summary>Header bit 30: the payload is one Snappy raw block.</summary>
    public const int PACK_SIZE_MASK = 0x40000000;

    /// <summary>Header AND this mask gives the payload length.</summary>
    public const int UNPACK_SIZE_MASK = unchecked((int)0xBFFFFFFF);

    public const string INDENT = "    ";

    public static string GetIndent(int indentLevel) => string.Concat(Enumerable.Repeat(INDENT, indentLevel));

    public static string GetNewLineAndIndent(int indentLevel) => "\n" + GetIndent(indentLevel);
}
