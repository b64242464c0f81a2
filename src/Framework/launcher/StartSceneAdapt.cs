using System.Numerics;
using Engine;

/// <summary>
/// Lays the login canvas out for the screen's shape once, when it starts: side margins on screens wider
/// than the design, a letterbox on very tall ones, otherwise the safe area with room for the top bar
/// (unless every cutout sits in a side margin).
/// </summary>
public class StartSceneAdapt : Component
{
    public static float screenMinHeight = 1334;
    public static float screenMaxHeight = 1624;
    public static float screenFixwidth = 750;

    private const float TopBar = 70;
    private const float BottomBar = 0;

    private float viewAnchorX;
    private float viewAnchorYMin;
    private float viewAnchorYMax = 1;

    protected override void OnStart()
    {
        float w = Screen.Width, h = Screen.Height;
        float screenRatio = h / w;
        float baseRatio = screenMinHeight / screenFixwidth;
        UpdateXAnchor(screenRatio, baseRatio);
        if (screenRatio > (screenMaxHeight + BottomBar + TopBar) / screenFixwidth)
        {
            float margin = (h - screenMaxHeight / screenFixwidth * w) / h * 0.5f;
            viewAnchorYMin = margin;
            viewAnchorYMax = 1 - margin;
        }
        else
        {
            UpdateBySafeArea(baseRatio, screenRatio, TopBar, BottomBar);
        }
        var root = GetComponent<UiRect>();
        if (root != null) SetupCanvasRoot(root);
    }

    public void SetupCanvasRoot(UiRect rootTransform)
    {
        rootTransform.AnchorMin = new Vector2(viewAnchorX, viewAnchorYMin);
        rootTransform.AnchorMax = new Vector2(1 - viewAnchorX, viewAnchorYMax);
    }

    private void UpdateXAnchor(float screenRatio, float baseRatio)
    {
        if (screenRatio < baseRatio) viewAnchorX = (baseRatio - screenRatio) / baseRatio * 0.5f;
    }

    // The comparisons set a height-to-width ratio against a share of the height, as the layout has always done.
    private void UpdateBySafeArea(float baseRatio, float screenRatio, float minAppTopBar, float minAppBottomBar)
    {
        var safe = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        float top = TryIgnoreTopAdaptByCutout() ? h : safe.Y + safe.Height;
        float bottom = safe.Y;
        if (safe.Height / w > baseRatio)
        {
            float extra = screenRatio - baseRatio;
            if (extra > minAppTopBar / h)
            {
                top = MathF.Min(top, h - minAppTopBar);
                extra -= minAppTopBar / h;
            }
            if (extra > minAppBottomBar / h) bottom = MathF.Max(bottom, minAppBottomBar);
        }
        viewAnchorYMin = bottom / h;
        viewAnchorYMax = top / h;
    }

    /// <summary>True when the screen has cutouts and every one lies in a side margin.</summary>
    private bool TryIgnoreTopAdaptByCutout()
    {
        if (viewAnchorX <= 0) return false;
        var cutouts = Screen.Cutouts;
        if (cutouts.Count == 0) return false;
        float w = Screen.Width;
        foreach (var cutout in cutouts)
        {
            bool inMargin = cutout.X + cutout.Width < viewAnchorX * w || cutout.X > (1 - viewAnchorX) * w;
            if (!inMargin) return false;
        }
        return true;
    }
}
