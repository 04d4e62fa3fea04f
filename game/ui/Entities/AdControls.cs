using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Entities;
using Quarn.FloatingText;
using Quarn.Managers;
using Quarn.Packages;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.UI
{
    /// <summary>The symbol on a reward button: a skip-it while the player holds one (a tap spends it), else a video.</summary>
    public class IconAds : Node
    {
        public Node? ads;
        public Node? skipIts;

        protected override void OnEnable()
        {
            base.OnEnable();
            UpdateState();
            GameEvents.SkipItChanged -= OnSkipItChanged;
            GameEvents.SkipItChanged += OnSkipItChanged;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            GameEvents.SkipItChanged -= OnSkipItChanged;
        }

        private void OnSkipItChanged(int change) => UpdateState();

        public void UpdateState()
        {
            ads?.Deactivate();
            skipIts?.Deactivate();
            if ((CounterManager.values?.skipit ?? 0) > 0) skipIts?.Activate();
            else ads?.Activate();
        }

        /// <summary>The spending effect ("-1") at the icon, under the canvas.</summary>
        public void ConsumeEffect(int value)
        {
            var effect = PoolsManager.CreateElement<ConsumeSkipItEffect>();
            if (effect is null) return;
            var canvas = CanvasManager.canvas;
            if (canvas is not null) effect.transform.SetParent(canvas.transform, false);
            effect.transform.Position = transform.Position;
            effect.Activate(value);
        }
    }

    /// <summary>
    /// The skip-it first rule of every reward a video can buy: one skip-it, when the player holds one, pays at once;
    /// otherwise the rewarded video is asked for, and its answer pays or explains.
    /// </summary>
    public static class SkipItFirst
    {
        /// <summary>
        /// Spends a skip-it at <paramref name="skipItLocation"/> (the icon shows the spending, <paramref name="grant"/>
        /// runs with "skipits"), else shows a rewarded video with <paramref name="info"/>: its callback releases the
        /// control lock, then a reward runs <paramref name="grant"/> with "ads", statuses 2 and 3 raise their
        /// notification, and <paramref name="failed"/> (when given) gets the status of every failure.
        /// </summary>
        public static void Claim(string skipItLocation, IconAds? icon, Dictionary<string, object> info, Action<string> grant,
            Action<int>? failed = null, Action<bool, int>? onResult = null)
        {
            ArgumentNullException.ThrowIfNull(grant);
            if (CounterManager.TryConsumeSkipIt(skipItLocation))
            {
                icon?.ConsumeEffect(1);
                grant("skipits");
                return;
            }
            Incentivized.Show((rewarded, status) =>
            {
                GameEvents.UnlockControlRequest.Call();
                onResult?.Invoke(rewarded, status);
                if (rewarded)
                {
                    grant("ads");
                    return;
                }
                Explain(status);
                failed?.Invoke(status);
            }, info);
        }

        /// <summary>The notification of an unanswered video: no video (2) or no internet (3); nothing for the others.</summary>
        public static void Explain(int status)
        {
            if (status == (int)Incentivized.Status.NotAvailable) GameEvents.Notification.Call(L2.Text(K.content_no_video_ads), null);
            else if (status == (int)Incentivized.Status.NoInternet) GameEvents.Notification.Call(L2.Text(K.content_no_internet), null);
        }
    }

    /// <summary>Analytics events of the interface, through the analytics families and their one send path.</summary>
    public static class UiAnalytics
    {
        public static void Send(string name, params (string Key, string Value)[] parameters)
        {
            try
            {
                Tavik.Application.Managers.AnalyticsManager.Events.SendNamed(name, parameters);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>"coin_earned" at <paramref name="location"/>; nothing for an amount that is not positive.</summary>
        public static void CoinEarned(string location, int amount)
        {
            if (amount <= 0) return;
            Send("coin_earned", ("location", location), ("amount_earned", Text(amount)), ("total_current_coin", Text(CounterManager.coins)));
        }

        public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>A reward button that refuses with a shake.</summary>
    public class AdButton : Tweener
    {
        /// <summary>Five short moves that end where they started, then the refusal sound.</summary>
        public void Shake()
        {
            StopTweens(false);
            // Each move goes on from where the one before ended (+15, -22, +10, -8, +5: back to the start).
            var at = transform.LocalPosition;
            var x = at.X;
            Tweener chain = this;
            foreach (var (by, time) in new[] { (15f, 0.1f), (-22f, 0.12f), (10f, 0.08f), (-8f, 0.06f), (5f, 0.03f) })
            {
                x += by;
                chain = chain.Move(time, at with { X = x }, Ease.Linear);
            }
            chain.Callback(() => GameEvents.ButtonRejectShake.Call());
        }
    }

    /// <summary>A button that starts a video; its loading symbol is hidden whenever it shows.</summary>
    public class VideoButton : Tavik.Application.UI.ExtendedButton
    {
        public Node? loadingIcon;
        public Node? videoIcon;
        public Engine.UI.RectTransform? imageRectTransform;
        public float rotationSpeed = 10f;

        protected override void OnEnable()
        {
            base.OnEnable();
            loadingIcon?.Deactivate();
        }
    }
}
