namespace Engine;

/// <summary>The 32 object layers and their names.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 1;

    private static readonly string[] Names = new string[Count];

    public static int Number(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The culling mask of the named layers (unknown names add nothing).</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
            if (Number(name) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }

    public static string Name(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    /// <summary>Names a layer (the project's layer table).</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        Names[layer] = name;
    }

    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[UI] = "UI";
    }
}
