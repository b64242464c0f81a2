using Engine;

/// <summary>The start scene's download progress bar with its text.</summary>
public class ProcessBarView : Component
{
    /// <summary>The part that <see cref="HideContent"/> and <see cref="ShowContent"/> switch.</summary>
    public SceneObject? content;
    public UiSlider? Slider;
    public UiText? Ratio;

    /// <summary>The view from its waking to its destruction.</summary>
    public static ProcessBarView? Instance { get; private set; }

    protected override void OnWake() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void IsShow(bool isShow) => SceneObject.SetActive(isShow);

    /// <summary>The fraction done, 0 to 1.</summary>
    public void SetProcess(float value)
    {
        if (Slider != null) Slider.Value = value;
    }

    public void SetRatio(string value)
    {
        if (Ratio != null) Ratio.Text = value;
    }

    public void HideContent() => content?.SetActive(false);

    public void ShowContent() => content?.SetActive(true);

    // Kept for callers of the game code; they have no effect.
    public void IsShowTipsRatio(bool isShow)
    {
    }

    public void IsShowTipsValue(bool isShow)
    {
    }

    public void SetNeetTo(string value)
    {
    }

    public void SetTotal(string value)
    {
    }

    public void SetTips(string value)
    {
    }
}
