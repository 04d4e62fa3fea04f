using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Data.Items;
using Tavik.Managers;
using AudioReference = Tavik.Audio.Reference;
using SoundNode = Tavik.Audio.Entities.Sound;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game's one-shot sound effects: the slots of the sound settings, played through the sound-effects switch on
    /// pooled sound nodes, for the game events it subscribes to and for calls from screens, panels and gameplay
    /// objects. Some game sounds are gated by the parameter <c>sound_effect_play_enable</c>.
    /// </summary>
    [StaticState]
    public static partial class SoundManager
    {
        /// <summary>The node of the boom-falling sound that belongs to the manager, or none.</summary>
        public static SoundNode? soundBoomFalling;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static SoundManager()
        {
            Log.i("Static constructor of SoundManager is called");
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.ButtonDown -= OnButtonDown;
                Quarn.Events.ButtonDown += OnButtonDown;
                Quarn.Events.SoundEnabled -= OnButtonDown;
                Quarn.Events.SoundEnabled += OnButtonDown;
                Events.ButtonRejectShake -= OnButtonRejectShake;
                Events.ButtonRejectShake += OnButtonRejectShake;
                Events.PlayerRevived -= OnPlayerRevived;
                Events.PlayerRevived += OnPlayerRevived;
                Events.PlayerHitNote -= OnPlayerHitNote;
                Events.PlayerHitNote += OnPlayerHitNote;
                Events.StepLongNote -= OnStepLongNote;
                Events.StepLongNote += OnStepLongNote;
                Events.MagazineGun -= OnMagazineGun;
                Events.MagazineGun += OnMagazineGun;
                Events.DefeatBoss -= OnDefeatBoss;
                Events.DefeatBoss += OnDefeatBoss;
                Events.WeaponLevelUpgraded -= OnWeaponLevelUpgraded;
                Events.WeaponLevelUpgraded += OnWeaponLevelUpgraded;
                Events.PlayerMissNote -= OnPlayerMissNote;
                Events.PlayerMissNote += OnPlayerMissNote;
                Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
                Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
                Events.LevelStarted -= OnLevelStarted;
                Events.LevelStarted += OnLevelStarted;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>For tests: forgets the boom-falling node.</summary>
        internal static void ResetForTests() => soundBoomFalling = null;

        private static Settings.SoundSettings Slots => SettingsManager.sound;

        private static bool GameSoundsEnabled => SettingsManager.parameter.sound_effect_play_enable;

        private static SoundNode? Play(AudioReference slot) => Tavik.Sound.Play(slot, false);

        private static void PlayGameSound(AudioReference slot)
        {
            if (GameSoundsEnabled) Play(slot);
        }

        // ---- handlers ----

        private static void OnButtonDown() => Play(Slots.buttonDown);

        private static void OnButtonRejectShake() => Play(Slots.buttonRejectShake);

        private static void OnPlayerRevived()
        {
        }

        private static void OnPlayerHitNote(Gun gun, Note note)
        {
        }

        private static void OnStepLongNote(Note note)
        {
        }

        private static void OnMagazineGun(int index)
        {
            AudioManager.PlaySoundInSilentMode();
            Play(Slots.star);
            Log.i($"play  {index}");
            var reload = index switch
            {
                0 => Slots.reload_1,
                1 => Slots.reload_2,
                2 => Slots.reload_3,
                _ => null,
            };
            if (reload is not null) Play(reload);
        }

        private static void OnDefeatBoss(int id) => PlayGameSound(Slots.bossExplodes);

        private static void OnWeaponLevelUpgraded(WeaponItem item) => Play(Slots.levelUpGun);

        private static void OnPlayerMissNote(Note note) => Play(Slots.soundMissNote);

        /// <summary>Loads every slot's clip from the asset packages, then keeps a copy of its samples.</summary>
        private static void OnApplicationLoaded()
        {
            var slots = Slots;
            foreach (var slot in slots.AllReferences())
            {
                try
                {
                    slot.LoadClip();
                }
                catch (Exception failure)
                {
                    Log.e(failure);
                }
            }
            slots.BackUpSound();
        }

        private static void OnLevelStarted() => soundBoomFalling = null;

        // ---- direct calls ----

        public static void OnButtonBack() => Play(Slots.buttonBack);

        public static void OnButtonPlay() => Play(Slots.buttonPlay);

        public static void OnSelect() => Play(Slots.buttonSelect);

        public static void OnClaim() => Play(Slots.soundClaim);

        public static void OnCoinClaim() => Play(Slots.soundCoinClaim);

        public static void OnStar() => Play(Slots.soundStar);

        public static void OnVictory() => Play(Slots.victory);

        public static void OnDefeat() => Play(Slots.defeat);

        public static void OnSurrender() => Play(Slots.surrender);

        public static void OnLastChange() => Play(Slots.lastChange);

        public static void On1Thumb() => PlayGameSound(Slots.oneThumb);

        public static void OnBothThumb() => PlayGameSound(Slots.bothThumb);

        public static void OnWarningBossAppearance() => PlayGameSound(Slots.warningBossAppearance);

        public static void OnCountdownEndingWarning() => PlayGameSound(Slots.boomTick);

        public static void OnFastCountdownEndingWarning() => PlayGameSound(Slots.boomTickFast);

        public static void OnBestScore() => Play(Slots.soundBestScore);

        public static void OnCoinCount() => Play(Slots.soundCoinCount);

        public static void OnPlayerCrashed()
        {
        }

        public static void OnPlayerLose(Note note)
        {
        }

        /// <summary>
        /// Plays the boom-falling sound unless one already belongs to the manager (one falling sound per Boom note
        /// until it explodes or the level starts again).
        /// </summary>
        public static void OnBoomFalling()
        {
            if (soundBoomFalling is not null) return;
            soundBoomFalling = Play(Slots.boomFalling);
        }

        /// <summary>
        /// Plays the explosion, then stops the remembered falling sound and forgets it. The node is stopped only while
        /// it is still out of its pool playing the falling clip: once back in its pool it may carry another sound.
        /// </summary>
        public static void OnBoomExplodes()
        {
            Play(Slots.boomExplodes);
            var falling = soundBoomFalling;
            soundBoomFalling = null;
            if (falling is null) return;
            if (IsStillFalling(falling)) falling.Stop();
        }

        private static bool IsStillFalling(SoundNode node)
        {
            if (!Engine.EngineObject.IsAlive(node)) return false;
            var pool = Quarn.Packages.Pools.Managers.PoolsManager.GetPool<SoundNode>();
            if (pool is null || !pool.IsActive(node)) return false;
            return ReferenceEquals(node.reference, Slots.boomFalling);
        }
    }
}
