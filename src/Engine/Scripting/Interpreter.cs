namespace Engine;

/// <summary>
/// The native operations of the interpreter that runs hot-update code. This runtime has no interpreter:
/// game modules are loaded as ordinary code (<see cref="GameModules.Load"/>), so the operations are answered
/// by <see cref="StandInInterpreter"/> unless a test installs its own.
/// </summary>
public interface IInterpreter
{
    /// <summary>Takes supplementary metadata for an ahead-of-time module; the result code 0 means accepted.</summary>
    int LoadMetadataForAOTAssembly(ReadOnlySpan<byte> dllBytes, int mode);

    int ThreadObjectStackSize { get; set; }

    int ThreadFrameStackSize { get; set; }
}

/// <summary>The interpreter of the run; boot installs a fresh <see cref="StandInInterpreter"/>.</summary>
public static class Interpreter
{
    public static IInterpreter Current { get; set; } = new StandInInterpreter();

    internal static void Reset() => Current = new StandInInterpreter();
}

/// <summary>
/// Accepts metadata that is a managed module (1, a bad image, for empty or other bytes) and stores the
/// stack sizes it is given.
/// </summary>
public sealed class StandInInterpreter : IInterpreter
{
    public const int Accepted = 0;
    public const int BadImage = 1;

    public int ThreadObjectStackSize { get; set; } = 128 * 1024;

    public int ThreadFrameStackSize { get; set; } = 2 * 1024;

    public int LoadMetadataForAOTAssembly(ReadOnlySpan<byte> dllBytes, int mode)
    {
        if (dllBytes.IsEmpty) return BadImage;
        try
        {
            GameModules.ModuleName(dllBytes.ToArray());
            return Accepted;
        }
        catch (BadImageFormatException)
        {
            return BadImage;
        }
    }
}
