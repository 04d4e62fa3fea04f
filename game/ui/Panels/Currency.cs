/*
 * Shows the coin and skip-it balances and keeps them in step with CounterManager. The change
 * events carry the difference, not the new balance, so the balance has to be updated before they
 * are raised; Count works back from it to find where to start. A transfer event stores its action,
 * starts the emitter through Fly, and the action runs when firstArrived fires. Coins and skip-its
 * follow the same path with separate fields, and OnStartShowing decides from the game state which
 * counters and plus icons are visible.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The coin and skip-it counters at the top of the menu, result and revive screens. A balance change counts the
    /// counter (or shows it at once in play); a reward flies its coins from where it was won to the counter, and the
    /// flight's action (the change event) runs when the first one lands. The "+" buttons open the shop's section.
    /// </summary>
    public class Currency : Panel
    {
        /// <summary>Where the emitters wait between flights: off screen.</summary>
        public static readonly Vector2 IdlePosition = new(2000f, 2000f);

        public TextPro? coinsText;
        public Node? coinIconAdd;
        public Node? coinsContainer;
        public Node? coinAttractionNode;
        public FlyingIconEmitter? coinAttractionParticle;
        public TextPro? skipItText;
        public Node? skipItIconAdd;
        public Node? skipItContainer;
        public Node? skipItAttractionNode;
        public FlyingIconEmitter? skipItAttractionParticle;
        public ContentSizeFitter? contentSizeFitter;
        /// <summary>
        /// Actions waiting for the first coin to land. Transfers add to it, so two flights started
        /// close together both have their actions run at the next first arrival.
        /// </summary>
        [NonSerialized] public Action? coinActionCallBack;
        [NonSerialized] public Action? skipItActionCallBack;
        [NonSerialized] public Tavik.Audio.Entities.Sound? _soundCoinCount;
        [NonSerialized] public Tavik.Audio.Entities.Sound? _soundSkipItCount;
        /// <summary>
        /// The running count of the coin text, kept so that a newer count or a new showing of the
        /// panel can kill it.
        /// </summary>
        [NonSerialized] public TweenSequence? _coinSequence;
        [NonSerialized] public TweenSequence? _skipSequence;

        protected override void Awake()
        {
            base.Awake();
            // The link between flight and balance text: without these two listeners the stored
            // transfer actions would not run.
            coinAttractionParticle?.firstArrived.AddListener(OnFirstCoinParticleFinished);
            skipItAttractionParticle?.firstArrived.AddListener(OnFirstSkipItParticleFinished);
            coinIconAdd?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(() => OnCoinPlusButtonClicked());
            skipItIconAdd?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(() => OnSkipItPlusButtonClicked());
        }

        public override void OnCreate()
        {
            base.OnCreate();
            SetCoins(Coins());
            SetSkipIt(SkipIts());
            // Either emitter may be missing from a layout; the loop skips it and still sets up the
            // other.
            foreach (var emitter in new[] { coinAttractionParticle, skipItAttractionParticle })
            {
                if (emitter is null) continue;
                emitter.Position = IdlePosition;
                emitter.RateOverTime = 1f;
                emitter.Play();
            }
        }

        public override void Subscribe()
        {
            // Clears earlier registrations first, so calling this twice does not make one change
            // count twice.
            Unsubscribe();
            GameEvents.CoinsChanged += OnCoinsChanged;
            GameEvents.CoinTransfer += OnCoinTransfer;
            GameEvents.SkipItChanged += OnSkipItChanged;
            GameEvents.SkipItTransfer += OnSkipItTransfer;
            GameEvents.DeniedCoinsPurchase += OnDeniedCoinsPurchase;
        }

        public override void Unsubscribe()
        {
            GameEvents.CoinsChanged -= OnCoinsChanged;
            GameEvents.CoinTransfer -= OnCoinTransfer;
            GameEvents.SkipItChanged -= OnSkipItChanged;
            GameEvents.SkipItTransfer -= OnSkipItTransfer;
            GameEvents.DeniedCoinsPurchase -= OnDeniedCoinsPurchase;
        }

        private void OnDeniedCoinsPurchase()
        {
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            // Killed before the texts are set, or a count left from the last showing would go on
            // writing old values over them.
            _coinSequence?.Kill();
            _skipSequence?.Kill();
            // In the finish state the texts keep what they last showed, and the change events
            // bring them up to date.
            if (!M.IsFinishState())
            {
                SetCoins(Coins());
                SetSkipIt(SkipIts());
            }
            coinAttractionParticle?.Clear();
            skipItAttractionParticle?.Clear();
            // Both counters start hidden, and the branches below turn on what the state needs. In
            // the prepare state without a quick level-up on offer, neither branch runs and both
            // stay hidden.
            coinsContainer?.Deactivate();
            skipItContainer?.Deactivate();
            if (M.IsReviveState())
            {
                // On the revive screen coins appear only if reviving can be paid with them, and
                // skip-its only if there is at least one.
                if (SettingsManager.IsReviveCoin()) coinsContainer?.Activate();
                if (SkipIts() >= 1) skipItContainer?.Activate();
            }
            else if (!M.IsPrepareState() || WeaponManager.ConditionsShowQuickLevelUp())
            {
                coinsContainer?.Activate();
                if (SkipIts() > 0) skipItContainer?.Activate();
            }
            coinIconAdd?.Deactivate();
            skipItIconAdd?.Deactivate();
            // These are the same five states in which OpenShop acts, so a plus icon is not shown
            // where its click would do nothing.
            if (M.IsMenuState() || M.IsSongState() || M.IsEquipmentState() || M.IsMissionsState() || M.IsShopState())
            {
                coinIconAdd?.Activate();
                skipItIconAdd?.Activate();
            }
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            coinAttractionParticle?.Stop();
            skipItAttractionParticle?.Stop();
            StopSound(ref _soundCoinCount);
            // A reward still in flight is already in the balance but not yet in the text, so the
            // true values are written here.
            SetCoins(Coins());
            SetSkipIt(SkipIts());
        }

        private static int Coins() => CounterManager.values?.coins ?? 0;

        private static int SkipIts() => CounterManager.values?.skipit ?? 0;

        // ---- flights ----

        public void OnCoinTransfer(Vector2 position, int coinValue, Action actionCallBack)
        {
            // An empty transfer is dropped whole: its action is not stored and no sound plays.
            if (coinValue == 0) return;
            coinActionCallBack += actionCallBack;
            Fly(coinAttractionParticle, position, coinValue);
        }

        public void OnSkipItTransfer(Vector2 position, int skipItValue, Action actionCallBack)
        {
            if (skipItValue == 0) return;
            skipItActionCallBack += actionCallBack;
            Fly(skipItAttractionParticle, position, skipItValue);
        }

        private static void Fly(FlyingIconEmitter? emitter, Vector2 position, int value)
        {
            // The claim sound belongs to the reward and not to the flight, so it plays even
            // without an emitter.
            SoundManager.OnCoinClaim();
            if (emitter is null) return;
            emitter.Position = position;
            // The rate grows in steps: 15 coins give 15 icons a second, 20 and 100 both give 20,
            // 101 gives 40 and 5000 gives 80.
            emitter.RateOverTime = GetRate(value);
            emitter.Play();
        }

        /// <summary>Icons a second for a flight of <paramref name="coinValue"/>.</summary>
        public static float GetRate(int coinValue) => coinValue switch
        {
            < 20 => coinValue,
            <= 100 => 20,
            <= 1000 => 40,
            _ => 80,
        };

        public void OnFirstCoinParticleFinished()
        {
            // Taken and cleared before it runs, so an action that starts another transfer stores
            // its callback for the next arrival and does not lose it to the clearing. With nothing
            // waiting the call does nothing.
            var action = coinActionCallBack;
            coinActionCallBack = null;
            action?.Invoke();
        }

        public void OnFirstSkipItParticleFinished()
        {
            var action = skipItActionCallBack;
            skipItActionCallBack = null;
            action?.Invoke();
        }

        // ---- balance changes ----

        private static bool CountsCoins() =>
            M.IsTutorialState() || M.IsMenuState() || M.IsFinishState() || M.IsShopState() || M.IsEquipmentState() ||
            M.IsMissionsState() || M.IsPrepareState() || BaseGlobalStateMachine.IsInstanceState<M.Settings>();

        public virtual void OnCoinsChanged(int coin)
        {
            // Where counting is not wanted, such as in play, the argument is ignored and the
            // balance is written directly.
            if (CountsCoins()) UpdateCoins(coin);
            else SetCoins(Coins());
            Refit();
        }

        public virtual void OnSkipItChanged(int skipIt)
        {
            // Shows the counter once there is something to show; a fall to zero does not hide it
            // here, only at the next OnStartShowing.
            if (SkipIts() > 0) skipItContainer?.Activate();
            // CountsCoins accepts the settings state, but skip-its are excluded from it, so there
            // they change at once while coins count.
            if (CountsCoins() && !BaseGlobalStateMachine.IsInstanceState<M.Settings>()) UpdateSkipIt(skipIt);
            else SetSkipIt(SkipIts());
            Refit();
        }

        /// <summary>
        /// Switching the fitter off and on makes it measure its content again after the number has
        /// changed width.
        /// </summary>
        private void Refit()
        {
            if (contentSizeFitter is null) return;
            contentSizeFitter.Enabled = false;
            contentSizeFitter.Enabled = true;
        }

        public virtual void UpdateCoins(int value) => Count(value, Coins(), coinsContainer, coinsText, ref _coinSequence, ref _soundCoinCount);

        public virtual void UpdateSkipIt(int value) => Count(value, SkipIts(), skipItContainer, skipItText, ref _skipSequence, ref _soundSkipItCount);

        /// <summary>The counter pops, the count sound plays and the text counts to <paramref name="balance"/> in 0.5 s.</summary>
        private static void Count(int value, int balance, Node? container, TextPro? text, ref TweenSequence? sequence, ref Tavik.Audio.Entities.Sound? sound)
        {
            // No change means no pop, no sound and no rewriting of the text.
            if (value == 0) return;
            if (container is not null)
            {
                // Ends an earlier pop, so two quick changes do not scale the container against
                // each other.
                container.StopTweens(false);
                container.Scale(0.05f, 1.2f, Ease.OutQuad).Delay(0.2f).Scale(0.05f, 1f, Ease.InQuad);
            }
            StopSound(ref sound);
            sound = Tavik.Sound.Play(SettingsManager.sound.soundCoinCount, false);
            sequence?.Kill();
            // With a balance of 150 after winning 50, the count runs from 100 to 150; after
            // spending 30 with 70 left, the value is -30 and it runs down from 100. The floor
            // keeps the start from going below zero.
            var from = System.Math.Max(0, balance - value);
            var shown = text;
            sequence = Tweens.Sequence();
            sequence.Append(Tweens.Float(from, balance, 0.5f, v => ShowCount(shown, (int)v)));
            // Writes the exact balance at the end. The tween works in floats and is cut to an int,
            // so it can stop short or round: 20,000,001 becomes 20,000,000 as a float.
            sequence.AppendCallback(() => shown?.SetValue(balance.ToString(CultureInfo.InvariantCulture)));
        }

        /// <summary>The counter's value from characters: which values the count passes depends on the frame times, so it makes no string of them.</summary>
        private static void ShowCount(TextPro? text, int value)
        {
            if (text is null) return;
            // Sixteen characters hold any int, whose longest form is 11 with the sign. The buffer
            // lives only for this call.
            Span<char> chars = stackalloc char[16];
            value.TryFormat(chars, out var length, default, CultureInfo.InvariantCulture);
            text.SetValue(chars[..length]);
        }

        private static void StopSound(ref Tavik.Audio.Entities.Sound? sound)
        {
            if (sound is not null && sound.IsPlaying()) sound.Stop();
            // Passed by reference so that the caller's field is emptied and a finished sound is
            // not kept.
            sound = null;
        }

        public void SetCoins(int value)
        {
            coinsText?.SetValue(value.ToString(CultureInfo.InvariantCulture));
            // Full scale is restored because a pop may have been cut off while the container was
            // enlarged.
            if (coinsContainer is not null) coinsContainer.transform.LocalScale = Vector3.One;
        }

        public void SetSkipIt(int value)
        {
            skipItText?.SetValue(value.ToString(CultureInfo.InvariantCulture));
            if (skipItContainer is not null) skipItContainer.transform.LocalScale = Vector3.One;
        }

        // ---- the "+" buttons ----

        public virtual void OnCoinPlusButtonClicked() => OpenShop(Shop.Container.Coins);

        public virtual void OnSkipItPlusButtonClicked() => OpenShop(Shop.Container.SkipIts);

        private static void OpenShop(Shop.Container section)
        {
            // During the tutorial song the plus buttons do nothing, so the player is not led away
            // to the shop.
            if (SongsManager.currentItem is { IsTutorial: true }) return;
            if (M.IsMenuState() || M.IsSongState() || M.IsEquipmentState() || M.IsMissionsState())
            {
                // The tab is asked for before the section, so that the shop is opening when it is
                // told where to move. Already in the shop, only the move is needed.
                GameEvents.TabBarChanged.Call(TabCategory.Shop);
                GameEvents.MoveToContainer.Call(section);
            }
            if (M.IsShopState()) GameEvents.MoveToContainer.Call(section);
        }
    }
}
