using System.Globalization;
using System.Numerics;
using Engine;
using Csv;
using SmartReference.Runtime;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Visuals;
using Icons = Tavik.Application.UI.MenuIcons;

namespace Tavik.Application.UI
{
    /// <summary>
    /// The looks of the shipped gun skins, made in code: each skin's materials (the colours of the gun's body,
    /// magazine and slide; the glowing trim keeps the side's colour) and its two pictures, the gun's silhouette in the
    /// skin's colour. A gun's first skin is its standard metal, the second chrome, the third neon, and so on around.
    /// </summary>
    public static class SkinLooks
    {
        /// <summary>The colours of a skin: body, magazine, slide and the picture's shade.</summary>
        public readonly record struct Look(Color Body, Color Magazine, Color Slide, Color Picture);

        public static readonly Look[] Looks =
        {
            new(Palette.Metal, Palette.MetalDark, Palette.MetalLight, Color.FromBytes(140, 160, 230)),
            new(Color.FromBytes(214, 222, 240), Color.FromBytes(120, 128, 150), Color.FromBytes(255, 255, 255), Color.FromBytes(226, 232, 248)),
            new(Color.FromBytes(110, 30, 170), Color.FromBytes(34, 20, 66), Color.FromBytes(255, 70, 180), Color.FromBytes(255, 90, 200)),
            new(Color.FromBytes(196, 150, 40), Color.FromBytes(90, 64, 20), Color.FromBytes(255, 214, 90), Color.FromBytes(255, 200, 70)),
        };

        /// <summary>The look of the skin at <paramref name="index"/> among its gun's skins.</summary>
        public static Look LookOf(int index) => Looks[((index % Looks.Length) + Looks.Length) % Looks.Length];

        /// <summary>
        /// Gives every skin of <paramref name="skins"/> that has no materials and no pictures of its own the look of its
        /// place among its gun's skins; the gun's type (from <paramref name="guns"/>) picks the silhouette.
        /// </summary>
        public static void Dress(WeaponSkinConfig skins, WeaponItemConfig guns)
        {
            ArgumentNullException.ThrowIfNull(skins);
            ArgumentNullException.ThrowIfNull(guns);
            var places = new Dictionary<int, int>();
            foreach (var skin in skins.weaponSkins)
            {
                var index = places.GetValueOrDefault(skin.gunId);
                places[skin.gunId] = index + 1;
                if (skin.weaponMaterials.Count > 0 || !string.IsNullOrEmpty(skin.display.path) || !string.IsNullOrEmpty(skin.preview.path)) continue;
                var type = guns.FindById(skin.gunId)?.weaponType ?? WeaponType.Unit;
                Dress(skin, LookOf(index), type);
            }
        }

        private static void Dress(WeaponSkin skin, Look look, WeaponType type)
        {
            var name = "skins." + skin.id.ToString(CultureInfo.InvariantCulture);
            skin.weaponMaterials[WeaponComponent.Body] = ColorMaterial(name + ".body", look.Body);
            skin.weaponMaterials[WeaponComponent.Magazine] = ColorMaterial(name + ".magazine", look.Magazine);
            skin.weaponMaterials[WeaponComponent.Slide] = ColorMaterial(name + ".slide", look.Slide);
            var picture = WeaponIcons.Tinted(WeaponIcons.Of(type), look.Picture, name + ".picture");
            skin.display = SmartReference<Sprite>.Preset(picture, name + ".display");
            skin.preview = SmartReference<Sprite>.Preset(picture, name + ".preview");
        }

        private static SmartReference<Material> ColorMaterial(string name, Color color)
        {
            var material = new Material(name);
            material.SetColor(Tavik.Application.Entities.Store.GunPart.ColorProperty, color);
            return SmartReference<Material>.Preset(material, name);
        }
    }

    /// <summary>The silhouettes of the three gun types (white, the alpha is the shape) and tinted copies of them.</summary>
    public static class WeaponIcons
    {
        public static Sprite Pistol => Icons.Get("weapon.pistol", 128, 64, (x, y) => Icons.Max(
            UiStyle.RoundBox(x, y, 58f, 24f, 36f, 11f, 4f),
            UiStyle.Box(x, y, 104f, 22f, 14f, 5f),
            UiStyle.RoundBox(x, y, 38f, 42f, 10f, 17f, 4f),
            UiStyle.Box(x, y, 56f, 40f, 8f, 3f)));

        public static Sprite Rifle => Icons.Get("weapon.rifle", 160, 64, (x, y) => Icons.Max(
            UiStyle.Polygon(x, y, new[] { new Vector2(4f, 22f), new Vector2(34f, 22f), new Vector2(34f, 38f), new Vector2(6f, 46f) }),
            UiStyle.RoundBox(x, y, 72f, 28f, 40f, 10f, 3f),
            UiStyle.Box(x, y, 134f, 26f, 24f, 4f),
            UiStyle.RoundBox(x, y, 70f, 12f, 16f, 4f, 2f),
            UiStyle.RoundBox(x, y, 62f, 44f, 7f, 13f, 3f),
            UiStyle.Box(x, y, 86f, 42f, 6f, 9f)));

        public static Sprite Shotgun => Icons.Get("weapon.shotgun", 160, 64, (x, y) => Icons.Max(
            UiStyle.Polygon(x, y, new[] { new Vector2(4f, 26f), new Vector2(30f, 22f), new Vector2(30f, 40f), new Vector2(8f, 48f) }),
            UiStyle.RoundBox(x, y, 60f, 28f, 32f, 13f, 4f),
            UiStyle.RoundBox(x, y, 122f, 24f, 32f, 8f, 3f),
            UiStyle.RoundBox(x, y, 114f, 40f, 14f, 5f, 2f),
            UiStyle.RoundBox(x, y, 50f, 46f, 7f, 12f, 3f)));

        public static Sprite Of(WeaponType type) => type switch
        {
            WeaponType.Short => Rifle,
            WeaponType.Strong => Shotgun,
            _ => Pistol,
        };

        /// <summary>A copy of <paramref name="icon"/> in <paramref name="color"/> (the alpha kept), with a lighter top edge.</summary>
        public static Sprite Tinted(Sprite icon, Color color, string name)
        {
            ArgumentNullException.ThrowIfNull(icon);
            var source = icon.Texture.Pixels ?? throw new ArgumentException("The icon has no pixels.", nameof(icon));
            var width = icon.Texture.Width;
            var pixels = new Color[source.Length];
            for (var i = 0; i < source.Length; i++)
            {
                var row = i / width;
                var shade = Color.Lerp(color, Color.White, MathF.Max(0f, 0.35f - row / (float)icon.Texture.Height));
                pixels[i] = shade with { A = source[i].A * color.A };
            }
            return new Sprite(name, Texture.FromPixels(name, width, icon.Texture.Height, pixels));
        }
    }
}
