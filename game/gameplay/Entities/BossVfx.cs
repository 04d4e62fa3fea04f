using Engine;
using Quarn.Entities;
using Tavik.Application.Visuals;

namespace Tavik.Application.Entities
{
    /// <summary>The boss's particle effects: the low-health lightning and sparks, smoke, the hit bursts and the explosion.</summary>
    public class BossVfx : Node
    {
        public BurstGroup? smokeEffect;
        public BurstGroup? lightning30Effect;
        public BurstGroup? lightning70Effect;
        public BurstGroup? sparksEffect;
        public BurstGroup? hitGoodEffect;
        public BurstGroup? hitPrefectEffect;
        public BurstGroup? explosionEffect;

        /// <summary>Health below 70 %: the light lightning instead of the heavy one, unless it is already alive.</summary>
        public void PlayBoss70UnderHp()
        {
            if (IsAlive(lightning70Effect)) return;
            Stop(lightning30Effect);
            Play(lightning70Effect);
        }

        /// <summary>Health at most 30 %: the heavy lightning instead of the light one, and the sparks, each unless already alive.</summary>
        public void PlayBoss30UnderHp()
        {
            if (!IsAlive(lightning30Effect))
            {
                Stop(lightning70Effect);
                Play(lightning30Effect);
            }
            if (!IsAlive(sparksEffect)) Play(sparksEffect);
        }

        /// <summary>Stops all seven effects.</summary>
        public void StopAll()
        {
            Stop(smokeEffect);
            Stop(lightning30Effect);
            Stop(lightning70Effect);
            Stop(sparksEffect);
            Stop(hitGoodEffect);
            Stop(hitPrefectEffect);
            Stop(explosionEffect);
        }

        public void PlayExplosion() => Play(explosionEffect);

        /// <summary>How long the explosion lasts: its longest system's emission plus particle life, in seconds (0 without one).</summary>
        public float GetExplosionDuration()
        {
            if (!EngineObject.IsAlive(explosionEffect)) return 0f;
            var longest = 0f;
            var systems = explosionEffect!.Systems;
            for (var i = 0; i < systems.Count; i++)
                longest = System.MathF.Max(longest, systems[i].Duration + systems[i].LifetimeMax);
            return longest;
        }

        /// <summary>The effect plays or still shows particles.</summary>
        public static bool IsAlive(BurstGroup? effect) => EngineObject.IsAlive(effect) && effect!.IsPlaying;

        /// <summary>The effect still emits (a stopped one may show its last particles a little longer).</summary>
        public static bool IsEmitting(BurstGroup? effect)
        {
            if (!EngineObject.IsAlive(effect)) return false;
            var systems = effect!.Systems;
            for (var i = 0; i < systems.Count; i++)
                if (systems[i].IsEmitting) return true;
            return false;
        }

        private static void Play(BurstGroup? effect)
        {
            if (EngineObject.IsAlive(effect)) effect!.Play();
        }

        private static void Stop(BurstGroup? effect)
        {
            if (EngineObject.IsAlive(effect)) effect!.Stop();
        }
    }
}
