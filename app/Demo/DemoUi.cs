using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Brazenloop.Demo;

/// <summary>
/// The demo's UI, built with the engine's UI toolkit on a canvas scaled from 1080 × 1920: a score panel under the
/// title (rich text, a line of news scrolling inside the panel's mask, a strip of scrolling stripes from a generated
/// texture) and a button that takes the next lane colour, adds to the score and plays a short tone when clicked.
/// </summary>
public static class DemoUi
{
    public const int ScorePerTap = 100;
    public const int StartScore = 1200;

    public static readonly Color Score = Color.FromBytes(0xFF, 0xD5, 0x4A);

    /// <summary>Builds the canvas and everything on it; returns the canvas.</summary>
    public static Canvas Build()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<CanvasScaler>();
        var canvas = root.AddComponent<Canvas>();

        var panel = Box("Score Panel", root.Transform, anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -330), size: new Vector2(760, 190));
        panel.SceneObject.AddComponent<Image>().Color = DemoPalette.RaisedPanel;
        panel.SceneObject.AddComponent<RectMask>();

        var score = Box("Score", panel.Transform, anchor: new Vector2(0.5f, 1f), position: new Vector2(0, -18), size: new Vector2(720, 90));
        var scoreText = Label(score, ScoreMarkup(StartScore), 72, DemoPalette.Title);

        var news = Box("News", panel.Transform, anchor: new Vector2(0f, 0f), position: new Vector2(0, 30), size: new Vector2(100, 56), pivot: new Vector2(0f, 0f));
        var newsText = Label(news, "♪  Tap the button for a tone  ·  the boxes keep coming  ·  every lane has its colour  ♪", 40, DemoPalette.Muted);
        newsText.Wrap = false;
        newsText.Alignment = TextAnchor.MiddleLeft;
        news.SceneObject.AddComponent<Marquee>();

        var strip = Box("Stripes", panel.Transform, anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 0), size: new Vector2(760, 16), pivot: new Vector2(0.5f, 0f));
        var stripes = strip.SceneObject.AddComponent<RawImage>();
        stripes.Texture = StripeTexture();
        stripes.UvRect = new Rect(0, 0, 760f / 16f / 2f, 0.5f);
        stripes.RaycastTarget = false;
        strip.SceneObject.AddComponent<ScrollingUv>();

        var button = Box("Tap Button", root.Transform, anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 485), size: new Vector2(500, 170));
        button.SceneObject.AddComponent<Image>().Color = DemoPalette.Lanes[0];
        var label = Box("Label", button.Transform, anchor: new Vector2(0.5f, 0.5f), position: Vector2.Zero, size: new Vector2(480, 150));
        var labelText = Label(label, "Tap me", 60, DemoPalette.Background, bold: true);
        labelText.RaycastTarget = false;
        button.SceneObject.AddComponent<AudioSource>();
        var tap = button.SceneObject.AddComponent<TapButton>();
        tap.Label = labelText;
        tap.Score = scoreText;

        return canvas;
    }

    public static string ScoreMarkup(int score) =>
        "<b>Score</b> <color=#FFD54A>" + score.ToString(CultureInfo.InvariantCulture) + "</color>";

    /// <summary>A UI object under <paramref name="parent"/>: its pivot placed at <paramref name="position"/> from one anchor point.</summary>
    private static RectTransform Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.CreateChild(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text Label(RectTransform rt, string value, float size, Color color, bool bold = false)
    {
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>Diagonal stripes in two lane colours (16 × 16 pixels, rows from the top), rising to the right.</summary>
    private static Texture StripeTexture()
    {
        const int size = 16;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            pixels[y * size + x] = (x + y) % size < size / 2 ? DemoPalette.Lanes[1] : DemoPalette.Lanes[5];
        return Texture.FromPixels("Stripes", size, size, pixels);
    }
}

/// <summary>
/// A button: darker while pressed; a click gives it the next lane colour, adds to the score and plays a short tone.
/// </summary>
public sealed class TapButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const float ToneHz = 880f;
    public const float ToneSeconds = 0.18f;
    public const int ToneRate = 44100;

    private Image? _image;
    private AudioSource? _source;
    private AudioClip? _tone;

    public Text? Label { get; set; }
    public Text? Score { get; set; }
    public int Taps { get; private set; }
    public int ColorIndex { get; private set; }

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _source = GetComponent<AudioSource>();
        _tone = Tone(ToneHz, ToneSeconds, ToneRate);
    }

    public void OnPointerDown(PointerEventData eventData) => SetShade(0.75f);

    public void OnPointerUp(PointerEventData eventData) => SetShade(1f);

    public void OnPointerClick(PointerEventData eventData)
    {
        Taps++;
        ColorIndex = (ColorIndex + 1) % DemoPalette.Lanes.Length;
        SetShade(1f);
        if (Label is not null) Label.Value = Taps == 1 ? "Tapped once" : $"Tapped {Taps}×";
        if (Score is not null) Score.Value = DemoUi.ScoreMarkup(DemoUi.StartScore + Taps * DemoUi.ScorePerTap);
        _source?.PlayOneShot(_tone);
    }

    private void SetShade(float shade)
    {
        if (_image is null) return;
        var c = DemoPalette.Lanes[ColorIndex];
        _image.Color = new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
    }

    /// <summary>A sine of <paramref name="hz"/>, mono, with a quick rise and a fall over its whole length so it does not click.</summary>
    public static AudioClip Tone(float hz, float seconds, int rate)
    {
        var frames = Math.Max(1, (int)(seconds * rate));
        var samples = new float[frames];
        var attack = Math.Max(1, rate / 200);
        for (var i = 0; i < frames; i++)
        {
            var envelope = Math.Min(1f, i / (float)attack) * (1f - i / (float)frames);
            samples[i] = 0.4f * envelope * MathF.Sin(2f * MathF.PI * hz * i / rate);
        }
        var clip = AudioClip.Create("Tone", frames, 1, rate);
        clip.SetData(samples, 0);
        return clip;
    }
}

/// <summary>Scrolls its text from right to left across its parent's box, again and again (the parent's mask clips it).</summary>
public sealed class Marquee : Behaviour
{
    public const float Speed = 160f;

    private RectTransform? _rt;
    private Text? _text;

    protected override void Awake()
    {
        _rt = GetComponent<RectTransform>();
        _text = GetComponent<Text>();
    }

    protected override void Update()
    {
        if (_rt is null || _text is null || _rt.ParentRect is not { } parent) return;
        var width = _text.PreferredWidth;
        if (_rt.SizeDelta.X != width) _rt.SizeDelta = new Vector2(width, _rt.SizeDelta.Y);
        var x = _rt.AnchoredPosition.X - Speed * Time.DeltaTime;
        if (x < -width) x = parent.Rect.Width;
        _rt.AnchoredPosition = new Vector2(x, _rt.AnchoredPosition.Y);
    }
}

/// <summary>Slides its raw image's texture sideways (the texture repeats).</summary>
public sealed class ScrollingUv : Behaviour
{
    public const float Speed = 0.8f;

    private RawImage? _image;

    protected override void Awake() => _image = GetComponent<RawImage>();

    protected override void Update()
    {
        if (_image is null) return;
        var uv = _image.UvRect;
        var x = (uv.X - Speed * Time.DeltaTime) % 1f;
        _image.UvRect = uv with { X = x };
    }
}
