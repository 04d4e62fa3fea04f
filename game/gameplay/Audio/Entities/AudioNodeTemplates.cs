using Engine;
using Engine.Audio;

namespace Tavik.Audio.Entities
{
    /// <summary>
    /// The templates of the game's audio nodes, under "Prefabs/Audio/": one object per node class carrying the node and
    /// the audio source it plays on. The pools are made from them when the pool registry starts, so they must be
    /// registered before that.
    /// </summary>
    public static class AudioNodeTemplates
    {
        public const string folder = "Prefabs/Audio/";

        /// <summary>Registers the templates of <see cref="Music"/>, <see cref="Sound"/> and <see cref="SoundSpatial"/> with the current runtime.</summary>
        public static void Register()
        {
            Register<Music>("Music");
            Register<Sound>("Sound");
            Register<SoundSpatial>("SoundSpatial");
        }

        private static void Register<T>(string name) where T : Node =>
            Templates.Register(folder + name, name, o =>
            {
                var node = o.AddComponent<T>();
                node.source = o.AddComponent<AudioSource>();
            });
    }
}
