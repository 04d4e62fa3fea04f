using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Attributes;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Visuals;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The player's runner: a <see cref="Character"/> with the two guns, the streak fire and the stake effect, and the
    /// reactions to crossed notes, colour switches, streaks and the game flow's states. There is one, made at start-up
    /// and registered with <see cref="PlayerManager"/>.
    /// </summary>
    public class Player : Character
    {
        /// <summary>The effect shown at a high streak.</summary>
        public SceneObject? fire;

        public GunLeft? _gunLeft;
        public GunRight? _gunRight;

        /// <summary>The effect shown only while the game flow is in <c>Game</c>.</summary>
        public SceneObject? stakeEffect;

        /// <summary>Where the boss stands relative to the runner; its y is set by the player and boss managers.</summary>
        public Transform? bossLocation;

        public Gun? GetGunLeft() => _gunLeft;

        public Gun? GetGunRight() => _gunRight;

        /// <summary>Both guns shown.</summary>
        public void GunActivate()
        {
            SetShown(_gunLeft, true);
            SetShown(_gunRight, true);
        }

        /// <summary>Both guns hidden.</summary>
        public void GunDeactivate()
        {
            SetShown(_gunLeft, false);
            SetShown(_gunRight, false);
        }

        public override void StartMove()
        {
            base.StartMove();
            Events.PlayerStartMove.Call();
        }

        public override void StopMove()
        {
            base.StopMove();
            Events.PlayerStopMove.Call();
        }

        public override void OnFinish()
        {
            base.OnFinish();
            Events.PlayerFinished.Call();
        }

        public override void OnCrash()
        {
            base.OnCrash();
            if (GlobalStateMachine.IsGameState()) Events.PlayerCrashed.Call();
        }

        public override void Reset()
        {
            base.Reset();
            StopTweens(false);
            StopFire();
        }

        /// <summary>After a rewind: back to <see cref="Character.State.Start"/> with speed 0 where the runner now stands.</summary>
        public virtual void ResetRevive()
        {
            base.Reset();
            StopTweens(false);
            UpdatePreviousPosition();
            SetState(State.None);
            SetState(State.Start);
            StopFire();
        }

        /// <summary>Stops the tweens and moves to <paramref name="point"/> in <paramref name="time"/> seconds (in-out quadratic), then calls <paramref name="finishAction"/> with the runner.</summary>
        public virtual void MoveToward(Vector3 point, Action<Player>? finishAction, float time)
        {
            StopTweens(false);
            Move(time, point, Ease.InOutQuad).Callback(() => finishAction?.Invoke(this));
        }

        // ---- subscriptions ----

        public override void Subscribe()
        {
            base.Subscribe();
            Events.PointerDown -= OnPointerDown;
            Events.PointerDown += OnPointerDown;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerHitNote += OnPlayerHitNote;
            Events.PlayerCrashed -= OnPlayerCrashed;
            Events.PlayerCrashed += OnPlayerCrashed;
            Events.StreakUpdated -= OnStreakUpdated;
            Events.StreakUpdated += OnStreakUpdated;
            Events.StreakReset -= OnStreakReset;
            Events.StreakReset += OnStreakReset;
            Events.NodeCross -= OnNodeCross;
            Events.NodeCross += OnNodeCross;
            Events.SwitchColor -= OnMagazineGun;
            Events.SwitchColor += OnMagazineGun;
            SubscribeToGlobalStateAttribute.Unsubscribe(this);
            SubscribeToGlobalStateAttribute.Subscribe(this);
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            Events.PointerDown -= OnPointerDown;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerCrashed -= OnPlayerCrashed;
            Events.StreakUpdated -= OnStreakUpdated;
            Events.StreakReset -= OnStreakReset;
            Events.NodeCross -= OnNodeCross;
            Events.SwitchColor -= OnMagazineGun;
            SubscribeToGlobalStateAttribute.Unsubscribe(this);
        }

        private void OnPointerDown()
        {
            Log.i("OnPointerDown Enter");
            if (!isMoved) StartMove();
        }

        private void OnPlayerHitNote(Gun gun, Note note)
        {
        }

        private void OnPlayerCrashed()
        {
        }

        private void OnStreakUpdated()
        {
            if (StreakLevel() > 1) PlayFire();
            else StopFire();
        }

        private void OnStreakReset() => StopFire();

        /// <summary>Colour sections: a crossed colour change takes the next section's speed; the note before it announces the gun switch.</summary>
        private void OnNodeCross(Note note)
        {
            if (note.Param == NoteParam.Coin) return;
            var next = note.nextNote;
            if (note.Param == NoteParam.Mood)
            {
                if (next is not null) SetSpeedRegularMax(next.Speed);
                var flags = SongsManager.currentItem?.moodchangeOnoffAnimSfx;
                if (flags is not null && note.colorIndex >= 0 && note.colorIndex < flags.Length && flags[note.colorIndex] == 1)
                    Events.MagazineGun.Call(note.colorIndex);
            }
            if (next is not null && next.Param == NoteParam.Mood)
                Events.SwitchGun.Call(0, next.TimeAppear - note.TimeAppear);
        }

        /// <summary>A colour switch: both guns back to their first model, then the dance that fits the colour.</summary>
        private void OnMagazineGun(int colorIndex)
        {
            SwitchModels(_gunLeft, colorIndex);
            SwitchModels(_gunRight, colorIndex);
        }

        private static void SwitchModels(Gun? gun, int colorIndex)
        {
            if (gun is null || gun.IsDestroyed) return;
            gun.SelectGun(0, false);
            var model = gun.model;
            if (model is null) return;
            model.ChangeState<GunModel.None>();
            if (SongsManager.currentItem is { IsTutorial: true } || colorIndex == 2) model.ChangeState<GunModel.Dance>();
            else if (colorIndex == 1) model.ChangeState<GunModel.ReloadDance>();
            else if (colorIndex == 0) model.ChangeState<GunModel.Reload>();
        }

        // ---- global states ----

        [SubscribeToGlobalState]
        public virtual void GlobalStateMenuEnter()
        {
            SetState(State.Start);
            SetShown(stakeEffect, false);
            GunActivate();
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateSongEnter()
        {
            SetShown(stakeEffect, false);
            GunDeactivate();
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateSettingsEnter()
        {
            SetShown(stakeEffect, false);
            GunDeactivate();
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateTutorialEnter()
        {
            SetState(State.Start);
            SetShown(stakeEffect, false);
            GunActivate();
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStatePrepareEnter()
        {
            SetShown(stakeEffect, false);
            GunActivate();
        }

        [SubscribeToGlobalState]
        public virtual void GlobalStateReviveEnter()
        {
            SetShown(stakeEffect, false);
            GunActivate();
        }

        [SubscribeToGlobalState]
        public void GlobalStateGameEnter()
        {
            if (state == State.Start) SetState(State.Normal);
            SetShown(stakeEffect, true);
            GunActivate();
        }

        [SubscribeToGlobalState]
        public void GlobalStateFinishEnter()
        {
            SetShown(stakeEffect, false);
            GunDeactivate();
        }

        // ---- helpers ----

        private void PlayFire()
        {
            if (fire is null || fire.IsDestroyed || fire.ActiveSelf) return;
            fire.SetActive(true);
            fire.GetComponentsInChildren(_flames);
            foreach (var flame in _flames) flame.Play();
        }

        /// <summary>The fire's flames, gathered again at each start into one kept list.</summary>
        [NonSerialized] private readonly List<BurstGroup> _flames = new();

        private void StopFire()
        {
            if (fire is null || fire.IsDestroyed || !fire.ActiveSelf) return;
            fire.GetComponentsInChildren(_flames);
            foreach (var flame in _flames) flame.Stop(true);
            fire.SetActive(false);
        }

        private static int StreakLevel() => StreakManager.Level;

        private static void SetShown(Component? component, bool shown)
        {
            if (component is null || component.IsDestroyed) return;
            component.SceneObject.SetActive(shown);
        }

        private static void SetShown(SceneObject? target, bool shown)
        {
            if (target is null || target.IsDestroyed) return;
            target.SetActive(shown);
        }
    }
}
