using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The base of the game's screens: the framework's screen with an optional canvas group that every start of
    /// showing puts back to opaque and interactable, and hooks for entrance and exit animations.
    /// </summary>
    public class Screen : Quarn.Screens.Screen
    {
        /// <summary>The screen's canvas group; may be absent, and then every operation on it does nothing.</summary>
        public CanvasGroup? group;

        public virtual void ScaleFromZero(Node node, float delay, float duration)
        {
        }

        public virtual void ScaleNodeFromZero(Node node, float duration, float delay) => ScaleNodeFrom(node, duration, 0f, delay);

        public virtual void ScaleNodeFrom(Node node, float duration, float startScale, float delay)
        {
        }

        /// <summary>Shows through the framework's show with <paramref name="action"/>, then fades the group in over the showing time.</summary>
        public virtual void FadeShow(Action? action)
        {
            Show(action);
            AnimateAlpha(showingAnimationTime, 0f, 1f);
        }

        /// <summary>Hides through the framework's hide with <paramref name="action"/>, then fades the group out over the hiding time.</summary>
        public virtual void FadeHide(Action? action)
        {
            Hide(action);
            AnimateAlpha(hidingAnimationTime, 1f, 0f);
        }

        /// <summary>The group opaque and interactable.</summary>
        public virtual void Reset()
        {
            if (group is null) return;
            group.Alpha = 1f;
            group.Interactable = true;
        }

        public virtual void ShowAnimation() => StopElementTweens();

        public virtual void HideAnimation() => StopElementTweens();

        public virtual void StopElementTweens()
        {
        }

        /// <summary>Sets the group's alpha to <paramref name="startValue"/> and chains one alpha tween to <paramref name="finishValue"/> onto the screen's sequence.</summary>
        public void AnimateAlpha(float time, float startValue, float finishValue)
        {
            var g = group;
            if (g is null) return;
            g.Alpha = startValue;
            Sequence(new[] { Tweens.To(() => g.Alpha, v => g.Alpha = v, finishValue, time).SetTarget(g) });
        }

        public override void OnCreate() => base.OnCreate();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            Reset();
            ShowAnimation();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            HideAnimation();
        }
    }
}
