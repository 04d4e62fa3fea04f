using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using StepGuildLevelUp = Tavik.Application.Managers.GuideManager.StepGuildLevelUp;
using UiImage = Engine.UI.Image;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The overlay of the weapon level-up guide: it dims the screen, blocks every tap but the highlighted target,
    /// outlines the target and shows a hand that travels to it and taps it in a loop. A tap on a target announces the
    /// step it leads to; the guide manager and the weapon screen carry the step out.
    /// </summary>
    public class GuideLevelUp : Popup
    {
        public Node? guideHand;
        public UiBurst? guideHandTouchFx;
        /// <summary>For each step, where and how the hand points (position, rotation, scale); null for none.</summary>
        public List<RectTransform?> handPositions = new();
        public UiImage? background;
        public Node? lockControl;
        /// <summary>For each step, the highlighted target (null: nothing highlighted).</summary>
        public List<Node?> nodeSteps = new();
        /// <summary>For each step, the step its target's tap leads to.</summary>
        public List<int> nextSteps = new();
        /// <summary>
        /// For each step, the path of the object on screen the target and the hand are placed over when it shows (its
        /// last names, "/" between parent and child); empty keeps the target where it is.
        /// </summary>
        public List<string> targetPaths = new();
        public Node? outlineStep;
        public UiImage? outlineImage;
        public Color outlineStartColor = Color.White;
        public Color outlineEndColor = Color.White.WithAlpha(0f);
        [NonSerialized] public TweenSequence? _sequenceHand;
        [NonSerialized] public int _step;

        /// <summary>The hand's place when the popup shows.</summary>
        public static readonly Vector2 HandStart = new(0f, -600f);

        /// <summary>The time the dimming is off on an upgrade step.</summary>
        public const float ReleaseTime = 0.75f;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            for (var i = 0; i < nodeSteps.Count; i++)
            {
                var next = i < nextSteps.Count ? nextSteps[i] : i + 1;
                nodeSteps[i]?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(() => OnTargetClicked(next));
            }
        }

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.GuideLevelUpShow += OnGuideLevelUpShow;
            GameEvents.GuideLevelUpHide += OnGuideLevelUpHide;
            GameEvents.StepGuideLevelUp += OnStepGuideLevelUp;
        }

        public override void Unsubscribe()
        {
            GameEvents.GuideLevelUpShow -= OnGuideLevelUpShow;
            GameEvents.GuideLevelUpHide -= OnGuideLevelUpHide;
            GameEvents.StepGuideLevelUp -= OnStepGuideLevelUp;
        }

        public void OnGuideLevelUpShow(int step)
        {
            Show();
            if (guideHand is not null)
            {
                var hand = guideHand.GetComponent<RectTransform>();
                if (hand is not null) hand.AnchoredPosition = HandStart;
                guideHand.transform.LocalRotation = Quaternion.Identity;
            }
            ActivateStep(step);
            _step = step;
        }

        public void OnGuideLevelUpHide() => Hide();

        /// <summary>A target's tap: a new step is announced (with the click sound) and shown; the current one again does nothing.</summary>
        public void OnTargetClicked(int nextStep)
        {
            if (nextStep == _step) return;
            _step = nextStep;
            Quarn.Events.ButtonDown.Call();
            GameEvents.StepGuideLevelUp.Call((StepGuildLevelUp)nextStep);
            ActivateStep(nextStep);
        }

        /// <summary>On the upgrade steps the dimming and the outline are off for <see cref="ReleaseTime"/>.</summary>
        public void OnStepGuideLevelUp(StepGuildLevelUp step)
        {
            if (step is StepGuildLevelUp.UpgradeShotGun or StepGuildLevelUp.UpgradeRifle or StepGuildLevelUp.UpgradePistol) OnWeaponLevelUpgraded();
        }

        public void OnWeaponLevelUpgraded()
        {
            StopTweens(false);
            SetDimming(false);
            Delay(ReleaseTime).Callback(() => SetDimming(true));
        }

        private void SetDimming(bool on)
        {
            if (background is not null) background.Enabled = on;
            if (outlineImage is not null) outlineImage.Enabled = on;
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            StopHand();
        }

        private void StopHand()
        {
            _sequenceHand?.Kill();
            _sequenceHand = null;
            guideHandTouchFx?.Stop();
        }

        /// <summary>Shows step <paramref name="step"/>: the blocker, the hand's way to its place, the target and its outline.</summary>
        public void ActivateStep(int step)
        {
            lockControl?.Deactivate();
            foreach (var target in nodeSteps)
            {
                if (target is null) continue;
                target.StopTweens(false);
                target.transform.LocalScale = Vector3.One;
                target.Deactivate();
            }
            if (outlineStep is not null)
            {
                outlineStep.StopTweens(false);
                outlineStep.transform.LocalScale = new Vector3(1.12f);
                outlineStep.Deactivate();
            }
            if (outlineImage is not null) outlineImage.Color = outlineStartColor;
            if (step < 0 || step >= nodeSteps.Count)
            {
                lockControl?.Deactivate();
                guideHand?.Deactivate();
                return;
            }
            lockControl?.Activate();
            guideHand?.Activate();
            var shown = nodeSteps[step];
            shown?.Activate();
            _placePending = !PlaceOverTarget(step);
            var place = step < handPositions.Count ? handPositions[step] : null;
            if (place is not null && guideHand is not null) MoveHand(guideHand, place);
            if (shown is null) return;
            shown.transform.LocalScale = Vector3.One;
            if (outlineStep is null) return;
            var from = shown.GetComponent<RectTransform>();
            var outline = outlineStep.GetComponent<RectTransform>();
            if (from is not null && outline is not null)
            {
                outline.Pivot = from.Pivot;
                outline.SizeDelta = from.Rect.Size;
            }
            outlineStep.transform.Position = shown.transform.Position;
            outlineStep.Activate();
            outlineStep.transform.LocalScale = Vector3.One;
            outlineStep.Scale(0.375f, 1.12f, Ease.Linear);
            if (outlineImage is { } image)
                outlineStep.Spawn(new Tween[] { Tweens.To(() => image.Color, c => image.Color = c, outlineEndColor, 0.5f).SetTarget(image) });
        }

        /// <summary>Whether the current step's target still waits for the object it points at to come on screen.</summary>
        [NonSerialized] private bool _placePending;

        /// <summary>A target whose object was not on screen yet (a panel that shows after the guide) is placed once it is.</summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (!_placePending || _step < 0 || _step >= nodeSteps.Count) return;
            if (FindOnScreen(targetPaths[_step]) is not null) ActivateStep(_step);
        }

        /// <summary>
        /// The target of <paramref name="step"/> (and its hand place) over the object its path names; false while that
        /// object is not on screen (true for a step that names none).
        /// </summary>
        private bool PlaceOverTarget(int step)
        {
            if (step >= targetPaths.Count || string.IsNullOrEmpty(targetPaths[step])) return true;
            var found = FindOnScreen(targetPaths[step]);
            if (found is null) return false;
            var target = nodeSteps[step]?.GetComponent<RectTransform>();
            if (target is not null)
            {
                target.SizeDelta = found.Rect.Size;
                target.Transform.Position = found.Transform.Position + PivotShift(found, target);
            }
            var place = step < handPositions.Count ? handPositions[step] : null;
            if (place is not null) place.Transform.Position = found.Transform.Position + PivotShift(found, place) + new Vector3(40f, -40f, 0f);
            return true;
        }

        /// <summary>From <paramref name="from"/>'s pivot to the point of <paramref name="to"/>'s pivot in the same box (screen pixels).</summary>
        private static Vector3 PivotShift(RectTransform from, RectTransform to)
        {
            var lossy = from.Transform.LossyScale;
            var size = from.Rect.Size * new Vector2(lossy.X, lossy.Y);
            var d = (to.Pivot - from.Pivot) * size;
            return new Vector3(d.X, d.Y, 0f);
        }

        /// <summary>The active object under the canvas whose path ends with <paramref name="path"/>, outside this popup.</summary>
        private RectTransform? FindOnScreen(string path)
        {
            var canvas = Quarn.Managers.CanvasManager.canvas;
            if (canvas is null) return null;
            var names = path.Split('/');
            foreach (var rect in canvas.sceneObject.GetComponentsInChildren<RectTransform>(includeInactive: false))
            {
                if (rect.Transform.IsChildOf(transform)) continue;
                if (Matches(rect.Transform, names)) return rect;
            }
            return null;
        }

        private static bool Matches(Transform node, string[] names)
        {
            Transform? at = node;
            for (var i = names.Length - 1; i >= 0; i--)
            {
                if (at is null || at.SceneObject.Name != names[i]) return false;
                at = at.Parent;
            }
            return true;
        }

        /// <summary>The hand turns and scales to the place's, moves there, grows and settles, then taps in a loop.</summary>
        private void MoveHand(Node hand, RectTransform place)
        {
            StopHand();
            var t = hand.transform;
            var rotation = place.Transform.LocalRotation;
            var scale = place.Transform.LocalScale;
            var target = place.Transform.Position;
            var up = Vector3.Transform(Vector3.UnitY, place.Transform.Rotation);
            var s = Tweens.Sequence();
            s.Append(Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, rotation, 0.125f));
            s.Join(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, scale, 0.125f));
            s.Append(Tweens.To(() => t.Position, v => t.Position = v, target, 0.25f));
            s.Append(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, scale * 1.1f, 0.25f));
            s.Append(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, scale, 0.25f).SetEase(Ease.OutElastic));
            s.AppendCallback(() =>
            {
                var tap = Tweens.Sequence();
                tap.AppendInterval(0.2f);
                tap.AppendCallback(() =>
                {
                    guideHandTouchFx?.Play();
                    guideHandTouchFx?.Restart();
                });
                tap.Append(Tweens.To(() => t.Position, v => t.Position = v, target + up * 15f, 0.5f));
                tap.SetLoops(-1, LoopType.Yoyo);
                tap.SetTarget(hand);
                _sequenceHand = tap;
            });
            s.SetTarget(hand);
            _sequenceHand = s;
        }
    }
}
