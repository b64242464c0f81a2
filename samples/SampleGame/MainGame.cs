using Engine;
using Framework.Core;
using Framework.ResourceMananger;

/// <summary>
/// The sample game's entry point. It does what game code does: loads its scene through the resource
/// manager, fills it from its bundles (a text, a sprite, a template), and keeps a clock on a repeating timer.
/// </summary>
public static class MainGame
{
    public const string ScenePath = "Assets/PatchResources/sample/main.scene";
    public const string TitlePath = "Assets/PatchResources/sample/title.txt";
    public const string IconPath = "Assets/PatchResources/sample/icon.png";
    public const string CardPath = "Assets/PatchResources/sample/card.prefab";

    public static int Launches;

    /// <summary>Timer runs that found the hub's update of the same frame already done.</summary>
    public static int TicksAfterUpdate;

    public static int TicksBeforeUpdate;

    public static void Launch()
    {
        Launches++;
        Log.Info("MainGame.Launch");
        ResourceManager.Instance.LoadScene(ScenePath, op => op.Completed += _ => OnSceneLoaded());
    }

    /// <summary>Once the scene is in: the title from its text asset, a card, the clock.</summary>
    private static void OnSceneLoaded()
    {
        var title = SceneObject.Find("Title");
        var label = title?.GetComponent<Label>();
        if (label != null) label.Text = ResourceManager.Instance.LoadText(TitlePath, title)?.Trim() ?? "";
        var icon = ResourceManager.Instance.LoadSprite(IconPath, title);
        var card = ResourceManager.Instance.LoadTemplate(CardPath);
        var cardLabel = card?.GetComponent<Label>();
        if (cardLabel != null && icon != null) cardLabel.Text = $"icon {icon.Rect.Z}x{icon.Rect.W}";
        var clock = SceneObject.Find("Clock")?.GetComponent<Label>();
        int seconds = 0;
        Framework.Core.Timer.Repeat(1, 1, () =>
        {
            if (Framework.MessageHub.LastUpdateFrame == EngineTime.FrameCount) TicksAfterUpdate++;
            else TicksBeforeUpdate++;
            seconds++;
            if (clock != null) clock.Text = $"{seconds} s, {Framework.MessageHub.UiEvents} UI events";
        });
        Log.Info("MainGame: " + (label?.Text ?? "no title"));
    }
}
