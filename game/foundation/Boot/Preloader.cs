using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The loading screen: a bar that eases toward the start-up's progress (a quarter of the remaining gap per frame)
    /// and its percentage; when loading has finished it fills, unlocks the controls, fades out and goes away.
    /// </summary>
    public class Preloader : Node
    {
        /// <summary>How long the object stays after loading has finished, whatever the fade takes.</summary>
        public const float RemoveDelay = 2f;

        /// <summary>The bar: its fill amount (0 to 1) shows the progress.</summary>
        public Image? fill;

        /// <summary>The group whose transparency fades the screen.</summary>
        public CanvasGroup? canvasGroup;

        /// <summary>The percentage beside the bar.</summary>
        public Engine.UI.Text? percent;

        /// <summary>Fade duration in seconds.</summary>
        public float fadeTime = 0.5f;

        /// <summary>The progress target, 0 to 1.</summary>
        public float currentStep;

        public void Subscriber()
        {
            Quarn.Events.ApplicationLoadedStep += _onStep ??= OnApplicationLoadedStep;
            Tavik.Application.Events.FinishLoaded += _onFinished ??= OnFinishLoaded;
        }

        // The handlers as subscribed, so that leaving the events makes no new delegates (the menu's first frames).
        [NonSerialized] private Quarn.Event<float>.Subscriber? _onStep;
        [NonSerialized] private Quarn.Event.Subscriber? _onFinished;

        protected override void Start()
        {
            base.Start();
            transform.SetAsLastSibling();
            Create(false);
            if (fill is not null) fill.FillAmount = 0f;
        }

        protected override void Update()
        {
            base.Update();
            if (fill is null) return;
            fill.FillAmount += (currentStep - fill.FillAmount) * 0.25f;
        }

        public void OnApplicationLoadedStep(float step)
        {
            currentStep = step * 0.01f;
            if (percent is not null)
                percent.Value = ((int)MathF.Floor(step)).ToString(CultureInfo.InvariantCulture) + "%";
        }

        public void OnFinishLoaded()
        {
            if (fill is not null) fill.FillAmount = 1f;
            if (percent is not null) percent.Value = "100%";
            Tavik.Application.Events.UnlockControlRequest.Call();
            if (canvasGroup is not null)
            {
                var group = canvasGroup;
                Tweens.FromTo(a => group.Alpha = a, 1f, 0f, fadeTime).SetTarget(group);
            }
            var holder = sceneObject;
            Tweens.DelayedCall(RemoveDelay, () =>
            {
                if (EngineObject.IsAlive(holder)) EngineObject.Destroy(holder);
            });
        }

        /// <summary>Leaves the events when the loading screen goes away.</summary>
        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (Quarn.Events.ApplicationLoadedStep is not null) Quarn.Events.ApplicationLoadedStep -= _onStep ?? OnApplicationLoadedStep;
            if (Tavik.Application.Events.FinishLoaded is not null) Tavik.Application.Events.FinishLoaded -= _onFinished ?? OnFinishLoaded;
        }
    }
}
