using System.Numerics;

namespace Engine.UI;

/// <summary>What every UI event carries.</summary>
public class UiEventData
{
    /// <summary>Set by a handler that has dealt with the event (for handlers' own use; dispatch does not stop).</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

/// <summary>
/// One pointer's state as the UI sees it, shared by every event of that pointer. Positions are screen pixels
/// (origin bottom-left, y up).
/// </summary>
public sealed class PointerEventData : UiEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>The move since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost object under the pointer (the hit raycast target), or null.</summary>
    public SceneObject? CurrentTarget { get; internal set; }
    /// <summary>The deepest object the pointer is over, as enter and exit events last said.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down handler, else the click handler above the hit).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that takes the drag, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether the drag waits for the pointer to move <see cref="UiSystem.DragThreshold"/> first; a handler of
    /// the potential-drag event may clear it (sliders do, to follow the pointer at once).</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Still a click if released over the pressed object (cleared when a drag takes the pointer).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>The objects the pointer is over (the hit and its parents), deepest first.</summary>
    public IReadOnlyList<SceneObject> Hovered => HoveredList;
    internal readonly List<SceneObject> HoveredList = new();
    /// <summary>Scaled time of the press.</summary>
    public double PressTime { get; internal set; }
    /// <summary>Whether the pointer is down (false in the events of its release).</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The wheel's turn in a scroll event, in notches (y: away from the player is positive).</summary>
    public Vector2 ScrollDelta { get; internal set; }
}

public interface IUiEventHandler { }

public interface IPointerEnterHandler : IUiEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IUiEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IUiEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IUiEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IUiEventHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told when a pointer goes down on (or below) the object that would take its drag, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IUiEventHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IUiEventHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IUiEventHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IUiEventHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Takes the mouse wheel over the object (the first handler from the hit upwards).</summary>
public interface IScrollHandler : IUiEventHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Told when <see cref="UiSystem.SetSelected"/> makes the object the selected one.</summary>
public interface ISelectHandler : IUiEventHandler { void OnSelect(UiEventData eventData); }
public interface IDeselectHandler : IUiEventHandler { void OnDeselect(UiEventData eventData); }
