using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Audio;
using Quarn;
using SmartReference.Runtime;

namespace Tavik.Audio
{
    /// <summary>
    /// The game's description of one playable clip: the framework's, with the clip given as a lazy reference in the
    /// settings assets (<see cref="clipReference"/>), the song identity the music manager gives it (<see cref="id"/>,
    /// <see cref="path"/>) and a kept copy of the clip's samples from which the clip can be rebuilt without decoding
    /// it again. A new reference has no clip, zero volume, pitch and delay, id 0 and no path.
    /// </summary>
    [Serializable]
    public class Reference : Quarn.Audio.Reference
    {
        /// <summary>The clip's address in the asset package; <see cref="Quarn.Audio.Reference.clip"/> is filled from it by <see cref="LoadClip"/>.</summary>
        public SmartReference<AudioClip> clipReference = new();

        /// <summary>The song id of the clip, set by the music manager.</summary>
        [JsonIgnore] public int id;

        /// <summary>The audio address the clip came from, set by the music manager.</summary>
        [JsonIgnore] public string? path;

        [JsonIgnore] public string clipName = "";
        [JsonIgnore] public float[] clipData = Array.Empty<float>();
        [JsonIgnore] public int clipSample;
        [JsonIgnore] public int clipChannel;
        [JsonIgnore] public int clipFrequency;

        public Reference()
        {
            volume = 0f;
            pitch = 0f;
        }

        /// <summary>The volume to play at: <see cref="Quarn.Audio.Reference.volume"/>.</summary>
        public override float GetTargetVolume() => volume;

        /// <summary>The pitch to play at: <see cref="Quarn.Audio.Reference.pitch"/>.</summary>
        public override float GetTargetPitch() => pitch;

        /// <summary>Loads the referenced clip into <see cref="Quarn.Audio.Reference.clip"/> when it is not there yet.</summary>
        public AudioClip? LoadClip()
        {
            clip ??= clipReference.Value;
            return clip;
        }

        /// <summary>Copies the clip's name, samples (all channels, from frame 0), frames, channels and frequency; nothing without a clip.</summary>
        public void BackupClip()
        {
            if (clip is null) return;
            clipName = clip.Name;
            clipSample = clip.Samples;
            clipChannel = clip.Channels;
            clipFrequency = clip.Frequency;
            clipData = new float[clip.Samples * clip.Channels];
            clip.GetData(clipData, 0);
        }

        /// <summary>
        /// Takes <paramref name="newClip"/> in place of the clip held so far (whose data is released first), renames it
        /// to <paramref name="key"/>, which also becomes <see cref="path"/>, takes <paramref name="songId"/> as
        /// <see cref="id"/> and keeps a copy of its samples.
        /// </summary>
        public void BackUp(AudioClip? newClip, string key, int songId)
        {
            UnloadAudioData();
            clip = newClip;
            if (clip is not null) clip.Name = key;
            path = key;
            id = songId;
            BackupClip();
        }

        /// <summary>Releases the clip's decoded data when it is loaded; the clip object stays.</summary>
        public void UnloadAudioData()
        {
            if (clip is { LoadState: AudioDataLoadState.Loaded }) clip.UnloadAudioData();
        }

        /// <summary>
        /// Rebuilds the clip from the kept copy: false without a copy or without a clip; otherwise the current clip's
        /// data is released and a new clip of the kept name, frames, channels and frequency, filled from the copy,
        /// takes its place.
        /// </summary>
        public bool ReloadAudioClip()
        {
            if (clipData is null || clipData.Length == 0 || clip is null) return false;
            if (clip.LoadState == AudioDataLoadState.Loaded) clip.UnloadAudioData();
            Log.d($"ReloadAudioClip {clipName} {id} length:  {clipData.Length}");
            var rebuilt = AudioClip.Create(clipName, clipSample, clipChannel, clipFrequency);
            rebuilt.SetData(clipData, 0);
            clip = rebuilt;
            return true;
        }
    }
}
