using System.Numerics;
using Engine;
using Engine.UI;
using Tavik.Application.UI;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The in-game debug console of developer mode: a canvas "[DebugConsole]" that survives scene loads, with an
    /// on-screen trigger (the "DEV" tab in the top right corner) that opens and closes a panel of the newest console lines.
    /// It keeps every line the engine console writes from its first initialisation on (the last <see cref="Kept"/>).
    /// Developer mode shows the trigger exactly while the stored developer mode is set.
    /// </summary>
    [Quarn.StaticState]
    public static class DebugConsole
    {
        public const string ObjectName = "[DebugConsole]";

        /// <summary>Above the game's canvas, below the ad overlay.</summary>
        public const int SortingOrder = 30000;

        /// <summary>The lines kept; the panel shows the newest <see cref="Shown"/>.</summary>
        public const int Kept = 200, Shown = 24;

        /// <summary>The characters of a line that fit the panel; longer lines are cut.</summary>
        public const int Width = 66;

        private static readonly Queue<string> lines = new();
        private static int version;

        public static bool IsInitialized { get; private set; }

        /// <summary>The kept lines, oldest first.</summary>
        public static IReadOnlyCollection<string> Lines => lines;

        /// <summary>Makes the console's canvas with its trigger and starts keeping the console's lines, once.</summary>
        public static void Initialize()
        {
            if (IsInitialized && EngineObject.IsAlive(FindTrigger())) return;
            if (!IsInitialized) EngineConsole.Sink = new KeepingSink(EngineConsole.Sink);
            Build();
            IsInitialized = true;
        }

        /// <summary>The on-screen trigger, active or not; none before <see cref="Initialize"/>.</summary>
        public static DebugConsoleTrigger? FindTrigger() => SceneObject.FindFirstObjectOfType<DebugConsoleTrigger>(includeInactive: true);

        internal static void ResetForTests()
        {
            IsInitialized = false;
            lines.Clear();
            version = 0;
        }

        internal static int Version => version;

        private static void Keep(ConsoleEntry entry)
        {
            var prefix = entry.Channel switch
            {
                ConsoleChannel.Warning => "W ",
                ConsoleChannel.Error => "E ",
                ConsoleChannel.Exception => "X ",
                _ => "  ",
            };
            var text = (entry.Exception?.Message ?? entry.Message).Replace('\n', ' ').Replace('\r', ' ').Trim();
            lines.Enqueue(prefix + (text.Length > Width ? text[..Width] + "…" : text));
            while (lines.Count > Kept) lines.Dequeue();
            version++;
        }

        /// <summary>The newest <see cref="Shown"/> lines, oldest first.</summary>
        internal static IEnumerable<string> Tail() => lines.Skip(Math.Max(0, lines.Count - Shown));

        private static void Build()
        {
            var root = new SceneObject(ObjectName);
            root.DontDestroyOnLoad();
            root.AddComponent<CanvasScaler>();
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;

            var panel = UiKit.Box(root.Transform, "Log", UiKit.Top, new Vector2(0f, -150f), new Vector2(1040f, 1000f));
            UiKit.Panel(panel, UiStyle.InkSolid.WithAlpha(0.92f), raycast: true);
            UiKit.Label(UiKit.Box(panel.Transform, "Title", UiKit.Top, new Vector2(0f, -40f), new Vector2(980f, 60f)),
                "Console", UiStyle.FontBody, UiStyle.Cyan);
            // One label per line, newest at the bottom.
            var rows = new UiText[Shown];
            for (var i = 0; i < Shown; i++)
                rows[i] = UiKit.Label(UiKit.Box(panel.Transform, "Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Top,
                    new Vector2(0f, -110f - 36f * i), new Vector2(980f, 36f)), string.Empty, 26f, UiStyle.White, TextAnchor.MiddleLeft, bold: false, outline: 0f);
            panel.SceneObject.AddComponent<DebugConsoleLines>().rows = rows;
            panel.SceneObject.SetActive(false);

            // In the top right corner, above the coin counters, clear of the tab bar and the thumb pads.
            var tab = UiKit.Box(root.Transform, "Trigger", UiKit.TopRight, new Vector2(-16f, -6f), new Vector2(120f, 48f));
            UiKit.Image(tab, UiStyle.RoundedSmall, UiStyle.Violet.WithAlpha(0.85f), raycast: true);
            UiKit.Label(UiKit.Fill(tab.Transform, "Label"), "DEV", UiStyle.FontSmall * 0.8f, UiStyle.White, outline: 0f);
            tab.SceneObject.AddComponent<DebugConsoleTrigger>().panel = panel.SceneObject;
        }

        /// <summary>Passes every entry on and keeps it for the console.</summary>
        private sealed class KeepingSink(IConsoleSink inner) : IConsoleSink
        {
            public void Write(ConsoleEntry entry)
            {
                inner.Write(entry);
                Keep(entry);
            }
        }
    }

    /// <summary>The debug console's on-screen trigger: a tap opens or closes the panel of lines.</summary>
    public sealed class DebugConsoleTrigger : Behaviour, IPointerClickHandler
    {
        [NonSerialized] internal SceneObject? panel;

        public bool IsOpen => panel is { IsDestroyed: false } p && p.ActiveSelf;

        public void OnPointerClick(PointerEventData eventData) => Toggle();

        public void Toggle()
        {
            if (panel is null || panel.IsDestroyed) return;
            panel.SetActive(!panel.ActiveSelf);
        }

        /// <summary>Closes the panel when the trigger goes away.</summary>
        protected override void OnDisable()
        {
            if (panel is { IsDestroyed: false }) panel.SetActive(false);
        }
    }

    /// <summary>Keeps the panel's text on the newest lines while it is open.</summary>
    public sealed class DebugConsoleLines : Behaviour
    {
        [NonSerialized] internal UiText[] rows = Array.Empty<UiText>();
        private int _shown = -1;

        /// <summary>The rows' texts, top to bottom.</summary>
        public IEnumerable<string> Shown => rows.Select(r => r.Value);

        protected override void Update()
        {
            if (_shown == DebugConsole.Version) return;
            _shown = DebugConsole.Version;
            var tail = DebugConsole.Tail().ToList();
            for (var i = 0; i < rows.Length; i++) rows[i].Value = i < tail.Count ? tail[i] : string.Empty;
        }
    }
}
