using Engine;

namespace Framework.Core;

/// <summary>Result of handing supplementary metadata to the interpreter.</summary>
public enum LoadImageErrorCode
{
    OK = 0,
    BAD_IMAGE = 1,
    NOT_IMPLEMENT = 2,
    AOT_ASSEMBLY_NOT_FIND = 3,
    HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY = 4,
    HOMOLOGOUS_ASSEMBLY_HAS_LOADED = 5,
    INVALID_HOMOLOGOUS_MODE = 6,
}

/// <summary>How supplementary metadata must match the ahead-of-time module it supplements.</summary>
public enum HomologousImageMode
{
    Consistent = 0,
    SuperSet = 1,
}

/// <summary>The interpreter's operations, passed on to the engine's <see cref="Interpreter.Current"/>.</summary>
public static class HybridRuntimeAPI
{
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[] dllBytes, HomologousImageMode mode) =>
        (LoadImageErrorCode)Interpreter.Current.LoadMetadataForAOTAssembly(dllBytes ?? [], (int)mode);

    public static int GetInterpreterThreadObjectStackSize() => Interpreter.Current.ThreadObjectStackSize;

    public static void SetInterpreterThreadObjectStackSize(int size) => Interpreter.Current.ThreadObjectStackSize = size;

    public static int GetInterpreterThreadFrameStackSize() => Interpreter.Current.ThreadFrameStackSize;

    public static void SetInterpreterThreadFrameStackSize(int size) => Interpreter.Current.ThreadFrameStackSize = size;
}
