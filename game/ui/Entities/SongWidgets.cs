using Engine;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Entities
{
    /// <summary>The current song's name and artist.</summary>
    public class SongText : Node
    {
        public global::Entities.TextAnimation? songName;
        public UiText? songNameText;
        public UiText? artistText;

        /// <summary>Writes the current song's name and artist.</summary>
        public void UpdateText()
        {
            var song = SongsManager.currentItem;
            var name = song?.name ?? string.Empty;
            if (songName is not null) songName.SetText(name);
            else if (songNameText is not null) songNameText.Value = name;
            if (artistText is not null) artistText.Value = song?.songArtist ?? string.Empty;
        }
    }

    /// <summary>The current song's cover: its picture from the package when it has one, else a cover drawn for the song.</summary>
    public class CoverImage : Node
    {
        public UiImage? image;
        public UiText? initials;

        protected override void OnEnable()
        {
            base.OnEnable();
            ShowCurrent();
        }

        public void ShowCurrent()
        {
            var song = SongsManager.currentItem;
            if (image is null || song is null) return;
            if (!string.IsNullOrEmpty(song.coverSprite.path))
            {
                if (initials is not null) initials.Value = string.Empty;
                AssetsManager.BindSprite(song.coverSprite, image);
                return;
            }
            image.OverrideSprite = UiCovers.For(song);
            if (initials is not null) initials.Value = UiCovers.Initials(song.name);
        }
    }
}

namespace Tavik.Application.UI
{
    /// <summary>Covers drawn for songs that have no picture: a two-colour record, picked by the song's id.</summary>
    [Quarn.StaticState]
    public static class UiCovers
    {
        private static readonly Dictionary<int, Sprite> Cache = new();

        private static readonly (Color, Color)[] Pairs =
        {
            (UiStyle.Magenta, UiStyle.Violet), (UiStyle.Cyan, UiStyle.Violet), (UiStyle.Gold, UiStyle.Magenta),
            (UiStyle.Green, UiStyle.Cyan), (UiStyle.Violet, UiStyle.Red),
        };

        public static Sprite For(SongItem song)
        {
            if (Cache.TryGetValue(song.id, out var sprite)) return sprite;
            var (a, b) = Pairs[(int)((uint)song.id % Pairs.Length)];
            const int size = 256;
            var pixels = new Color[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var t = (x + (size - y)) / (2f * size);
                    var c = Color.Lerp(a, b, t);
                    var dx = x - size / 2f + 0.5f;
                    var dy = y - size / 2f + 0.5f;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Grooves of a record, a dark label ring and a bright spindle.
                    if (d < 92f && d > 40f && (int)(d / 5f) % 2 == 0) c = Color.Lerp(c, UiStyle.InkSolid, 0.25f);
                    if (d <= 40f && d > 34f) c = Color.Lerp(c, UiStyle.InkSolid, 0.6f);
                    if (d <= 9f) c = UiStyle.White;
                    // A round record: transparent outside its edge, with a soft rim.
                    var edge = Math.Clamp(size / 2f - 1f - d, 0f, 1f);
                    if (d > size / 2f - 10f) c = Color.Lerp(c, UiStyle.White, 0.35f);
                    pixels[y * size + x] = c.WithAlpha(edge);
                }
            }
            sprite = new Sprite("cover." + song.id, Texture.FromPixels("cover." + song.id, size, size, pixels));
            Cache[song.id] = sprite;
            return sprite;
        }

        /// <summary>Up to two initials of the words of <paramref name="name"/>.</summary>
        public static string Initials(string? name)
        {
            if (string.IsNullOrWhiteSpace(name)) return string.Empty;
            var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var result = string.Empty;
            foreach (var word in words)
            {
                if (result.Length == 2) break;
                if (char.IsLetterOrDigit(word[0])) result += char.ToUpperInvariant(word[0]);
            }
            return result;
        }

        internal static void ResetForTests() => Cache.Clear();
    }
}
