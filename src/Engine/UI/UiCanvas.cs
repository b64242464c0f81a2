namespace Engine;

/// <summary>
/// The root of a tree of UI rectangles and graphics drawn over the world, covering the whole screen.
/// Canvases draw in <see cref="SortOrder"/> (ties in the order they were enabled); a higher one is drawn
/// later and hit first. A canvas inside another only multiplies the group alpha of its tree.
/// </summary>
public sealed class UiCanvas : Component
{
    private static readonly List<UiCanvas> Registered = [];
    private static int _enableCount;

    public int SortOrder;

    /// <summary>Multiplies the alpha of every graphic below.</summary>
    public float Alpha = 1;

    internal int EnableOrder;

    /// <summary>Screen units per canvas unit, from the canvas's scaler, as of the last layout pass.</summary>
    public float Scale { get; internal set; } = 1;

    internal static List<UiCanvas> EnabledCanvases => Registered;

    protected internal override void OnEnable()
    {
        EnableOrder = ++_enableCount;
        Registered.Add(this);
    }

    protected internal override void OnDisable() => Registered.Remove(this);

    internal static void Reset()
    {
        Registered.Clear();
        _enableCount = 0;
    }
}

/// <summary>
/// Scales a canvas from its design size to the screen. The scale blends the width ratio and the height
/// ratio in log space: <see cref="MatchFactor"/> 0 matches the width, 1 the height.
/// </summary>
public sealed class UiScaler : Component
{
    public System.Numerics.Vector2 ReferenceResolution = new(750, 1334);

    public float MatchFactor;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float byWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        float byHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, byWidth + (byHeight - byWidth) * Math.Clamp(MatchFactor, 0, 1));
    }
}

/// <summary>Clips the graphics below its object (not its own) to its rectangle: the viewport of a scroll view.</summary>
public sealed class UiClip : Component;
