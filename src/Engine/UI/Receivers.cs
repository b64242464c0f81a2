namespace Engine;

// The event system's notifications, one interface each, implemented by components. A notification goes to
// every live receiver of its kind on one object, in component order (see UiEvents for which object).

/// <summary>The common marker of every UI event receiver.</summary>
public interface IUiReceiver;

public interface IUiPointerEnter : IUiReceiver { void PointerEnter(PointerEventRecord e); }

public interface IUiPointerExit : IUiReceiver { void PointerExit(PointerEventRecord e); }

public interface IUiPointerDown : IUiReceiver { void PointerDown(PointerEventRecord e); }

public interface IUiPointerUp : IUiReceiver { void PointerUp(PointerEventRecord e); }

public interface IUiPointerClick : IUiReceiver { void PointerClick(PointerEventRecord e); }

public interface IUiDrag : IUiReceiver { void Drag(PointerEventRecord e); }

public interface IUiDrop : IUiReceiver { void Drop(PointerEventRecord e); }

public interface IUiScroll : IUiReceiver { void Scroll(PointerEventRecord e); }

public interface IUiUpdateSelected : IUiReceiver { void UpdateSelected(UiEventRecord e); }

public interface IUiSelect : IUiReceiver { void Select(UiEventRecord e); }

public interface IUiDeselect : IUiReceiver { void Deselect(UiEventRecord e); }

public interface IUiMove : IUiReceiver { void Move(MoveEventRecord e); }

public interface IUiPotentialDrag : IUiReceiver { void PotentialDrag(PointerEventRecord e); }

public interface IUiBeginDrag : IUiReceiver { void BeginDrag(PointerEventRecord e); }

public interface IUiEndDrag : IUiReceiver { void EndDrag(PointerEventRecord e); }

public interface IUiSubmit : IUiReceiver { void Submit(UiEventRecord e); }

public interface IUiCancel : IUiReceiver { void Cancel(UiEventRecord e); }

/// <summary>One hit of the pointer: the graphic, its object, and the canvas order it was found in.</summary>
public readonly record struct UiHit(UiGraphic? Graphic, System.Numerics.Vector2 Position, int SortOrder)
{
    public SceneObject? Object => Graphic is { } g && g ? g.SceneObject : null;
}
