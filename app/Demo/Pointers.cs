/*
 * Keeps a three-part marker per pointer id and moves it to the pointer once a frame. LateUpdate
 * fetches each marker through Get, which builds it on first sight, then hides those whose id was
 * not seen. Markers are hidden and reused rather than destroyed, so the dictionary grows with the
 * number of distinct ids.
 */
using System.Numerics;
using Engine;

namespace Brazenloop.Demo;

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
            // A released pointer can still be listed; leaving its id out of the set makes the loop
            // below hide its marker this frame.
            if (p.Phase is PointerPhase.Ended or PointerPhase.Canceled) continue;
            seen.Add(p.Id);
            var marker = Get(p.Id);
            var centre = Overlay.FromScreen(p.Position);
            marker.Ring.Rect = new Rect(centre.X - Diameter / 2f, centre.Y - Diameter / 2f, Diameter, Diameter);
            // The dot leaves a rim of the ring showing: 110 × 0.72 = 79.2, so the rim is 15.4
            // wide.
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
        // The empty rectangles get their place in LateUpdate right after this returns; orders 200
        // to 202 stack ring, dot and letter.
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
