using Engine;

/// <summary>Creates, when it wakes, the one UI camera that the whole run shares.</summary>
public class CameraMono : Component
{
    public const string CameraName = "UICamera";
    public const string UiLayer = "UI";

    public static Camera? UICamera;

    protected override void OnWake()
    {
        if (UICamera != null) return;
        var holder = new SceneObject(CameraName);
        var camera = holder.AddComponent<Camera>();
        // Drawn over whatever the game's cameras left: depth only, the UI layer only.
        camera.ClearMode = CameraClear.DepthOnly;
        camera.CullingMask = Layers.Mask(UiLayer);
        holder.KeepAcrossLoads();
        UICamera = camera;
    }
}
