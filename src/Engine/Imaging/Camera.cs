namespace Engine;

/// <summary>
/// An orthographic camera on a scene object that renders on request into its <see cref="Target"/>: the
/// target is cleared to <see cref="Background"/>, then handed with the camera to <see cref="Renderer"/>,
/// which the host sets to draw the scenes; headless runs set none, so a render is the background alone.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view, in screen units.</summary>
    public float OrthographicSize = Screen.DefaultHeight * 0.5f;

    public ColorRgba Background = ColorRgba.Black;

    /// <summary>Where <see cref="Render"/> draws; none means the camera cannot render on request.</summary>
    public RenderTarget? Target
    {
        get => _target ? _target : null;
        set => _target = value;
    }

    private RenderTarget? _target;

    /// <summary>Draws the scenes as one camera sees them into a render target; set by the host.</summary>
    public static Action<Camera, RenderTarget>? Renderer { get; set; }

    /// <summary>Renders one picture into <see cref="Target"/> now.</summary>
    public void Render()
    {
        var target = Target ?? throw new InvalidOperationException($"Camera {SceneObject.Name} has no render target.");
        target.Fill(Background);
        Renderer?.Invoke(this, target);
    }
}
