using System.Numerics;
using System.Text.Json.Serialization;
using Engine;
using Quarn.Toolkit.Extensions;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.ContentLoader;

namespace Tavik.Application.Settings
{
    /// <summary>The colour triple of an element, boss or note; <see cref="glowColor"/> is read by nothing.</summary>
    [Serializable]
    public class ColorElement
    {
        public Vector4 mainColor = Vector4.One;
        public Vector4 subColor = Vector4.One;
        public Vector4 glowColor = Vector4.One;

        /// <summary>Sets each colour of <paramref name="result"/> between <paramref name="from"/> and <paramref name="to"/>, with t clamped to 0..1.</summary>
        public static void Lerp(ColorElement result, ColorElement from, ColorElement to, float t)
        {
            ArgumentNullException.ThrowIfNull(result);
            ArgumentNullException.ThrowIfNull(from);
            ArgumentNullException.ThrowIfNull(to);
            t = System.Math.Clamp(t, 0f, 1f);
            result.mainColor = from.mainColor + (to.mainColor - from.mainColor) * t;
            result.subColor = from.subColor + (to.subColor - from.subColor) * t;
            result.glowColor = from.glowColor + (to.glowColor - from.glowColor) * t;
        }
    }

    /// <summary>Declared; read by nothing.</summary>
    [Serializable]
    public class ColorEnvironment
    {
        public SmartReference<Texture> texture = new();
    }

    /// <summary>Declared; read by nothing.</summary>
    [Serializable]
    public class ColorScheme
    {
        public ColorEnvironment environmentColor = new();
        public ColorElement elementColor = new();
    }

    /// <summary>How one kind of note of an element looks.</summary>
    [Serializable]
    public struct NoteData
    {
        public NoteData()
        {
        }

        public SmartReference<BaseNote> template = new();
        public ColorElement elementColor = new();
        public SmartReference<Sprite> noteIcon = new();
    }

    /// <summary>An element's note kinds.</summary>
    [Serializable]
    public class NoteSettings : Dictionary<NoteParam, NoteData>
    {
    }

    /// <summary>One boss kind: its boss record (bound by <see cref="BossSettings.Load"/>), template and colours.</summary>
    [Serializable]
    public class BossPreset
    {
        [JsonIgnore] public BossItemInfo? Info;
        public SmartReference<SceneObject> boss = new();
        public ColorElement elementColor = new();

        /// <summary>The bullet element of the current song.</summary>
        [JsonIgnore]
        public ElementSettings Bullet => SettingsManager.bullets.GetElementSettings(SongsManager.currentItem?.bulletId ?? 0);

        /// <summary>The creep element of the current song.</summary>
        [JsonIgnore]
        public ElementSettings Creep => SettingsManager.creeps.GetElementSettings(SongsManager.currentItem?.creepId ?? 0);
    }

    /// <summary>One ending section: its chart (a text asset holding MIDI bytes) and its audio clip.</summary>
    [Serializable]
    public class EndingData
    {
        public SmartReference<Engine.Assets.TextAsset> content = new();
        public SmartReference<Engine.Audio.AudioClip> clip = new();

        /// <summary>
        /// The notes of the ending section of <paramref name="song"/>, starting at <paramref name="t"/> seconds: none when
        /// the song has no ending; otherwise the chart's notes and the "StarEnding" marker, sorted by time, each marked
        /// as an ending note, with the first and last attack notes flagged.
        /// </summary>
        public List<Note> GetNodeData(SongItem song, float t) =>
            GetNodeData(song, t, () => content.Value?.Bytes ?? Array.Empty<byte>());

        internal static List<Note> GetNodeData(SongItem song, float t, Func<byte[]> bytes)
        {
            ArgumentNullException.ThrowIfNull(song);
            if (song.ending == 0) return new List<Note>();
            var notes = MidiLoader.Instance.LoadFile(bytes(), song, t * 1000f);
            var marker = new Note
            {
                TimeAppear = t,
                Duration = 0f,
                Param = NoteParam.EnterEnding,
                track = Track.boss,
                Label = "StarEnding",
            };
            EndingSettings.enterEndingNote = marker;
            notes.Add(marker);
            notes = notes.OrderBy(n => n.TimeAppear).ToList();
            foreach (var note in notes)
            {
                note.IsEnding = true;
                note.EndingTime = note.TimeAppear - t;
            }
            var attacks = notes.Where(n => n.IsAttackNote).ToList();
            if (attacks.Count > 0)
            {
                attacks[0].IsFistAttack = true;
                attacks[^1].IsLastAttack = true;
            }
            return notes;
        }
    }
}
