using System.Globalization;
using Quarn;
using Quarn.Entities;
using Quarn.Packages;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.UI
{
    /// <summary>
    /// The skip-it first rule of the menu hub's rewarded controls: a held skip-it pays at once (with its spending effect
    /// at the control's icon); otherwise a rewarded video is shown and the reward follows its success, while a missing
    /// video or internet says so in a notification.
    /// </summary>
    public static class RewardedVideo
    {
        /// <summary>
        /// Pays <paramref name="reward"/> with a skip-it spent at <paramref name="skipItLocation"/>, else with a video
        /// described by <paramref name="info"/>. With <paramref name="lockControl"/> the control locks input itself
        /// before asking for the video; the answer always unlocks it.
        /// </summary>
        public static void SkipItFirst(Node? icon, string skipItLocation, Dictionary<string, object> info, Action reward, bool lockControl, Action? afterSkipIt = null)
        {
            ArgumentNullException.ThrowIfNull(reward);
            if (CounterManager.TryConsumeSkipIt(skipItLocation))
            {
                ConsumeEffect(icon, 1);
                afterSkipIt?.Invoke();
                reward();
                return;
            }
            if (lockControl) GameEvents.LockControlRequest.Call();
            Incentivized.Show((rewarded, status) =>
            {
                if (lockControl) Log.i(string.Format(CultureInfo.InvariantCulture, " Incentivized Result - {0} {1}", rewarded, status));
                GameEvents.UnlockControlRequest.Call();
                if (rewarded)
                {
                    reward();
                    return;
                }
                if (status == (int)Incentivized.Status.NotAvailable) GameEvents.Notification.Call(L2.Text(K.content_no_video_ads), null);
                else if (status == (int)Incentivized.Status.NoInternet) GameEvents.Notification.Call(L2.Text(K.content_no_internet), null);
            }, info);
        }

        /// <summary>The skip-it spending effect under the canvas, at the icon's place.</summary>
        public static void ConsumeEffect(Node? icon, int value)
        {
            if (icon is null) return;
            var effect = PoolsManager.CreateElement<Quarn.FloatingText.ConsumeSkipItEffect>();
            var canvas = Quarn.Managers.CanvasManager.canvas;
            if (effect is null || canvas is null) return;
            effect.transform.SetParent(canvas.transform, false);
            effect.transform.Position = icon.transform.Position;
            effect.Activate(value);
        }
    }
}

namespace Tavik.Application.UI
{
    /// <summary>The symbol on a rewarded button: a skip-it while the player holds one (a tap spends it), else a video.</summary>
    public class RewardIcon : Node
    {
        public Node? ads;
        public Node? skipIts;

        protected override void OnEnable()
        {
            base.OnEnable();
            UpdateState();
            if (GameEvents.SkipItChanged is null) return;
            GameEvents.SkipItChanged -= OnSkipItChanged;
            GameEvents.SkipItChanged += OnSkipItChanged;
        }

        protected override void OnDisable()
        {
            if (GameEvents.SkipItChanged is not null) GameEvents.SkipItChanged -= OnSkipItChanged;
            base.OnDisable();
        }

        private void OnSkipItChanged(int change) => UpdateState();

        public void UpdateState()
        {
            var held = CounterManager.values is not null && CounterManager.skipit > 0;
            ads?.sceneObject.SetActive(!held);
            skipIts?.sceneObject.SetActive(held);
        }
    }
}
