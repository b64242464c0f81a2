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
