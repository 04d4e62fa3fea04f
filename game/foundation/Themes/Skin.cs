/*
 * ThemeManager stores these numbers, so renumbering changes which skin loads.
 */
namespace Tavik.Application.Settings
{
    /// <summary>The theme skins.</summary>
    public enum Skin
    {
        Skin1 = 0,
        Skin2 = 1,
        Skin3 = 2,
        Skin4 = 3,
    }
}
