using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>The internet reachability checker: its timings, its start and the connection state it keeps.</summary>
public interface IReachabilityService
{
    /// <summary>Seconds a check request may take.</summary>
    float RequestTimeout { get; set; }

    /// <summary>Seconds between checks while connected.</summary>
    float ConnectedInterval { get; set; }

    /// <summary>Seconds between checks while not connected.</summary>
    float DisconnectedInterval { get; set; }

    bool IsStarted { get; }

    bool IsConnected { get; }

    /// <summary>Whether the device has any network at all (wifi or mobile data), connected to the internet or not.</summary>
    bool IsNetworkReachable { get; }

    /// <summary>Raised with the new state when the connection state changes.</summary>
    event Action<bool>? StatusChanged;

    /// <summary>Starts the periodic checks.</summary>
    void Start();
}

/// <summary>The local checker: connected unless told otherwise (tests, the app's offline option).</summary>
public sealed class LocalReachability : IReachabilityService
{
    public float RequestTimeout { get; set; }
    public float ConnectedInterval { get; set; }
    public float DisconnectedInterval { get; set; }
    public bool IsStarted { get; private set; }
    public bool IsConnected => Connected;
    public bool IsNetworkReachable => NetworkReachable;
    public event Action<bool>? StatusChanged;

    private bool _connected = true;

    /// <summary>The connection state the checker reports; a change raises <see cref="StatusChanged"/>.</summary>
    public bool Connected
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>Whether the device reports a network at all.</summary>
    public bool NetworkReachable { get; set; } = true;

    public void Start() => IsStarted = true;
}

/// <summary>A modal message with one button; the press is reported with the button's index as text ("0").</summary>
public interface IMessagePopupService
{
    void ShowMessage(string title, string message, string button, Action<string> pressed);
}

/// <summary>
/// The modal message as the game's own UI: a canvas above everything with a dimmed backdrop that swallows every tap,
/// a panel with the title, the message and the one button.
/// </summary>
public sealed class LocalMessagePopup : IMessagePopupService
{
    public const int SortingOrder = 30000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColor = Color.FromBytes(0x24, 0x26, 0x33);
    private static readonly Color ButtonColor = Color.FromBytes(0xE8, 0x4A, 0x5F);
    private static readonly Color TextColor = Color.FromBytes(0xF2, 0xF2, 0xF2);

    /// <summary>The dialog on screen, or none.</summary>
    public SceneObject? Current { get; private set; }

    public void ShowMessage(string title, string message, string button, Action<string> pressed)
    {
        ArgumentNullException.ThrowIfNull(pressed);
        var root = new SceneObject("[MessagePopup]");
        root.DontDestroyOnLoad();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;

        var shade = Stretch("Backdrop", root.Transform);
        shade.SceneObject.AddComponent<Image>().Color = Backdrop;

        var panel = RectTransform.CreateAnchored("Panel", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        panel.SceneObject.AddComponent<Image>().Color = PanelColor;
        Label(RectTransform.CreateAnchored("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(820, 110)), title, 72, true);
        Label(RectTransform.CreateAnchored("Message", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 260)), message, 44, false);

        var buttonBox = RectTransform.CreateAnchored("Button", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(420, 130));
        buttonBox.SceneObject.AddComponent<Image>().Color = ButtonColor;
        var label = Label(RectTransform.CreateAnchored("Label", buttonBox.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120)), button, 56, true);
        label.RaycastTarget = false;
        var press = buttonBox.SceneObject.AddComponent<MessagePopupButton>();
        press.Pressed = () =>
        {
            if (Current == root) Current = null;
            EngineObject.Destroy(root);
            pressed("0");
        };
        Current = root;
    }

    /// <summary>Presses the button of the dialog on screen, as a tap would; false when none is shown.</summary>
    public bool PressButton()
    {
        var button = Current?.GetComponentInChildren<MessagePopupButton>();
        if (button is null) return false;
        button.Press();
        return true;
    }

    /// <summary>The texts of the dialog on screen (title, message, button), in that order.</summary>
    public IReadOnlyList<string> Texts() =>
        Current?.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray() ?? Array.Empty<string>();

    private static RectTransform Stretch(string name, Transform parent)
    {
        var rt = RectTransform.CreateChild(name, parent);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }


    private static Text Label(RectTransform rt, string value, float size, bool bold)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = TextColor;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}

/// <summary>The one button of the local message dialog.</summary>
public sealed class MessagePopupButton : Behaviour, IPointerClickHandler
{
    internal Action? Pressed { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Press();

    internal void Press()
    {
        var pressed = Pressed;
        Pressed = null;
        pressed?.Invoke();
    }
}

/// <summary>
/// The platform services of one runtime, local stand-ins by default: analytics with crash reports and attribution
/// (records appended to analytics.jsonl in the data folder), remote configuration, tracking consent and the ad mediation user id (recorded,
/// nothing else), internet reachability (connected) and the modal message. Tests and the app replace them here.
/// </summary>
public sealed partial class PlatformBackends
{
    private readonly Runtime _runtime;
    private LocalAnalyticsService? _local;
    private IAnalyticsService? _analytics;
    private IAttributionService? _attribution;
    private ITrackingConsentService? _consent;
    private IAdMediationService? _mediation;
    private IRemoteConfig? _remote;

    private PlatformBackends(Runtime runtime) => _runtime = runtime;

    public static PlatformBackends Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(r => new PlatformBackends(r));
    }

    public static PlatformBackends Current => Of(Runtime.Current);

    /// <summary>The local service behind the defaults, made at first use (its records go to analytics.jsonl).</summary>
    public LocalAnalyticsService Local => _local ??= new LocalAnalyticsService(
        new JsonLinesAnalyticsSink(Path.Combine(_runtime.DataPath, JsonLinesAnalyticsSink.FileName)),
        LocalAnalyticsService.LoadOrCreateInstanceId(_runtime.DataPath));

    public IAnalyticsService Analytics { get => _analytics ?? Local; set => _analytics = value; }
    public IAttributionService Attribution { get => _attribution ?? Local; set => _attribution = value; }
    public ITrackingConsentService TrackingConsent { get => _consent ?? Local; set => _consent = value; }
    public IAdMediationService AdMediation { get => _mediation ?? Local; set => _mediation = value; }

    /// <summary>The remote configuration (its local stand-in reads remote-config.json in the data folder).</summary>
    public IRemoteConfig RemoteConfig { get => _remote ??= new LocalRemoteConfig(_runtime.DataPath); set => _remote = value; }

    public IReachabilityService Reachability { get; set; } = new LocalReachability();

    public IMessagePopupService MessagePopup { get; set; } = new LocalMessagePopup();

    private IUrlOpener? _urlOpener;

    /// <summary>Opens addresses; the local stand-in records them (kind "url") beside the analytics records.</summary>
    public IUrlOpener UrlOpener { get => _urlOpener ??= new LocalUrlOpener(() => Local.Sink); set => _urlOpener = value; }

    /// <summary>Puts a local service writing to <paramref name="sink"/> behind every analytics seam; returns it.</summary>
    public LocalAnalyticsService UseLocal(IAnalyticsSink sink, string instanceId)
    {
        _local = new LocalAnalyticsService(sink, instanceId);
        _analytics = null;
        _attribution = null;
        _consent = null;
        _mediation = null;
        _ads = null;
        return _local;
    }
}
