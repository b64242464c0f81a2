namespace Framework.ByteToolkit;

/// <summary>
/// Byte order of a multi-byte value. 0 is deliberately not a member: callers pass it to mean "no order
/// given", which a buffer replaces by its own default.
/// </summary>
public enum Endianness
{
    /// <summary>The process-wide default, <see cref="BytePrimitives.defaultEndianness"/>.</summary>
    Default = 1,
    Little = 2,
    Big = 3,
}
