using Engine;

namespace Framework.Core.MessageQueue;

/// <summary>Pointer, drag, scroll and click events of the UI event system.</summary>
public class PointerEventDataMessageQueue : MessageQueue<PointerEventRecord, PointerEventDataMessageQueue>;

/// <summary>Selection, submit and cancel events of the UI event system.</summary>
public class BaseEventDataMessageQueue : MessageQueue<UiEventRecord, BaseEventDataMessageQueue>;

/// <summary>Move (navigation) events of the UI event system.</summary>
public class AxisEventDataMessageQueue : MessageQueue<MoveEventRecord, AxisEventDataMessageQueue>;

/// <summary>Value changes and clicks of the UI widgets.</summary>
public class UIMessageQueue : MessageQueue<UIEventInfo, UIMessageQueue>;

/// <summary>3D collisions: the engine's collision reports.</summary>
public class CollisionMessageQueue : MessageQueue<CollisionReport3D, CollisionMessageQueue>;

/// <summary>2D collisions: the engine's collision reports.</summary>
public class Collision2DMessageQueue : MessageQueue<CollisionReport2D, Collision2DMessageQueue>;

/// <summary>3D trigger contacts: the other object's shape.</summary>
public class TriggerMessageQueue : MessageQueue<Shape3D, TriggerMessageQueue>;

/// <summary>2D trigger contacts: the other object's shape.</summary>
public class Trigger2DMessageQueue : MessageQueue<Shape2D, Trigger2DMessageQueue>;
