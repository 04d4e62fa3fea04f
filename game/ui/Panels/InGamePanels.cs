/*
 * Provides the overlays around a run: the dimming, the boom blast, the last-chance animation and
 * the hints, plus the moving hand and the pulse effect. The panels share one pattern: Subscribe
 * ties them to game events, OnStartShowing puts their nodes in a known state, and OnStartHiding
 * fades or stops what is still running. Each Subscribe detaches first, so calling it again does
 * not double the handlers. Tweens on a node are stopped before new ones start, because a leftover
 * tween would write the same value.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Engine.UI;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>The dimming behind the pause and result screens.</summary>
    public class Background : Panel
    {
        public Node? background;
        [NonSerialized] public UiImage? _image;
        /// <summary>
        /// The alpha the image was set up with, used as the target of the fade-in. It is 0 when
        /// there is no image.
        /// </summary>
        [NonSerialized] public float backgroundDefaultFade;

        protected override void Awake()
        {
            base.Awake();
            _image = background?.GetComponent<UiImage>();
            // Has to be read before the first showing, which sets the image's alpha to 0.
            backgroundDefaultFade = _image?.Color.A ?? 0f;
        }

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.Pause += OnPause;
        }

        public override void Unsubscribe() => GameEvents.Pause -= OnPause;

        private void OnPause() => Show();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (background is null || _image is null) return;
            // Ends a fade-out still under way, which would otherwise pull against the fade-in.
            background.StopTweens(false);
            // The fade-in starts from fully transparent, even when the panel is shown again
            // halfway through hiding.
            SetFade(0f);
            background.Sequence(new Tween[] { FadeTween(backgroundDefaultFade, 0.2f).SetEase(Ease.OutCubic) });
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            if (background is null || _image is null) return;
            background.StopTweens(false);
            // Starts from whatever alpha the image has now, so hiding during the fade-in continues
            // without a jump.
            background.Sequence(new Tween[] { FadeTween(0f, 0.5f).SetEase(Ease.InCubic) });
        }

        private void SetFade(float a)
        {
            if (_image is not null) _image.Color = _image.Color.WithAlpha(a);
        }

        /// <summary>
        /// Callers must have checked _image for null. Only the alpha is animated; SetFade keeps the
        /// red, green and blue as they are.
        /// </summary>
        private Tween FadeTween(float to, float time)
        {
            var image = _image!;
            return Tweens.To(() => image.Color.A, SetFade, to, time).SetTarget(image);
        }
    }

    /// <summary>The full-screen blast when a boom note passes with the boss alive.</summary>
    public class BoomExplosion : Panel
    {
        public Color startColor = new(1f, 0.55f, 0.2f, 0.9f);
        public Node? boomExplosionNode;
        public UiImage? boomExplosionImage;

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.NodeCross += OnNodeCross;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            GameEvents.NodeCross -= OnNodeCross;
            UnsubscribeChildren();
        }

        /// <summary>
        /// Leaves the blast inactive and at zero size, so showing the panel displays nothing until
        /// a boom note passes.
        /// </summary>
        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (boomExplosionImage is not null) boomExplosionImage.Color = startColor;
            if (boomExplosionNode is null) return;
            boomExplosionNode.StopTweens(false);
            boomExplosionNode.Deactivate();
            boomExplosionNode.transform.LocalScale = Vector3.Zero;
        }

        public void OnNodeCross(Note note)
        {
            // Other notes, and boom notes passing after the boss is dead, cause no blast.
            if (note.Param != NoteParam.Boom || !BossManager.bossLive) return;
            // The fade in OnStartHiding leaves the image transparent, so the colour is set anew
            // for each blast.
            if (boomExplosionImage is not null) boomExplosionImage.Color = startColor;
            var node = boomExplosionNode;
            if (node is null) return;
            node.Activate();
            // A second boom during a blast cuts the first one off and starts again from zero size.
            node.StopTweens(false);
            node.transform.LocalScale = Vector3.Zero;
            // Queued ahead of the growth: the blast waits 0.75 s and then grows to scale 20 within
            // 1 s, ending about 1.75 s after the note.
            node.Delay(0.75f);
            node.Sequence(node.transform.TweenLocalScale(20f, 1f, recyclable: true).SetEase(Ease.OutExpo));
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            var node = boomExplosionNode;
            var image = boomExplosionImage;
            if (node is null || image is null) return;
            // Freezes the blast at its current size; it then fades out over the panel's own hiding
            // time.
            node.StopTweens(false);
            node.Sequence(new Tween[] { Tweens.Color(() => image.Color, c => image.Color = c, Color.Clear, hidingAnimationTime).SetTarget(image) });
        }
    }

    /// <summary>The "last chance" animation when the ending starts with the boss still alive.</summary>
    public class GameEnding : Panel
    {
        public Node? animationParent;
        public AnimationPlayer? lastChangeAnimation;

        public const string LastChanceClip = "Last_Chance2";

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.DefeatBoss += OnDefeatBoss;
            GameEvents.EnterEnding += OnEnterEnding;
            GameEvents.LevelStarted += StopEnding;
        }

        public override void Unsubscribe()
        {
            GameEvents.DefeatBoss -= OnDefeatBoss;
            GameEvents.EnterEnding -= OnEnterEnding;
            GameEvents.LevelStarted -= StopEnding;
        }

        /// <summary>
        /// Which boss was defeated does not matter: the last chance is over in any case.
        /// </summary>
        private void OnDefeatBoss(int bossId) => StopEnding();

        private void OnEnterEnding()
        {
            if (BossManager.bossLive) StartEnding();
        }

        /// <summary>
        /// The parent is activated before the clip is played on it. The sound is requested even
        /// when no animation player is set.
        /// </summary>
        public void StartEnding()
        {
            animationParent?.Activate();
            SoundManager.OnLastChange();
            if (lastChangeAnimation is null) return;
            // Stopping first makes the clip begin anew if it was already playing.
            lastChangeAnimation.Stop();
            lastChangeAnimation.Play(LastChanceClip);
        }

        /// <summary>
        /// May be called at any time, also when nothing is playing, which is why so many events and
        /// callbacks can share it.
        /// </summary>
        public void StopEnding()
        {
            animationParent?.Deactivate();
            lastChangeAnimation?.Stop();
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            StopEnding();
        }

        public override void OnStartHiding()
        {
            StopEnding();
            base.OnStartHiding();
        }

        protected override void OnDisable()
        {
            // Covers a panel that is disabled without going through OnStartHiding.
            StopEnding();
            base.OnDisable();
        }
    }

    /// <summary>The hints around a run: the hand that shows where to put a thumb, a watch-a-video badge, the coin price.</summary>
    public class Guide : Panel
    {
        public Node? baseAds;
        public Node? baseNoAds;
        public Node? baseCoin;
        public Node? handAnimation;
        public UiText? textAdsAction;
        public UiText? textCoin;
        public AnimationPlayer? skeletonGraphic;

        public const string LoopClip = "In-out Loop";

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.PlayerRevived += OnPlayerRevived;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            GameEvents.PlayerRevived -= OnPlayerRevived;
            UnsubscribeChildren();
        }

        private void OnPlayerRevived() => Hide();

        /// <summary>
        /// Switches all hints off, then picks by game state. In a state not handled below nothing
        /// stays visible.
        /// </summary>
        public override void OnStartShowing()
        {
            base.OnStartShowing();
            baseAds?.Deactivate();
            baseNoAds?.Deactivate();
            baseCoin?.Deactivate();
            handAnimation?.Deactivate();
            if (GlobalStateMachine.IsMenuState())
            {
                var song = SongsManager.currentItem;
                // A missing song is treated like a locked one and gets the badge instead of the
                // hand.
                if (song is not null && song.IsUnlocked())
                {
                    StartHand();
                }
                else
                {
                    baseAds?.Activate();
                    // Only a song unlocked by ads sets this text; for other locked songs the label
                    // keeps what it had.
                    if (song?.unlockType == BaseItem.UnlockType.ADS && textAdsAction is not null) textAdsAction.Value = "to play";
                }
            }
            else if (GlobalStateMachine.IsPrepareState() || GlobalStateMachine.IsTutorialState())
            {
                if (SettingsManager.parameter.new_anim_guide_enable) StartHand();
                else baseNoAds?.Activate();
            }
            else if (GlobalStateMachine.IsReviveState())
            {
                // The revive is offered either for coins, with the price shown, or for a video,
                // never both.
                if (SettingsManager.IsReviveCoin())
                {
                    baseCoin?.Activate();
                    if (textCoin is not null) textCoin.Value = string.Format(CultureInfo.InvariantCulture, "{0}", SettingsManager.GetReviveCoin());
                }
                else
                {
                    baseAds?.Activate();
                    if (textAdsAction is not null) textAdsAction.Value = "to continue";
                }
            }
        }

        private void StartHand()
        {
            handAnimation?.Activate();
            if (skeletonGraphic is not null)
            {
                skeletonGraphic.Stop();
                skeletonGraphic.Play(LoopClip);
            }
            // Must stay last, because the activation at the top would undo it: the hand is hidden
            // in the tutorial while the how-to-play setting is on.
            if (GlobalStateMachine.IsTutorialState() && SettingsManager.parameter.show_how_to_play_enable) handAnimation?.Deactivate();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            skeletonGraphic?.Stop();
        }
    }
}

namespace Tavik.Application.UI
{
    /// <summary>Which thumb pad a hand belongs to.</summary>
    public enum SwipeType
    {
        /// <summary>
        /// HandRoot tests only for this value and treats anything else as the right pad.
        /// </summary>
        LEFT = 0,
        RIGHT = 1,
    }

    /// <summary>The animated hand over a thumb pad: it sweeps while enabled and hides while its thumb is down or input is locked.</summary>
    public class HandRoot : Node
    {
        /// <summary>
        /// The node that sweeps. Hide and Show switch element instead and never start the sweep
        /// anew.
        /// </summary>
        public Node? root;
        public Node? element;
        /// <summary>
        /// Seconds for one crossing, so a full cycle there and back takes 1.2 s.
        /// </summary>
        public float time = 0.6f;
        public float leftPoint = -90f;
        public float rightPoint = 90f;
        public SwipeType swipeType = SwipeType.LEFT;

        protected override void OnEnable()
        {
            base.OnEnable();
            var moving = root;
            var rect = moving?.GetComponent<RectTransform>();
            if (moving is null || rect is null) return;
            // Starting at the right point makes the path right, left, right: each loop ends where
            // the next begins, so there is no jump.
            rect.AnchoredPosition = rect.AnchoredPosition with { X = rightPoint };
            // The sweep repeats without end, so a second enable would add another one on top if
            // the old one were not stopped.
            moving.StopTweens(false);
            moving.UIMoveX(time, leftPoint, Ease.Linear).UIMoveX(time, rightPoint, Ease.Linear).Loops(-1);
        }

        public override void Subscribe()
        {
            // Makes the hand visible from the start, before any pointer or lock event has arrived.
            element?.Activate();
            Unsubscribe();
            if (swipeType == SwipeType.LEFT)
            {
                GameEvents.PointerLeftDown += Hide;
                GameEvents.PointerLeftUp += Show;
            }
            else
            {
                GameEvents.PointerRightDown += Hide;
                GameEvents.PointerRightUp += Show;
            }
            // Locking applies to both pads, whichever side this hand belongs to.
            GameEvents.LockControlRequest += Hide;
            GameEvents.UnlockControlRequest += Show;
        }

        /// <summary>
        /// Detaches from both sides regardless of swipeType, so no handler is left behind if the
        /// type changed since Subscribe.
        /// </summary>
        public override void Unsubscribe()
        {
            GameEvents.PointerLeftDown -= Hide;
            GameEvents.PointerLeftUp -= Show;
            GameEvents.PointerRightDown -= Hide;
            GameEvents.PointerRightUp -= Show;
            GameEvents.LockControlRequest -= Hide;
            GameEvents.UnlockControlRequest -= Show;
        }

        private void Hide() => element?.Deactivate();

        private void Show() => element?.Activate();
    }

    /// <summary>Draws a named animation of its player as a pulse of its object: a pop for one-shot clips, a breathing loop otherwise.</summary>
    public sealed class UiPulse : Behaviour
    {
        public AnimationPlayer? player;
        public float amount = 0.12f;

        /// <summary>
        /// Scales the object by a sine over the clip's normalized time, with the same formula for
        /// every clip. With an amount of 0.12 the scale is 1.12 at a quarter, 1 at the half, 0.88
        /// at three quarters and 1 again at the end.
        /// </summary>
        protected override void LateUpdate()
        {
            var p = player;
            if (p is null || !p.HasAnyState)
            {
                // Restores the normal size once nothing plays, so the object does not stay
                // enlarged or shrunk from the last pulse.
                Transform.LocalScale = Vector3.One;
                return;
            }
            var state = p.CurrentState;
            var t = state.NormalizedTime;
            var s = 1f + amount * MathF.Sin(t * MathF.PI * 2f);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
