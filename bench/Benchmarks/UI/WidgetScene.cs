using System.Numerics;
using Engine;

namespace Benchmarks.UI;

/// <summary>
/// 1,000 buttons (an image and a label each) in a 25 × 40 grid on one 750×1334 canvas, and a text field
/// with a character limit that is selected and being edited, so it reads the keys every frame.
/// </summary>
public static class WidgetScene
{
    public const int Columns = 25;
    public const int Rows = 40;

    public static void Build()
    {
        Screen.SetSize(750, 1334);
        var root = new SceneObject("canvas");
        root.AddComponent<UiCanvas>();
        root.AddComponent<UiScaler>().MatchFactor = 1;
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Columns; col++)
            {
                var button = new SceneObject($"button {row},{col}");
                button.SetParent(root);
                button.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(15 + col * 30, 16 + row * 33), new Vector2(28, 30));
                button.AddComponent<UiImage>().Color = new ColorRgba((byte)(col * 10), (byte)(row * 6), 160);
                button.AddComponent<UiButton>();
                var label = new SceneObject("label");
                label.SetParent(button);
                label.AddComponent<UiRect>();
                var text = label.AddComponent<UiText>();
                (text.Text, text.FontSize, text.AlignX) = ((row * Columns + col).ToString(), 12, TextAlignX.Center);
            }
        }
        var field = new SceneObject("field");
        field.SetParent(root);
        field.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(400, 16));
        field.AddComponent<UiImage>();
        var input = field.AddComponent<UiInputField>();
        input.CharacterLimit = 16;
        input.Text = "名字 name";
        UiEvents.SetSelected(field);
    }

    /// <summary>Where the pointer is on frame <paramref name="frame"/>: a sweep over the grid, a new widget most frames.</summary>
    public static Vector2 Pointer(int frame) => new(10 + frame * 7 % 730, 10 + frame * 3 % 1310);
}
