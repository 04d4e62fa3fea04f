/*
 * Holds the fixed colours shared by the demo's scenes, UI and pointer markers, and maps a pointer
 * id to its marker's colour and letter. DemoUi reads Lanes up to index 5, so the array must keep
 * at least six entries.
 */
using Engine;

namespace Brazenloop.Demo;

/// <summary>The demo's colours: a dark night road with six bright lane colours.</summary>
internal static class DemoPalette
{
    public static readonly Color Background = Color.FromBytes(0x0B, 0x0D, 0x1A);
    public static readonly Color Ground = Color.FromBytes(0x12, 0x14, 0x26);
    public static readonly Color StripDark = Color.FromBytes(0x1C, 0x1F, 0x38);
    public static readonly Color StripLight = Color.FromBytes(0x25, 0x29, 0x48);
    public static readonly Color LaneLine = Color.FromBytes(0x4A, 0x50, 0x80);
    public static readonly Color Rail = Color.FromBytes(0x4C, 0xC9, 0xF0);
    public static readonly Color Title = Color.FromBytes(0xF4, 0xF5, 0xFF);
    public static readonly Color Muted = Color.FromBytes(0xA3, 0xAA, 0xD4);
    /// <summary>
    /// The background's colour at alpha 0xC8, which is 200 of 255 or about 78% opaque.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(0x0B, 0x0D, 0x1A, 0xC8);
    public static readonly Color RaisedPanel = Color.FromBytes(0x25, 0x29, 0x48, 0xE6);

    /// <summary>One colour per lane, left to right.</summary>
    public static readonly Color[] Lanes =
    [
        Color.FromBytes(0xFF, 0x4D, 0x6D),
        Color.FromBytes(0xFF, 0x9F, 0x1C),
        Color.FromBytes(0xFF, 0xE0, 0x66),
        Color.FromBytes(0x3D, 0xDC, 0x97),
        Color.FromBytes(0x4C, 0xC9, 0xF0),
        Color.FromBytes(0x9B, 0x5D, 0xE5),
    ];

    /// <summary>
    /// An id that matches none of the three constants gets lane 2's colour, so such pointers differ
    /// only by label.
    /// </summary>
    public static Color PointerColor(int id) => id switch
    {
        DesktopPointerMapper.MouseId => Title,
        DesktopPointerMapper.LeftThumbId => Lanes[4],
        DesktopPointerMapper.RightThumbId => Lanes[0],
        _ => Lanes[2],
    };

    /// <summary>
    /// Other ids are their own label, formatted the same under every system culture.
    /// </summary>
    public static string PointerLabel(int id) => id switch
    {
        DesktopPointerMapper.MouseId => "M",
        DesktopPointerMapper.LeftThumbId => "L",
        DesktopPointerMapper.RightThumbId => "R",
        _ => id.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
