using System.Numerics;
using Engine;

namespace Brazenloop.Demo;

/// <summary>A pad that takes the next lane colour each time a pointer comes down on it or slides onto it.</summary>
public sealed class TouchPad : Behaviour
{
    public static readonly Rect Area = new(290, 400, 500, 170);

    private readonly HashSet<int> _inside = new();
    private OverlayRect? _pad;
    private OverlayText? _label;

    public int Touches { get; private set; }
    public int ColorIndex { get; private set; }

    protected override void Awake()
    {
        _pad = DemoScenes.AddRect("Pad Face", Area, DemoPalette.Lanes[0], roundness: 0.35f, order: 20);
        _pad.Transform.SetParent(Transform);
        _label = DemoScenes.AddText("Pad Label", "Tap me", Area.Center, 56, DemoPalette.Background, bold: true, order: 30);
        _label.Transform.SetParent(Transform);
    }

    protected override void Update()
    {
        var nowInside = new HashSet<int>();
        foreach (var p in Input.Pointers)
        {
            if (p.Phase is PointerPhase.Ended or PointerPhase.Canceled) continue;
            if (!Area.Contains(Overlay.FromScreen(p.Position))) continue;
            nowInside.Add(p.Id);
            if (!_inside.Contains(p.Id)) Touch();
        }
        _inside.Clear();
        _inside.UnionWith(nowInside);
    }

    private void Touch()
    {
        Touches++;
        ColorIndex = (ColorIndex + 1) % DemoPalette.Lanes.Length;
        if (_pad is not null) _pad.Color = DemoPalette.Lanes[ColorIndex];
        if (_label is not null) _label.Text = Touches == 1 ? "Touched once" : $"Touched {Touches}×";
    }
}

/// <summary>Draws a ring with a letter on every pointer that is down: M for the mouse, L and R for the two thumbs.</summary>
public sealed class PointerMarkers : Behaviour
{
    public const float Diameter = 110f;

    private readonly Dictionary<int, (OverlayRect Ring, OverlayRect Dot, OverlayText Label)> _markers = new();

    protected override void LateUpdate()
    {
        var seen = new HashSet<int>();
        foreach (var p in Input.Pointers)
        {
            if (p.Phase is PointerPhase.Ended or PointerPhase.Canceled) continue;
            seen.Add(p.Id);
            var marker = Get(p.Id);
            var centre = Overlay.FromScreen(p.Position);
            marker.Ring.Rect = new Rect(centre.X - Diameter / 2f, centre.Y - Diameter / 2f, Diameter, Diameter);
            var inner = Diameter * 0.72f;
            marker.Dot.Rect = new Rect(centre.X - inner / 2f, centre.Y - inner / 2f, inner, inner);
            marker.Label.Position = centre;
            SetVisible(marker, true);
        }
        foreach (var (id, marker) in _markers)
            if (!seen.Contains(id)) SetVisible(marker, false);
    }

    private (OverlayRect Ring, OverlayRect Dot, OverlayText Label) Get(int id)
    {
        if (_markers.TryGetValue(id, out var existing)) return existing;
        var color = DemoPalette.PointerColor(id);
        var ring = DemoScenes.AddRect($"Pointer {id} Ring", default, color.WithAlpha(0.9f), roundness: 1f, order: 200);
        var dot = DemoScenes.AddRect($"Pointer {id} Dot", default, DemoPalette.Background.WithAlpha(0.75f), roundness: 1f, order: 201);
        var label = DemoScenes.AddText($"Pointer {id} Label", DemoPalette.PointerLabel(id), Vector2.Zero, 48, color, bold: true, order: 202);
        foreach (var c in new Component[] { ring, dot, label }) c.Transform.SetParent(Transform);
        var marker = (ring, dot, label);
        _markers[id] = marker;
        return marker;
    }

    private static void SetVisible((OverlayRect Ring, OverlayRect Dot, OverlayText Label) marker, bool visible)
    {
        marker.Ring.SceneObject.SetActive(visible);
        marker.Dot.SceneObject.SetActive(visible);
        marker.Label.SceneObject.SetActive(visible);
    }
}
