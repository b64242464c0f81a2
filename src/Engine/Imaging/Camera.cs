namespace Engine;

public enum CameraClear
{
    /// <summary>Clears to the background colour first.</summary>
    Color = 0,

    /// <summary>Keeps the colours below (only depth would be cleared): draws over the cameras before it.</summary>
    DepthOnly = 1,

    None = 2,
}

/// <summary>
/// An orthographic camera on a scene object. Without a <see cref="Target"/> the host draws it to the
/// screen every frame, cameras in <see cref="Depth"/> order, each drawing the world drawables and the
/// canvases whose object layer is in <see cref="CullingMask"/> (a world camera's view starts at its
/// object's world position). With a target it renders on request: <see cref="Render"/> clears the target
/// as <see cref="ClearMode"/> says and hands it to the host's <see cref="Renderer"/>; headless runs set
/// none, so a render is the background alone. With no screen camera the host draws everything once.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Registered = [];

    /// <summary>Half the height of the view, in screen units.</summary>
    public float OrthographicSize = Screen.DefaultHeight * 0.5f;

    public ColorRgba Background = ColorRgba.Black;

    public CameraClear ClearMode = CameraClear.Color;

    /// <summary>The layers drawn, one bit each (bit n for layer n); every layer by default.</summary>
    public int CullingMask = -1;

    /// <summary>Lower depths draw first.</summary>
    public float Depth;

    /// <summary>Where <see cref="Render"/> draws; none means the camera draws to the screen.</summary>
    public RenderTarget? Target
    {
        get => _target ? _target : null;
        set => _target = value;
    }

    private RenderTarget? _target;

    /// <summary>Draws the scenes as one camera sees them into a render target; set by the host.</summary>
    public static Action<Camera, RenderTarget>? Renderer { get; set; }

    public bool Draws(int layer) => (uint)layer < Layers.Count && (CullingMask & (1 << layer)) != 0;

    /// <summary>The enabled cameras in drawing order (depth, then the order they were enabled), into <paramref name="into"/>.</summary>
    public static void CollectLive(List<Camera> into)
    {
        into.Clear();
        foreach (var camera in Registered)
        {
            int at = into.Count;
            while (at > 0 && into[at - 1].Depth > camera.Depth) at--;
            into.Insert(at, camera);
        }
    }

    /// <summary>Renders one picture into <see cref="Target"/> now.</summary>
    public void Render()
    {
        var target = Target ?? throw new InvalidOperationException($"Camera {SceneObject.Name} has no render target.");
        if (ClearMode == CameraClear.Color) target.Fill(Background);
        Renderer?.Invoke(this, target);
    }

    protected internal override void OnEnable() => Registered.Add(this);

    protected internal override void OnDisable() => Registered.Remove(this);

    internal static void Reset() => Registered.Clear();
}
