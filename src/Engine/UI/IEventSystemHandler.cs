/*
 * Declares a single-method interface for each UI event, all derived from one empty base.
 * ExecuteEvents tests an object's components against these interfaces, so a component receives an
 * event by implementing its interface and needs no registration. Pointer, drag and scroll events
 * carry PointerEventData, moves carry AxisEventData, and the others carry BaseEventData.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>
/// Has no members; it serves as the type constraint on the generic methods of ExecuteEvents.
/// </summary>
public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }

/// <summary>
/// Lets a handler adjust the event's drag settings: InputField clears UseDragThreshold here.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }

public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }

public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }

public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>Called every frame on the selected object before navigation (text fields read typing here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
