using System.Text.Json.Serialization;
using Engine.Audio;
using SmartReference.Runtime;

namespace Tavik.Audio
{
    /// <summary>
    /// The game's sound description: the framework's, with the clip given as a lazy reference in the settings assets
    /// (<see cref="clipReference"/>) and a backup copy of the clip's samples.
    /// </summary>
    [Serializable]
    public class Reference : Quarn.Audio.Reference
    {
        /// <summary>The clip's address in the asset package; <see cref="Quarn.Audio.Reference.clip"/> is filled from it by <see cref="LoadClip"/>.</summary>
        public SmartReference<AudioClip> clipReference = new();

        [JsonIgnore] public string clipName = "";
        [JsonIgnore] public float[] clipData = Array.Empty<float>();
        [JsonIgnore] public int clipSample;
        [JsonIgnore] public int clipChannel;
        [JsonIgnore] public int clipFrequency;

        /// <summary>Loads the referenced clip into <see cref="Quarn.Audio.Reference.clip"/> when it is not there yet.</summary>
        public AudioClip? LoadClip()
        {
            clip ??= clipReference.Value;
            return clip;
        }

        /// <summary>Copies the clip's name, samples (all channels), sample count, channels and frequency; nothing without a clip.</summary>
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
    }
}
