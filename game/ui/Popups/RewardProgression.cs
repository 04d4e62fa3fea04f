/*
 * Shows a prize's progress moving on by one step and lets the player claim the prize once it is
 * complete. The ShowRewardProgression event stores the row and the end action, advances the row's
 * counter and calls Show; OnStartShowing then animates from the old count to the new one, with
 * OnCount updating the picture, text and sound on the way. An incomplete prize hides by itself, a
 * complete one waits for the claim or decline button. Both ways lead through Hide to
 * OnFinishHiding, which runs the end action.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using Tavik.Application.Entities;
using GameEvents = Tavik.Application.Events;
using SoundNode = Tavik.Audio.Entities.Sound;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The step a newly completed song adds to the current prize: the count of its fill and percentage and, when the
    /// prize is complete, the claim of the gun skin (skip-it first, else a video) or its decline. The reward manager's
    /// end action runs once the popup has hidden, whichever way it was left.
    /// </summary>
    public class RewardProgression : Popup
    {
        public UiImage? preview;
        public UiImage? filled;
        public TextPro? textPercent;
        public Node? basePopup;
        public Node? effect;
        public Node? percentNode;
        public Node? unlockNode;
        public Node? claimButton;
        public Node? buttonEffect;
        public Node? loseItButton;
        public Node? weaponSkin;
        public UiImage? weaponSkinDisplay;
        public Node? weaponSkinLock;
        public IconAds? iconAds;
        /// <summary>
        /// The row's counter as it was before this step, kept because the row itself already holds
        /// the new count when the animation starts.
        /// </summary>
        [NonSerialized] public int _beforeCompletedValue;
        [NonSerialized] public Action? _endAction;
        [NonSerialized] public SoundNode? _soundRewardCount;
        [NonSerialized] public RewardProgressionItem? item;
        /// <summary>
        /// The whole percentage last put on screen. OnCount compares against it so that the
        /// counting sound restarts only when the number changes, not on every tween update.
        /// </summary>
        [NonSerialized] private int _shownPercent;

        protected override void Awake()
        {
            base.Awake();
            claimButton?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnClaimButtonClick);
            loseItButton?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnCloseButtonClicked);
        }

        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override void Subscribe()
        {
            // Unsubscribe also sets PopupListening to false, so it has to come before the flag is
            // raised below. It keeps the handler from being attached twice, which would advance
            // the counter twice for one event.
            Unsubscribe();
            GameEvents.ShowRewardProgression += OnShowRewardProgression;
            RewardManager.PopupListening = true;
        }

        public override void Unsubscribe()
        {
            GameEvents.ShowRewardProgression -= OnShowRewardProgression;
            RewardManager.PopupListening = false;
        }

        /// <summary>
        /// Null for a missing row and for a prize of another type; callers then leave out the
        /// skin's pictures, lock and unlocking.
        /// </summary>
        private static WeaponSkin? SkinOf(RewardProgressionItem? row) =>
            row?.itemType == RewardItemType.WeaponSkin ? WeaponManager.FindWeaponSkinById(row.itemId) : null;

        /// <summary>A step: the row counts one more and the popup shows it.</summary>
        public void OnShowRewardProgression(RewardProgressionItem row, Action endAction)
        {
            _endAction = endAction;
            if (basePopup is not null) basePopup.transform.LocalScale = Vector3.Zero;
            if (effect is not null) effect.transform.LocalScale = Vector3.Zero;
            weaponSkin?.Deactivate();
            unlockNode?.Deactivate();
            percentNode?.Activate();
            item = row;
            // Must be read before IncrCounter, or the animation would start at its own end value.
            _beforeCompletedValue = row.counter;
            row.IncrCounter(SettingsManager.items.weaponSkinConfig);
            // Rounded up for analytics, whereas the on-screen number is cut down: 2 of 3 steps is
            // sent as 67 but shown as 66%. A zero processValue is sent as 0.
            var percent = row.processValue == 0 ? 0f : MathF.Ceiling(row.counter * 100f / row.processValue);
            var skin = SkinOf(row);
            UiAnalytics.Send("reward_progression", ("step", UiAnalytics.Text(row.counter)),
                ("percent", percent.ToString(CultureInfo.InvariantCulture)), ("item_id", UiAnalytics.Text(row.itemId)),
                ("item_name", skin?.name ?? string.Empty));
            if (skin is not null)
            {
                weaponSkin?.Activate();
                if (weaponSkinDisplay is not null)
                {
                    // Hidden until the sprite arrives, so a previous skin's picture does not show
                    // during the load. The callback may run after the image has been destroyed,
                    // hence the check that it is alive.
                    weaponSkinDisplay.SceneObject.SetActive(false);
                    var display = weaponSkinDisplay;
                    skin.preview.LoadAsync(sprite =>
                    {
                        if (!EngineObject.IsAlive(display)) return;
                        display.Sprite = sprite;
                        display.SceneObject.SetActive(true);
                    });
                }
                weaponSkinLock?.Activate();
            }
            // Comes last because OnStartShowing reads the item and the earlier count set above,
            // and returns early when there is no item.
            Show();
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            var row = item;
            if (row is null) return;
            if (basePopup is not null) basePopup.transform.LocalScale = Vector3.Zero;
            if (effect is not null) effect.transform.LocalScale = Vector3.Zero;
            buttonEffect?.Deactivate();
            loseItButton?.Deactivate();
            unlockNode?.Deactivate();
            if (row.CheckReceived()) claimButton?.Activate();
            else claimButton?.Deactivate();
            var skin = SkinOf(row);
            if (skin is not null)
            {
                if (preview is not null) AssetsManager.BindSprite(skin.display, preview);
                if (filled is not null) AssetsManager.BindSprite(skin.display, filled);
            }
            // At least 1, so a zero processValue cannot cause a division by zero. With
            // processValue 4 and a count going from 1 to 2, the text starts at 25% and the fill at
            // 0.25, and they end at 50% and 0.5.
            var steps = (float)System.Math.Max(1, row.processValue);
            var p = _beforeCompletedValue / steps * 100f;
            _shownPercent = (int)p;
            textPercent?.SetValue(_shownPercent.ToString(CultureInfo.InvariantCulture) + "%");
            if (filled is not null) filled.FillAmount = _beforeCompletedValue / steps;
            // Clears tweens left on this node by an earlier showing; it has to precede the
            // sequence, count and delays started below, or it would stop those too.
            StopTweens(false);
            if (basePopup is not null) Sequence(new Tween[] { basePopup.transform.TweenLocalScale(1f, 0.5f).SetEase(Ease.OutElastic) });
            Value(0.5f, _beforeCompletedValue, row.counter, (_, f) => OnCount(f, steps));
            // Both delays outlast the half-second count: a complete prize offers the decline
            // button after 2 seconds, an incomplete one hides after 1.
            if (row.CheckReceived()) Delay(2f).Callback(() => loseItButton?.Activate());
            else Delay(1f).Callback(() => Hide());
        }

        /// <summary>
        /// Called by the count tween with the running, fractional count. At f = 1.5 of 4 steps the
        /// fill is 0.375 and the text reads 37%, as the fraction is cut off.
        /// </summary>
        private void OnCount(float f, float steps)
        {
            if (filled is not null) filled.FillAmount = f / steps;
            var q = f / steps * 100f;
            if ((int)q != _shownPercent)
            {
                _shownPercent = (int)q;
                if (_soundRewardCount is not null && _soundRewardCount.IsPlaying()) _soundRewardCount.Stop();
                _soundRewardCount = Tavik.Sound.Play(SettingsManager.sound.soundRewardCount, false);
            }
            textPercent?.SetValue(_shownPercent.ToString(CultureInfo.InvariantCulture) + "%");
            // Only a full count goes on to swap the percentage for the unlock view and lift the
            // skin's lock.
            if (_shownPercent != 100) return;
            if (SkinOf(item) is not null) weaponSkinLock?.Deactivate();
            percentNode?.Deactivate();
            unlockNode?.Activate();
            // The button effect's active state doubles as a once-only guard: further updates at
            // 100 do not replay the claim sound or the effect. OnStartShowing deactivates it,
            // which arms it again for the next showing.
            if (buttonEffect is not null && !buttonEffect.sceneObject.ActiveSelf)
            {
                buttonEffect.Activate();
                effect?.Scale(0.25f, 1f, Ease.InQuad);
                SoundManager.OnClaim();
            }
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            if (basePopup is null) return;
            basePopup.StopTweens(false);
            basePopup.Scale(hidingAnimationTime, 0f, Ease.Linear);
        }

        public override void OnFinishHiding()
        {
            base.OnFinishHiding();
            var action = _endAction;
            // Cleared before the call, so the action runs once and may itself raise a new
            // progression, whose end action would otherwise be wiped out here.
            _endAction = null;
            action?.Invoke();
        }

        public void OnCloseButtonClicked() => Hide();

        /// <summary>The claim of the complete prize: a skip-it, else a rewarded video.</summary>
        public void OnClaimButtonClick()
        {
            Log.i(" OnVideoUnlockClicked - ");
            var skin = SkinOf(item);
            var info = new Dictionary<string, object>
            {
                ["reward"] = "gunskin_unlock",
                ["song_name"] = string.Empty,
                ["item_id"] = skin?.id ?? 0,
                ["location"] = "reward_progression",
            };
            // Nothing is unlocked here: Claim is handed over as a callback and receives the type
            // that is later reported to analytics.
            SkipItFirst.Claim("reward_progression", iconAds, info, Claim, onResult: (ok, status) =>
            {
                Log.i($" Incentivized Result - {ok} {status}");
                SoundManager.OnClaim();
            });
        }

        /// <summary>The skin is unlocked, put on its gun and the popup hides.</summary>
        private void Claim(string type)
        {
            var row = item;
            if (row is null) return;
            if (row.itemType != RewardItemType.WeaponSkin)
            {
                Log.e("RewardProgression: a prize that is not a gun skin: " + row.itemType);
                return;
            }
            var skin = SkinOf(row);
            if (skin is not null)
            {
                skin.UnlockItem();
                skin.Save();
                // The skin is already unlocked and saved by now, so a gun that cannot be found
                // only skips putting the skin on and is reported with an empty name.
                var gun = WeaponManager.FindWeaponItemById(skin.gunId);
                if (gun is not null) WeaponManager.ChangeSkinWeapon(gun, skin.id);
                UiAnalytics.Send("gunskin_unlock", ("gun_name", gun?.name ?? string.Empty), ("gun_id", UiAnalytics.Text(skin.gunId)),
                    ("skin_name", skin.name), ("skin_id", UiAnalytics.Text(skin.id)), ("location", "reward_progression"), ("type", type));
            }
            Hide();
        }
    }
}
