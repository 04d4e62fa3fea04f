/*
 * Small interface pieces for songs, plus the covers drawn for songs without a picture. SongText,
 * CoverImage and SongElement read SongsManager.currentItem at the moment they are refreshed or
 * enabled, so they show a new song only after another such call. ItemSongSelectable instead holds
 * the song given through SetData and reports being chosen through a callback. Both it and
 * CoverImage turn a cover in answer to the PreviewPlay and PreviewPause events. UiCovers draws a
 * cover on first request and shares it by song id with CoverImage and the song rows.
 */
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
        /// <summary>
        /// Plain label, written only when songName is not set.
        /// </summary>
        public UiText? songNameText;
        public UiText? artistText;

        /// <summary>Writes the current song's name and artist.</summary>
        public void UpdateText()
        {
            var song = SongsManager.currentItem;
            // With no current song both texts become empty, so the previous song's name does not
            // linger.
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

        /// <summary>The part that turns while a preview plays; nothing turns without it.</summary>
        public Node? cover;
        public bool isRotate = true;
        /// <summary>
        /// Switched by the preview events, while isRotate is not changed here; LateUpdate needs
        /// both to be true. It starts true, so the cover turns until the first pause event.
        /// </summary>
        public bool canRotate = true;

        /// <summary>Degrees per second about the forward axis.</summary>
        public float speed = -30f;

        /// <summary>
        /// Kept in fields because unsubscribing must pass the same delegates that were subscribed.
        /// </summary>
        [NonSerialized] private Quarn.Event<int>.Subscriber? _onPreviewPlay, _onPreviewPause;

        protected override void OnEnable()
        {
            base.OnEnable();
            // Once the application is loaded, running tweens are stopped before the angle is
            // zeroed, so none of them can turn the cover away from its upright start.
            if (cover is not null && Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded)
            {
                cover.StopTweens(false);
                cover.transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            }
            ShowCurrent();
        }

        public override void Subscribe()
        {
            // The song id is ignored: a preview of any song starts or stops this cover.
            _onPreviewPlay ??= _ => canRotate = true;
            _onPreviewPause ??= _ => canRotate = false;
            // Removing before adding leaves one subscription however often Subscribe runs.
            Tavik.Application.Events.PreviewPlay -= _onPreviewPlay;
            Tavik.Application.Events.PreviewPlay += _onPreviewPlay;
            Tavik.Application.Events.PreviewPause -= _onPreviewPause;
            Tavik.Application.Events.PreviewPause += _onPreviewPause;
        }

        public override void Unsubscribe()
        {
            if (_onPreviewPlay is not null) Tavik.Application.Events.PreviewPlay -= _onPreviewPlay;
            if (_onPreviewPause is not null) Tavik.Application.Events.PreviewPause -= _onPreviewPause;
        }

        protected override void LateUpdate()
        {
            if (cover is null || !isRotate || !canRotate) return;
            var angles = cover.transform.LocalEulerAngles;
            // Scaling by the frame time keeps the speed independent of the frame rate: at -30
            // degrees per second a 0.02 s frame turns the cover by -0.6 degrees.
            cover.transform.LocalEulerAngles = angles with { Z = angles.Z + speed * Engine.Time.DeltaTime };
        }

        public void ShowCurrent()
        {
            var song = SongsManager.currentItem;
            // Without a current song the image and initials stay as they were.
            if (image is null || song is null) return;
            if (!string.IsNullOrEmpty(song.coverSprite.path))
            {
                // Initials belong to drawn covers only, so they are cleared before a package
                // picture is bound.
                if (initials is not null) initials.Value = string.Empty;
                AssetsManager.BindSprite(song.coverSprite, image);
                return;
            }
            image.OverrideSprite = UiCovers.For(song);
            if (initials is not null) initials.Value = UiCovers.Initials(song.name);
        }
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>A button that names the current song.</summary>
    public class SongElement : Quarn.Entities.Button
    {
        public Node? background;
        public Quarn.Entities.Text? songTile;
        public Node? decoration;

        protected override void OnEnable()
        {
            base.OnEnable();
            // The name is passed as the text's data argument; with no current song the text is
            // left alone.
            if (SongsManager.currentItem is { } song) songTile?.SetData(new object?[] { song.name });
        }
    }

    /// <summary>A title and artist block.</summary>
    public class SongInfo : Behaviour
    {
        public UiText? title;
        public UiText? artist;
        public Engine.UI.RectTransform? rect;

        /// <summary>Sets both texts and lays the block out at once.</summary>
        public void SetData(string titleValue, string artistValue)
        {
            if (title is not null) title.Value = titleValue;
            if (artist is not null) artist.Value = artistValue;
            // The layout is refreshed here so that the block's size already fits the new texts
            // when the caller goes on.
            if (rect is not null) Engine.UI.UiSystem.Of(Runtime.Current).Refresh();
        }

        public void Show() => SceneObject.SetActive(true);

        public void Hide() => SceneObject.SetActive(false);

        public void OnAnimationCompleted() => Hide();
    }

    /// <summary>A selectable song line of another list: cover, title and artist, a play button and a toggle.</summary>
    public class ItemSongSelectable : Behaviour
    {
        public Node? content;
        public UiImage? cover;
        public AutoRotate? coverRotation;
        public UiText? title, artist;
        public Color colorSelected = Color.White;
        public Color colorUnselected = Color.White;
        public Quarn.Entities.Button? buttonPlay;
        public Node? spectrum;
        /// <summary>The line's choice control: it takes taps only while the line is not chosen.</summary>
        public Quarn.Entities.Button? toggle;
        [NonSerialized] public SongItem? songData;
        [NonSerialized] public bool isPreviewPlayed;
        /// <summary>
        /// Called from SetSelected with this line, and only when it becomes chosen.
        /// </summary>
        [NonSerialized] public Action<ItemSongSelectable>? onSelect;
        [NonSerialized] private Quarn.Event<int>.Subscriber? _onPreviewPlay, _onPreviewPause;

        public void SetData(SongItem song, Action<ItemSongSelectable>? action)
        {
            songData = song;
            onSelect = action;
            if (title is not null) title.Value = song.name;
            if (artist is not null) artist.Value = song.songArtist;
        }

        public void SetSelected(bool selected)
        {
            // The chosen line refuses further taps and hides its play button; unchoosing it
            // restores both.
            if (toggle is not null) toggle.interactable = !selected;
            var color = selected ? colorSelected : colorUnselected;
            if (title is not null) title.Color = color;
            if (artist is not null) artist.Color = color;
            buttonPlay?.sceneObject.SetActive(!selected);
            // Runs last, when the line already looks chosen. Unchoosing does not call back, so a
            // handler may call SetSelected(false) on other lines without recursion.
            if (selected) onSelect?.Invoke(this);
        }

        protected override void OnEnable()
        {
            _onPreviewPlay ??= OnPreviewPlay;
            _onPreviewPause ??= OnPreviewPause;
            Tavik.Application.Events.PreviewPlay -= _onPreviewPlay;
            Tavik.Application.Events.PreviewPlay += _onPreviewPlay;
            Tavik.Application.Events.PreviewPause -= _onPreviewPause;
            Tavik.Application.Events.PreviewPause += _onPreviewPause;
        }

        protected override void OnDisable()
        {
            if (_onPreviewPlay is not null && Tavik.Application.Events.PreviewPlay is not null) Tavik.Application.Events.PreviewPlay -= _onPreviewPlay;
            if (_onPreviewPause is not null && Tavik.Application.Events.PreviewPause is not null) Tavik.Application.Events.PreviewPause -= _onPreviewPause;
        }

        private void OnPreviewPlay(int id)
        {
            // The line of the previewed song starts turning; another line stops only if it was
            // turning, so one preview replaces another without a pause event.
            if (songData is not null && songData.id == id) SetRotation(true);
            else if (isPreviewPlayed) SetRotation(false);
        }

        private void OnPreviewPause(int id)
        {
            if (songData is not null && songData.id == id && isPreviewPlayed) SetRotation(false);
        }

        private void SetRotation(bool on)
        {
            // Remembers that this line's preview is running, which the two handlers check before
            // stopping the rotation.
            isPreviewPlayed = on;
            if (coverRotation is not null) coverRotation.Enabled = on;
        }
    }

    /// <summary>A recommended song's button; its click does nothing.</summary>
    public class ItemRecomentButton : Quarn.Entities.Button
    {
        public Node? item;
        public UiText? text;
    }

    /// <summary>A separating line of a list, with a text.</summary>
    public class ItemLine : Behaviour
    {
        public UiText? text;
    }
}

namespace Tavik.Application.UI
{
    /// <summary>Covers drawn for songs that have no picture: a two-colour record, picked by the song's id.</summary>
    [Quarn.StaticState]
    public static class UiCovers
    {
        /// <summary>
        /// Drawn covers by song id, so the 256 by 256 pixel loop runs once per song.
        /// </summary>
        private static readonly Dictionary<int, Sprite> Cache = new();

        private static readonly (Color, Color)[] Pairs =
        {
            (UiStyle.Magenta, UiStyle.Violet), (UiStyle.Cyan, UiStyle.Violet), (UiStyle.Gold, UiStyle.Magenta),
            (UiStyle.Green, UiStyle.Cyan), (UiStyle.Violet, UiStyle.Red),
        };

        public static Sprite For(SongItem song)
        {
            if (Cache.TryGetValue(song.id, out var sprite)) return sprite;
            // The unsigned cast keeps the index within the five pairs even for a negative id: 7
            // gives pair 2, and -1 becomes 4294967295, which gives pair 0.
            var (a, b) = Pairs[(int)((uint)song.id % Pairs.Length)];
            const int size = 256;
            var pixels = new Color[size * size];
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // Blend along the diagonal: x 0, y 255 gives about 0.002, nearly the first
                    // colour; x 255, y 0 gives about 0.998, nearly the second.
                    var t = (x + (size - y)) / (2f * size);
                    var c = Color.Lerp(a, b, t);
                    // The half pixel measures from pixel centres, so offsets run evenly from
                    // -127.5 to 127.5.
                    var dx = x - size / 2f + 0.5f;
                    var dy = y - size / 2f + 0.5f;
                    // Distance from the centre in pixels, which picks the bands below. Grooves are
                    // 5 pixels wide: 52 falls in band 10, even and darkened, while 47 falls in
                    // band 9 and stays plain.
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Grooves of a record, a dark label ring and a bright spindle.
                    if (d < 92f && d > 40f && (int)(d / 5f) % 2 == 0) c = Color.Lerp(c, UiStyle.InkSolid, 0.25f);
                    if (d <= 40f && d > 34f) c = Color.Lerp(c, UiStyle.InkSolid, 0.6f);
                    if (d <= 9f) c = UiStyle.White;
                    // A round record: transparent outside its edge, with a soft rim.
                    var edge = Math.Clamp(size / 2f - 1f - d, 0f, 1f);
                    // Lightens the outer band beyond 118 pixels by 35 percent towards white.
                    if (d > size / 2f - 10f) c = Color.Lerp(c, UiStyle.White, 0.35f);
                    // Pixels are stored row by row. Alpha is 1 up to distance 126, 0.5 at 126.5
                    // and 0 from 127, which smooths the round edge.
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
            // Dropping empty entries guarantees that each word has a first character to read
            // below.
            var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var result = string.Empty;
            foreach (var word in words)
            {
                if (result.Length == 2) break;
                // A word starting with another sign is skipped rather than counted: "(Not) Over
                // You" gives "OY".
                if (char.IsLetterOrDigit(word[0])) result += char.ToUpperInvariant(word[0]);
            }
            return result;
        }

        /// <summary>
        /// Forgets the drawn covers, so the next request for a song draws a new sprite.
        /// </summary>
        internal static void ResetForTests() => Cache.Clear();
    }
}
