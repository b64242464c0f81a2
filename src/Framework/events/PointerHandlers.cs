using Engine;

namespace Framework.Core.MessageQueue;

// Each handler relays one notification of the UI event system into its queue, tagged with the fixed
// number of its kind; the record pushed is the event system's own, not a copy.

/// <summary>Queues a record each time the pointer entered the object.</summary>
public class PointerEnterHandler : HandlerBase, IUiPointerEnter
{
    public static readonly MessageIdentifier Identifier = new(0);

    public virtual void PointerEnter(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the pointer left the object.</summary>
public class PointerExitHandler : HandlerBase, IUiPointerExit
{
    public static readonly MessageIdentifier Identifier = new(1);

    public virtual void PointerExit(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the pointer was pressed on the object.</summary>
public class PointerDownHandler : HandlerBase, IUiPointerDown
{
    public static readonly MessageIdentifier Identifier = new(2);

    public virtual void PointerDown(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the pointer pressed on the object was released.</summary>
public class PointerUpHandler : HandlerBase, IUiPointerUp
{
    public static readonly MessageIdentifier Identifier = new(3);

    public virtual void PointerUp(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the object was clicked.</summary>
public class PointerClickHandler : HandlerBase, IUiPointerClick
{
    public static readonly MessageIdentifier Identifier = new(4);

    public virtual void PointerClick(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a drag of the object moved.</summary>
public class DragHandler : HandlerBase, IUiDrag
{
    public static readonly MessageIdentifier Identifier = new(5);

    public virtual void Drag(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a drag ended over the object.</summary>
public class DropHandler : HandlerBase, IUiDrop
{
    public static readonly MessageIdentifier Identifier = new(6);

    public virtual void Drop(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the wheel turned over the object.</summary>
public class ScrollHandler : HandlerBase, IUiScroll
{
    public static readonly MessageIdentifier Identifier = new(7);

    public virtual void Scroll(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a frame passed with the object selected.</summary>
public class UpdateSelectedHandler : HandlerBase, IUiUpdateSelected
{
    public static readonly MessageIdentifier Identifier = new(8);

    public virtual void UpdateSelected(UiEventRecord eventData) => BaseEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the object was selected.</summary>
public class SelectHandler : HandlerBase, IUiSelect
{
    public static readonly MessageIdentifier Identifier = new(9);

    public virtual void Select(UiEventRecord eventData) => BaseEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the object was deselected.</summary>
public class DeselectHandler : HandlerBase, IUiDeselect
{
    public static readonly MessageIdentifier Identifier = new(10);

    public virtual void Deselect(UiEventRecord eventData) => BaseEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a navigation move reached the object.</summary>
public class MoveHandler : HandlerBase, IUiMove
{
    public static readonly MessageIdentifier Identifier = new(11);

    public virtual void Move(MoveEventRecord eventData) => AxisEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a press may start a drag of the object.</summary>
public class InitializePotentialDragHandler : HandlerBase, IUiPotentialDrag
{
    public static readonly MessageIdentifier Identifier = new(12);

    public virtual void PotentialDrag(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a drag of the object began.</summary>
public class BeginDragHandler : HandlerBase, IUiBeginDrag
{
    public static readonly MessageIdentifier Identifier = new(13);

    public virtual void BeginDrag(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time a drag of the object ended.</summary>
public class EndDragHandler : HandlerBase, IUiEndDrag
{
    public static readonly MessageIdentifier Identifier = new(14);

    public virtual void EndDrag(PointerEventRecord eventData) => PointerEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the object was submitted.</summary>
public class SubmitHandler : HandlerBase, IUiSubmit
{
    public static readonly MessageIdentifier Identifier = new(15);

    public virtual void Submit(UiEventRecord eventData) => BaseEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}

/// <summary>Queues a record each time the object was cancelled.</summary>
public class CancelHandler : HandlerBase, IUiCancel
{
    public static readonly MessageIdentifier Identifier = new(16);

    public virtual void Cancel(UiEventRecord eventData) => BaseEventDataMessageQueue.Instance.Push(InstanceId, eventData, Identifier);
}
