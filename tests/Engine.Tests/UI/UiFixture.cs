/*
 * Gives the UI tests a runtime with a root canvas, helpers that place boxes on it, and pointers a
 * test moves by hand. Press, MoveTo and Release edit the dictionary of held pointers and then run
 * one frame, in which the runtime polls that dictionary through ScriptedPointers. The recording
 * behaviours at the end turn the pointer and drag callbacks they receive into text lines, so a
 * test can compare the order of events as a list of strings.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Pointers held down, by id, as a test script sets them.</summary>
internal sealed class ScriptedPointers : IInputSource
{
    public readonly Dictionary<int, Vector2> Down = new();
    /// <summary>
    /// Hands over the whole set of held pointers at each poll; a press or a release shows as an id
    /// that has appeared or gone since the poll before.
    /// </summary>
    public void Poll(InputState input, ScreenState screen, float deltaSeconds) => input.SetPointersDown(Down);
}

/// <summary>A runtime with a scaled root canvas (reference 1080 × 1920) and scripted pointers.</summary>
internal sealed class UiFixture
{
    public readonly Runtime Rt;
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;
    public readonly UiSystem Ui;
    public readonly ScriptedPointers Pointers = new();

    public UiFixture(int width = 1080, int height = 1920)
    {
        Rt = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height }) { InputSource = Pointers };
        var obj = new SceneObject("Canvas");
        Scaler = obj.AddComponent<CanvasScaler>();
        Canvas = obj.AddComponent<Canvas>();
        Ui = UiSystem.Of(Rt);
        // Refreshes once before any frame has run, so a test starts from a canvas that has been
        // through the UI system.
        Ui.Refresh();
    }

    public Transform Root => Canvas.Transform;

    /// <summary>A child placed by its lower-left corner in the parent's box: anchors and pivot at (0, 0).</summary>
    public RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.CreateChild(name, parent);
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the box's
        // own width and height.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image ImageBox(string name, Transform parent, float x, float y, float w, float h) =>
        Box(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    public void Step() => Rt.Step(1f / 60f);

    /// <summary>
    /// The pointer stays down in later frames until Release removes its id, so a plain Step after
    /// this is a hold.
    /// </summary>
    public void Press(Vector2 p, int id = 0) { Pointers.Down[id] = p; Step(); }
    public void MoveTo(Vector2 p, int id = 0) { Pointers.Down[id] = p; Step(); }
    public void Release(int id = 0) { Pointers.Down.Remove(id); Step(); }
    /// <summary>
    /// Takes two frames, one with the pointer down and one with it gone.
    /// </summary>
    public void Tap(Vector2 p, int id = 0) { Press(p, id); Release(id); }
}

/// <summary>Writes the pointer events it gets into a shared journal as "name.Event".</summary>
internal sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Public and replaceable, so several recorders can be given one list and their events read in
    /// a common order.
    /// </summary>
    public List<string> Journal = new();
    private void Note(string e) => Journal.Add($"{Name}.{e}");
    public void OnPointerEnter(PointerEventData eventData) => Note("Enter");
    public void OnPointerExit(PointerEventData eventData) => Note("Exit");
    public void OnPointerDown(PointerEventData eventData) => Note("Down");
    public void OnPointerUp(PointerEventData eventData) => Note("Up");
    public void OnPointerClick(PointerEventData eventData) => Note("Click");
}

/// <summary>
/// Handles the click and no other pointer event, unlike Recorder.
/// </summary>
internal sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public List<string> Journal = new();
    public void OnPointerClick(PointerEventData eventData) => Journal.Add($"{Name}.Click");
}

internal sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();
    public void OnBeginDrag(PointerEventData eventData) => Journal.Add($"{Name}.BeginDrag");
    public void OnDrag(PointerEventData eventData) => Journal.Add($"{Name}.Drag");
    public void OnEndDrag(PointerEventData eventData) => Journal.Add($"{Name}.EndDrag");
}
