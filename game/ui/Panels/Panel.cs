using Engine.UI;

namespace Tavik.Application.Panels
{
    /// <summary>The base of the game's panels: the framework's panel with an optional canvas group put back to visible at every start of showing.</summary>
    public class Panel : Quarn.Panels.Panel
    {
        /// <summary>The panel's canvas group; may be absent.</summary>
        public CanvasGroup? group;

        public virtual void ShowAnimation() => StopElementTweens();

        public virtual void HideAnimation() => StopElementTweens();

        public virtual void StopElementTweens()
        {
        }

        /// <summary>Sets the group's alpha and makes it interactable, whatever the alpha.</summary>
        public void SetGroupCanvasAlpha(float alpha)
        {
            if (group is null) return;
            group.Alpha = alpha;
            group.Interactable = true;
        }

        public override void OnCreate() => base.OnCreate();

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            SetGroupCanvasAlpha(1f);
            ShowAnimation();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            HideAnimation();
        }
    }
}
