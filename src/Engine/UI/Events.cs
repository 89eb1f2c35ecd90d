using System.Numerics;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler that took the event, so the event system does nothing more with it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (gets up and click).</summary>
    public GameObject? PointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public UiDrawItem? CurrentRaycast { get; internal set; }

    public UiDrawItem? PressRaycast { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>Drags start only after the pointer moves a few pixels unless a handler turns this off (sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
}

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; internal set; }
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }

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

/// <summary>Finds and calls handlers on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every active, enabled component of the object that implements it; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.ActiveInHierarchy)
        {
            return false;
        }

        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"UI handler {typeof(T).Name} on {target.Name}");
                }
            }
        }

        return any;
    }

    /// <summary>The object itself or its nearest parent that handles the event.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.GameObject.components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Calls the first handler up the parent chain and returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null)
        {
            Execute(target, call);
        }

        return target;
    }
}
