using Quarn;
using Quarn.Packages.Pools;

namespace Tavik.Audio.Entities
{
    /// <summary>The one-shot node of every sound effect; its pool keeps its nodes when pools are released.</summary>
    public class Sound : Node, IPoolable
    {
        public override int GetPoolStartElementsCount() => 5;

        public override bool IsRemovePoolablesNeeded() => false;

        /// <summary>Plays the loaded clip once, at volume 1.</summary>
        public override void Play()
        {
            source.Volume = 1f;
            source.PlayOneShot(source.Clip);
            Log.i($"play Sound {(source.Clip?.Name)}");
        }
    }
}
