/*
 * Provides the helpers for presentation and button tests: subclasses that note their callbacks in
 * a StepJournal, and a small UI driven by scripted pointers. A test sets public flags on a
 * JournalScreen or JournalPopup to decide how it answers the policy questions, then compares the
 * journal. UiKit installs ScriptedPointers as the input source of the runtime; its pointer methods
 * change the held pointers and then step one frame, in which the source is polled. Button
 * positions are given in canvas units but pointer positions in screen pixels, so the two differ by
 * a factor of two.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quarn.Panels;
using Quarn.Popups;
using Quarn.Presentations;
using Button = Quarn.Entities.Button;
using QScreen = Quarn.Screens.Screen;

namespace Core.Tests.Presentations;

/// <summary>Writes the steps of a presentation into a journal and answers the policy questions as set.</summary>
internal sealed class StepJournal
{
    public readonly List<string> Entries = new();
    public void Add(string entry) => Entries.Add(entry);
    /// <summary>
    /// The entries are copied before the list is cleared, so the result stays intact and the next
    /// call returns only what came later.
    /// </summary>
    public string[] Take()
    {
        var result = Entries.ToArray();
        Entries.Clear();
        return result;
    }
}

public class JournalScreen : QScreen
{
    /// <summary>
    /// Not readonly, so a test can put in a shared or a fresh journal. It is internal because a
    /// public class cannot expose the internal StepJournal in a public field.
    /// </summary>
    [NonSerialized] internal StepJournal journal = new();
    public bool showAvailable = true;
    public bool activeOnLoading;
    public bool disposeOnStart = true;
    public bool subscribeOnPrepared;

    /// <summary>
    /// Makes the inherited button list readable for tests without changing it.
    /// </summary>
    public IReadOnlyList<Button> Buttons => _interactableButtons;
    public bool Locked => contentLocked;

    /// <summary>
    /// This method and the next three only note the step and do not call the base class, whereas
    /// the showing and hiding methods do.
    /// </summary>
    public override void OnCreate() => journal.Add("create");
    public override void OnDispose() => journal.Add("dispose");
    public override void Subscribe() => journal.Add("subscribe");
    public override void Unsubscribe() => journal.Add("unsubscribe");
    /// <summary>
    /// The entry is written before the base call, so it comes ahead of anything the base step
    /// triggers.
    /// </summary>
    public override void OnStartShowing() { journal.Add("startShowing"); base.OnStartShowing(); }
    public override void OnFinishShowing() { journal.Add("finishShowing"); base.OnFinishShowing(); }
    public override void OnStartHiding() { journal.Add("startHiding"); base.OnStartHiding(); }
    public override void OnFinishHiding() { journal.Add("finishHiding"); base.OnFinishHiding(); }
    public override bool IsShowAvailable() => showAvailable;
    public override bool IsActiveOnLoadingNeeded() => activeOnLoading;
    public override bool IsDisposeOnStartNeeded() => disposeOnStart;
    public override bool IsSubscriberOnPreparedNeeded() => subscribeOnPrepared;
}

public class JournalPopup : Popup
{
    /// <summary>
    /// Each popup starts with a journal of its own, so entries of two popups do not mix.
    /// </summary>
    [NonSerialized] internal StepJournal journal = new();
    public bool activeOnLoading;

    public override void OnDispose() => journal.Add("dispose");
    public override bool IsActiveOnLoadingNeeded() => activeOnLoading;
}

/// <summary>
/// Adds nothing, so tests see the behaviour inherited from Panel.
/// </summary>
public class PlainPanel : Panel
{
}

/// <summary>A button that notes its reactions before doing them.</summary>
public class JournalButton : Button
{
    [NonSerialized] internal StepJournal journal = new();

    /// <summary>
    /// Noting first keeps "down" ahead of whatever the base reaction causes in turn. The four
    /// overrides below follow the same order.
    /// </summary>
    public override void OnPointerDown() { journal.Add("down"); base.OnPointerDown(); }
    public override void OnPointerUp() { journal.Add("up"); base.OnPointerUp(); }
    public override void OnPointerClick() { journal.Add("click"); base.OnPointerClick(); }
    public override void OnPointerExit() { journal.Add("exit"); base.OnPointerExit(); }
    public override void OnPointerMove() { journal.Add("move"); base.OnPointerMove(); }
}

/// <summary>Pointers held down, by id, as a test sets them.</summary>
internal sealed class ScriptedPointers : IInputSource
{
    /// <summary>
    /// An id counts as held for as long as it is in here, so removing it is what makes a release.
    /// </summary>
    public readonly Dictionary<int, Vector2> Down = new();
    /// <summary>
    /// Hands over the full set at each poll, so changes made between two steps take effect together
    /// in the next one.
    /// </summary>
    public void Poll(InputState input, ScreenState screen, float deltaSeconds) => input.SetPointersDown(Down);
}

/// <summary>A root UI canvas on the test world's runtime (540 × 960 pixels, so one canvas unit is half a pixel) with scripted pointers.</summary>
internal sealed class UiKit
{
    public readonly Runtime Runtime;
    public readonly Canvas Canvas;
    public readonly ScriptedPointers Pointers = new();

    public UiKit(Runtime runtime)
    {
        Runtime = runtime;
        // Must be in place before the first step, otherwise that frame would not read the scripted
        // pointers.
        runtime.InputSource = Pointers;
        var obj = new SceneObject("Canvas");
        obj.AddComponent<CanvasScaler>();
        Canvas = obj.AddComponent<Canvas>();
        UiSystem.Of(runtime).Refresh();
    }

    public Transform Root => Canvas.Transform;

    /// <summary>A box placed by its lower-left corner in canvas units.</summary>
    public RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.CreateChild(name, parent);
        // With both anchors in one point, SizeDelta is the size itself; with anchors and pivot at
        // zero, the position is that of the lower-left corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A button at canvas (100, 100) of 400 × 200 with an image and one content child "label".</summary>
    public T MakeButton<T>(string name, Transform? parent = null) where T : Button
    {
        var rt = Box(name, parent ?? Root, 100, 100, 400, 200);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<T>();
        // The first child of the button, so ButtonTests can reach it with GetChild(0). It has the
        // same size as the button.
        Box("label", rt.Transform, 0, 0, 400, 200);
        return button;
    }

    /// <summary>The centre of the button of <see cref="MakeButton{T}"/>, in screen pixels.</summary>
    public static readonly Vector2 OnButton = new(150, 100);
    /// <summary>
    /// Equals canvas (800, 1200), while the button ends at (500, 300), so the point is well outside
    /// it.
    /// </summary>
    public static readonly Vector2 OffButton = new(400, 600);

    public void Step() => Runtime.Step(1f / 60f);
    /// <summary>
    /// The frame is stepped before returning, so the reactions to the press can be checked at once.
    /// </summary>
    public void Press(Vector2 p, int id = 0) { Pointers.Down[id] = p; Step(); }
    /// <summary>
    /// Does the same as Press; it is a move only if the id is already down, otherwise it starts a
    /// new press.
    /// </summary>
    public void MoveTo(Vector2 p, int id = 0) { Pointers.Down[id] = p; Step(); }
    /// <summary>
    /// Removing an id that is not down changes nothing, but the frame is still stepped.
    /// </summary>
    public void Release(int id = 0) { Pointers.Down.Remove(id); Step(); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release, so the pointer is seen as held
    /// in between.
    /// </summary>
    public void Tap(Vector2 p, int id = 0) { Press(p, id); Release(id); }
}
