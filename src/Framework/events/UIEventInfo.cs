using System.Numerics;

namespace Framework.Core.MessageQueue;

/// <summary>The kind of a UI widget, also the number of its handler's identifier.</summary>
public enum UIEventType
{
    None = 0,
    Button = 1,
    Toggle = 2,
    Slider = 3,
    ScrollBar = 4,
    InputValue = 5,
    InputSubmit = 6,
    DropDown = 7,
    ScrollRect = 8,
}

/// <summary>
/// The one record a widget handler keeps and pushes again on every event, with the widget's latest value:
/// every queued event of one widget shares it.
/// </summary>
public class UIEventInfo
{
    public readonly int instanceId;
    public readonly UIEventType type;
    public bool boolValue;
    public float floatValue;
    public string? stringValue;
    public int intValue;
    public Vector2 vec2Value;

    public UIEventInfo(int id, UIEventType t)
    {
        instanceId = id;
        type = t;
    }
}
