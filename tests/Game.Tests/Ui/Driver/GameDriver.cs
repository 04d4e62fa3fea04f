using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Run;
using Quarn.Managers;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui.Driver;

/// <summary>
/// Drives the whole game headless, as a player would, for end-to-end tests of the interface.
/// <para>
/// Usage (in a test of the <see cref="GameStatics"/> collection):
/// <code>
/// using var game = GameDriver.Boot();             // fixed seed, a fresh temporary data folder, the shipped content
/// game.Play(2, autoplay: true);                   // select song 2 and load it as a Play button does; until Game
/// Assert.True(game.Until(M.IsFinishState, 60 * 150));
/// Assert.True(game.UntilTappable("Complete/Buttons/Next")); // shown, on top and at rest
/// game.Tap("Complete/Buttons/Next");              // pointer down and up at the button's centre
/// Assert.Contains("VICTORY", game.ScreenTexts());
/// </code>
/// A path names objects by their names, "/" between parent and child; it may start anywhere in the tree under the
/// canvas ("Pause/Card/Continue" finds "Canvas/screens/Pause/Card/Continue") and must match exactly one active
/// object. <see cref="Tap"/> first checks with the UI raycast that the button is the top-most target at its centre,
/// so a tap that a player could not make fails the test. <see cref="HoldThumbs"/> puts both thumbs down on the touch
/// pads; <see cref="LoseFocus"/> and <see cref="RegainFocus"/> act as the window's focus; <see cref="PressBack"/> is
/// the device's back press (Esc). The game's preferences stay in <see cref="Store"/> (in memory); the data folder
/// (song cache, analytics record) is deleted on dispose.
/// </para>
/// </summary>
internal sealed class GameDriver : IDisposable
{
    /// <summary>The seed of every driven game.</summary>
    public const int Seed = 7;

    public readonly TestWorld World;
    public readonly string DataFolder;
    private readonly Inputs _input = new();

    /// <summary>The pointer ids of the thumbs and of a tap (a tap never collides with a thumb).</summary>
    public const int LeftThumb = 1, RightThumb = 2, TapPointer = 9;

    private GameDriver(TestWorld world, string folder)
    {
        World = world;
        DataFolder = folder;
        world.Runtime.InputSource = _input;
    }

    public MemoryPreferenceStore Store => World.Store;
    public Runtime Runtime => World.Runtime;

    /// <summary>
    /// A new game: a test world on a fresh temporary data folder with the fixed seed; <paramref name="beforeBoot"/> may
    /// set stored values (the tutorial is marked finished and greeted unless <paramref name="tutorialDone"/> is false); then the
    /// boot from the splash until <c>FinishLoaded</c>.
    /// </summary>
    public static GameDriver Boot(bool tutorialDone = true, Action<TestWorld>? beforeBoot = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brazenloop-driver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var world = new TestWorld(seed: Seed, dataPath: folder);
        var driver = new GameDriver(world, folder);
        try
        {
            if (tutorialDone)
            {
                // A player past the tutorial, who has had its greeting.
                world.Store.SetInt(world.Stored(LevelsManager.TutorialFinishedKey), 1);
                world.Store.SetInt(world.Stored(PopupsManager.TutorialCompleteShowedKey), 1);
            }
            LevelsManager.isTutorial = !tutorialDone;
            beforeBoot?.Invoke(world);
            ManagerWiring.Boot(world);
            // The localisation subscribes to the start-up only at its first use in the process: load it as that boot did.
            if (!Tavik.Application.Managers.LocalizationManager.IsInitialize)
                Tavik.Application.Managers.LocalizationManager.Initialize(SettingsManager.localization);
            // Until the loading screen has faded and gone, as a player waits for it.
            world.FramesUntil(() => SceneObject.FindFirstObjectOfType<Tavik.Application.Screens.Preloader>(true) is null, 300);
        }
        catch
        {
            driver.Dispose();
            throw;
        }
        return driver;
    }

    // ---- time ----

    public void Frames(int count) => World.Frames(count);

    /// <summary>Frames until <paramref name="done"/> holds; false after <paramref name="limit"/> frames.</summary>
    public bool Until(Func<bool> done, int limit = 600) => World.FramesUntil(done, limit);

    /// <summary>The game-flow state's name.</summary>
    public string State => M.GetInstanceCurrentState()?.GetName() ?? string.Empty;

    // ---- songs ----

    /// <summary>
    /// Selects song <paramref name="songId"/> and loads it as a Play button does; runs until the game is in <c>Game</c>
    /// (autoplay) or waits in <c>Prepare</c> for the thumbs (<see cref="HoldThumbs"/>).
    /// </summary>
    public void Play(int songId, bool autoplay)
    {
        AutoPlayManager.forced = autoplay;
        var song = SongsManager.songItems.Find(s => s.id == songId) ?? throw new InvalidOperationException("No song " + songId);
        SongsManager.SelectItem(song);
        Tavik.Application.Events.LoadingShowRequest.Call(() => { });
        // Autoplay starts the run by itself; without it the run waits in Prepare for both thumbs.
        bool Ready() => M.IsGameState() || (!autoplay && (M.IsPrepareState() || M.IsTutorialState()));
        if (!World.FramesUntil(Ready, 3600))
            throw new InvalidOperationException("The song did not load: " + State);
    }

    // ---- finding things ----

    /// <summary>The full path of <paramref name="obj"/> from its root, names joined by "/".</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Every active object under the canvas whose full path ends with <paramref name="path"/>.</summary>
    public List<SceneObject> FindAll(string path)
    {
        var canvas = CanvasManager.canvas ?? throw new InvalidOperationException("No canvas: the game did not boot");
        var suffix = "/" + path.Trim('/');
        var found = new List<SceneObject>();
        foreach (var t in canvas.sceneObject.GetComponentsInChildren<RectTransform>(includeInactive: false))
        {
            var full = "/" + PathOf(t.SceneObject);
            if (full.EndsWith(suffix, StringComparison.Ordinal)) found.Add(t.SceneObject);
        }
        return found;
    }

    /// <summary>The one active object at <paramref name="path"/>; an error naming what was found otherwise.</summary>
    public SceneObject Find(string path)
    {
        var found = FindAll(path);
        if (found.Count == 1) return found[0];
        throw new InvalidOperationException(found.Count == 0
            ? "Nothing active at \"" + path + "\"; on screen: " + string.Join(" | ", ScreenTexts())
            : "\"" + path + "\" is ambiguous: " + string.Join(", ", found.Select(PathOf)));
    }

    /// <summary>Whether exactly one active object is at <paramref name="path"/>.</summary>
    public bool IsShown(string path) => FindAll(path).Count == 1;

    /// <summary>The centre of the object's box in screen pixels.</summary>
    public Vector2 CentreOf(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()?.ScreenRect ?? throw new InvalidOperationException(PathOf(obj) + " has no box");
        return new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>
    /// What a tap at the centre of <paramref name="path"/> reaches: the top-most raycast target there, or nothing.
    /// The answer reflects the layout as it stands now.
    /// </summary>
    public SceneObject? TopTargetAt(string path)
    {
        var ui = UiSystem.Of(Runtime);
        ui.Refresh();
        return ui.Raycast(CentreOf(Find(path)));
    }

    /// <summary>The button at <paramref name="path"/> is shown, interactable and the top-most target at its centre.</summary>
    public bool IsTappable(string path)
    {
        if (!IsShown(path)) return false;
        var obj = Find(path);
        var hit = TopTargetAt(path);
        if (hit is null || !IsSelfOrBelow(hit, obj)) return false;
        var button = obj.GetComponent<Quarn.Entities.Button>();
        return button is null || button.interactable;
    }

    /// <summary>
    /// Frames until the button at <paramref name="path"/> is tappable and has come to rest (its box the same in two
    /// frames running, so an entrance animation does not move it away between the tap's down and up).
    /// </summary>
    public bool UntilTappable(string path, int limit = 600)
    {
        Rect? last = null;
        for (var i = 0; i <= limit; i++)
        {
            if (IsTappable(path))
            {
                var box = Find(path).GetComponent<RectTransform>()!.ScreenRect;
                if (last == box) return true;
                last = box;
            }
            else
            {
                last = null;
            }
            Frames(1);
        }
        return false;
    }

    private static bool IsSelfOrBelow(SceneObject hit, SceneObject obj)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, obj)) return true;
        return false;
    }

    // ---- input ----

    /// <summary>
    /// Taps the button at <paramref name="path"/>: checks that the UI raycast's top-most target at its centre is the
    /// button or a part of it, then puts a pointer down there for one frame and lifts it the next.
    /// </summary>
    public void Tap(string path)
    {
        var obj = Find(path);
        var hit = TopTargetAt(path);
        if (hit is null || !IsSelfOrBelow(hit, obj))
            throw new InvalidOperationException("\"" + path + "\" is not the top-most target at its centre: " + (hit is null ? "nothing" : PathOf(hit)) + " is");
        var at = CentreOf(obj);
        _input.Down[TapPointer] = at;
        Frames(1);
        _input.Down.Remove(TapPointer);
        Frames(1);
    }

    /// <summary>Both thumbs down on the touch pads, at a quarter of the screen's height.</summary>
    public void HoldThumbs()
    {
        var screen = Runtime.Screen;
        _input.Down[LeftThumb] = new Vector2(screen.Width * 0.25f, screen.Height * 0.25f);
        _input.Down[RightThumb] = new Vector2(screen.Width * 0.75f, screen.Height * 0.25f);
        Frames(1);
    }

    public void ReleaseThumbs()
    {
        _input.Down.Remove(LeftThumb);
        _input.Down.Remove(RightThumb);
        Frames(1);
    }

    /// <summary>The window loses its focus (the game pauses a run in play), for one frame.</summary>
    public void LoseFocus()
    {
        Runtime.SetFocus(false);
        Frames(1);
    }

    public void RegainFocus()
    {
        Runtime.SetFocus(true);
        Frames(1);
    }

    /// <summary>The device's back press: Esc held for one frame.</summary>
    public void PressBack()
    {
        _input.Keys.Add(Key.Escape);
        Frames(1);
        _input.Keys.Remove(Key.Escape);
        Frames(1);
    }

    /// <summary>
    /// Esc tapped in the window, shorter than a frame: for one frame the game's input comes through the desktop
    /// mapping from a device that has the key only in its queue of presses (not held at the poll), as the window's
    /// feed does; then the driver's input again.
    /// </summary>
    public void TapBackOnDesktop()
    {
        var before = Runtime.InputSource;
        Runtime.InputSource = new DesktopPointerMapper(new TappedKey(Key.Escape));
        try
        {
            Frames(1);
        }
        finally
        {
            Runtime.InputSource = before;
        }
        Frames(1);
    }

    /// <summary>A desktop whose only input is one key pressed and released again since the last poll.</summary>
    private sealed class TappedKey(Key key) : IDesktopDevices
    {
        private bool _queued = true;
        public Vector2 MousePosition => Vector2.Zero;
        public bool MouseButtonHeld => false;
        public bool IsKeyHeld(Key k) => false;
        public IEnumerable<Key> HeldKeys => Array.Empty<Key>();

        public void AddPressedKeys(HashSet<Key> into)
        {
            if (_queued) into.Add(key);
            _queued = false;
        }
    }

    // ---- reading the screen ----

    /// <summary>The texts a player sees now: active, non-empty labels under the canvas that are neither transparent nor scaled to nothing, in drawing order.</summary>
    public List<string> ScreenTexts()
    {
        var canvas = CanvasManager.canvas;
        if (canvas is null) return new List<string>();
        var texts = new List<string>();
        foreach (var text in canvas.sceneObject.GetComponentsInChildren<Engine.UI.Text>(includeInactive: false))
        {
            if (!text.Enabled || string.IsNullOrWhiteSpace(text.Value) || text.Color.A <= 0.01f) continue;
            if (IsHidden(text.SceneObject)) continue;
            texts.Add(text.Value);
        }
        return texts;
    }

    /// <summary>Whether some text on screen contains <paramref name="part"/>.</summary>
    public bool Shows(string part) => ScreenTexts().Any(t => t.Contains(part, StringComparison.Ordinal));

    private static bool IsHidden(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is not null && group.Alpha <= 0.01f) return true;
            var s = t.LocalScale;
            if (MathF.Abs(s.X) < 0.01f || MathF.Abs(s.Y) < 0.01f) return true;
        }
        return false;
    }

    /// <summary>The analytics events of the given name the run recorded, as their parameter tables.</summary>
    public List<Dictionary<string, string>> Events(string name) =>
        World.Analytics.OfKind("event").Where(r => r.Name == name)
            .Select(r => r.Parameters.ToDictionary(p => p.Name, p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty))
            .ToList();

    public void Dispose()
    {
        AutoPlayManager.forced = false;
        World.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The pointers and keys a test holds down.</summary>
    private sealed class Inputs : IInputSource
    {
        public readonly Dictionary<int, Vector2> Down = new();
        public readonly HashSet<Key> Keys = new();

        public void Poll(InputState input, ScreenState screen, float deltaSeconds)
        {
            input.SetPointersDown(Down);
            input.SetKeys(Keys);
        }
    }
}
