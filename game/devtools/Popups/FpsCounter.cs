using System.Globalization;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.DevTools;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The developer frame-rate popup: a corner readout of the frames per second with the memory readout under it,
    /// and switches for the lag simulator and for each colour channel of the picture. It takes no tap outside its
    /// buttons, so the game plays on under it. Shown while developer mode is on and the parameter <c>Showfps</c> is set.
    /// </summary>
    public class FpsCounter : Popup
    {
        public UiText? fpsText;
        public UiText? lagText;
        public LagSimulator? lag;
        public Effect? effect;

        [NonSerialized] private float _elapsed;
        [NonSerialized] private int _frames;

        public override bool IsShowAvailable() => SettingsManager.parameter.DevelopMode && Develop.IsEnable();

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.SettingsChanged -= OnSettingsChanged;
            GameEvents.SettingsChanged += OnSettingsChanged;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (GameEvents.SettingsChanged is not null) GameEvents.SettingsChanged -= OnSettingsChanged;
        }

        private void OnSettingsChanged(Parameter parameter)
        {
            if (!parameter.Showfps) InstantHide();
        }

        protected override void Update()
        {
            base.Update();
            _elapsed += Engine.Time.UnscaledDeltaTime;
            _frames++;
            if (_elapsed < 0.5f) return;
            if (fpsText is not null) fpsText.Value = string.Format(CultureInfo.InvariantCulture, "{0:F0} FPS", _frames / _elapsed);
            _elapsed = 0f;
            _frames = 0;
        }

        public void OnLagClicked()
        {
            if (lag is null) return;
            lag.e = !lag.e;
            lag.t = 0f;
            if (lagText is not null) lagText.Value = lag.e ? "LAG ON" : "LAG OFF";
        }

        public void OnRedClicked() => effect?.Toggle(Engine.ScreenPasses.RedKeyword);
        public void OnGreenClicked() => effect?.Toggle(Engine.ScreenPasses.GreenKeyword);
        public void OnBlueClicked() => effect?.Toggle(Engine.ScreenPasses.BlueKeyword);
    }
}
