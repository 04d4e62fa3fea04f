using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using UiSliderControl = Engine.UI.Slider;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI
{
    /// <summary>An on/off button over a switch: its two looks follow the switch; a click flips it.</summary>
    public abstract class ButtonToggle : Quarn.Entities.Button
    {
        public Node? actionOn;
        public Node? actionOff;

        /// <summary>Flips the underlying switch.</summary>
        public abstract void OnStateChanged();

        /// <summary>Shows the look of <paramref name="on"/> without touching the switch.</summary>
        public virtual void SetState(bool on)
        {
            if (on) SetStateEnabled();
            else SetStateDisabled();
        }

        public virtual void SetStateEnabled()
        {
            actionOn?.Activate();
            actionOff?.Deactivate();
        }

        public virtual void SetStateDisabled()
        {
            actionOn?.Deactivate();
            actionOff?.Activate();
        }

        /// <summary>Flips the switch, then shows the new look and announces it.</summary>
        public virtual void ChangeState()
        {
            OnStateChanged();
            if (GetState()) ChangeStateEnabled();
            else ChangeStateDisabled();
        }

        public virtual void ChangeStateEnabled()
        {
            SetStateEnabled();
            GameEvents.ToggleSwitchedOn.Call();
        }

        public virtual void ChangeStateDisabled()
        {
            SetStateDisabled();
            GameEvents.ToggleSwitchedOff.Call();
        }

        /// <summary>The switch is on.</summary>
        public abstract bool GetState();

        protected override void OnEnable()
        {
            base.OnEnable();
            SetState(GetState());
        }

        public override void OnPointerClick()
        {
            base.OnPointerClick();
            ChangeState();
        }
    }

    /// <summary>The music switch (paused reads as off).</summary>
    public class ButtonToggleMusic : ButtonToggle
    {
        public override bool GetState() => Tavik.Music.state == Tavik.Music.State.Enabled;

        public override void OnStateChanged() => Tavik.Music.ToggleState();
    }

    /// <summary>The sound switch; switching it on clicks, so the click is heard now that sound is back.</summary>
    public class ButtonToggleSound : ButtonToggle
    {
        /// <summary>Seconds between the click's down and up.</summary>
        public const float ClickTime = 0.12f;

        public override bool GetState() => Tavik.Sound.state == Tavik.Sound.State.Enabled;

        public override void OnStateChanged() => Tavik.Sound.ToggleState();

        public override void ChangeStateEnabled()
        {
            base.ChangeStateEnabled();
            Quarn.Events.ButtonDown.Call();
            Delay(ClickTime).Callback(() => Quarn.Events.ButtonUp.Call());
        }
    }

    /// <summary>The vibration switch: on only once the player chose it (or the developer parameter is set) and it is enabled.</summary>
    public class ButtonToggleVibration : ButtonToggle
    {
        public override bool GetState() =>
            (Quarn.Managers.StorageManager.GetBool(Tavik.Vibration.userStorageKey, false) || SettingsManager.parameter.IsVibration) &&
            Tavik.Vibration.state == Tavik.Vibration.State.Enabled;

        public override void OnStateChanged() => Tavik.Vibration.ToggleState();
    }

    /// <summary>A song's like: the song's favourite flag, saved with its record.</summary>
    public class ButtonToggleLike : ButtonToggle
    {
        [NonSerialized] public SongItem? song;

        public override bool GetState() => song?.favorite ?? false;

        public override void OnStateChanged()
        {
            if (song is null) return;
            song.favorite = !song.favorite;
            song.Save();
        }

        /// <summary>The row sets the look itself.</summary>
        protected override void OnEnable()
        {
        }
    }

    /// <summary>The aiming sensitivity bar of the settings: 0.1 to 1 in tenths, stored at once.</summary>
    public class SensitivityScrollbar : Node
    {
        public UiSliderControl? scrollbar;
        public UiText? text;

        protected override void OnEnable()
        {
            base.OnEnable();
            UpdateUI();
        }

        /// <summary>The slider and the text show the stored sensitivity.</summary>
        public void UpdateUI()
        {
            PlayerManager.LoadSensitivity();
            var value = PlayerManager.GetSensitivity();
            scrollbar?.SetValueWithoutNotify(value);
            if (text is not null) text.Value = Clamp(value).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The slider moved: the value in tenths (halves to even), 0.1 to 1, announced and stored.</summary>
        public virtual void OnScrollbarValueChanged(float value)
        {
            var p = Clamp(value);
            GameEvents.SensitivityScrollbarValueChanged.Call(p);
            if (text is not null) text.Value = p.ToString(CultureInfo.InvariantCulture);
            PlayerManager.SetSensitivity(p);
        }

        /// <summary>Rounded to one decimal (halves to even), within 0.1 .. 1.</summary>
        public static float Clamp(float value) => System.Math.Clamp(MathF.Round(value, 1, MidpointRounding.ToEven), 0.1f, 1f);
    }

    /// <summary>A developer tuning row: a value slider with its value and the length of an animation played at that speed.</summary>
    public class UISlider : Node
    {
        [Serializable]
        public class Sliders
        {
            public UiSliderControl? slider;
            public UiText? text;
            public UiText? second;
            [NonSerialized] public Action<float>? OnUpdate;
            public float frames;

            public void SetValue(float value)
            {
                if (slider is not null) slider.Value = value;
                UpdateText(value);
            }

            public float GetValue() => slider?.Value ?? 0f;

            public void UpdateText(float value)
            {
                if (text is not null) text.Value = value.ToString("F2", CultureInfo.InvariantCulture);
            }
        }

        public Sliders slider = new();
        public float value;
        [NonSerialized] public Action? action;
        public int round = 1;

        public void OnValue(float raw)
        {
            value = MathF.Round(raw, round, MidpointRounding.ToEven);
            if (slider.text is not null) slider.text.Value = string.Format(CultureInfo.InvariantCulture, "{0:F2}", value);
            if (slider.second is not null) slider.second.Value = string.Format(CultureInfo.InvariantCulture, "{0:F2}", slider.frames / 30f / value);
            slider.OnUpdate?.Invoke(value);
        }

        public void OnTestButtonClicked() => action?.Invoke();

        public void UpdateData() => slider.SetValue(value);
    }

    /// <summary>A developer row for the camera shake's strength.</summary>
    public class ShakePresetNode : Node
    {
        [Serializable]
        public class Sliders
        {
            public UiSliderControl? slider;
            public UiText? text;
            [NonSerialized] public Action<float>? OnUpdate;

            public void SetValue(float value)
            {
                if (slider is not null) slider.Value = value;
                UpdateText(value);
            }

            public float GetValue() => slider?.Value ?? 0f;

            public void UpdateText(float value)
            {
                if (text is not null) text.Value = value.ToString(CultureInfo.InvariantCulture);
            }
        }

        [Serializable]
        public class ShakePresetControl
        {
            public Sliders duration = new(), strength = new(), vibrato = new(), randomness = new();
        }

        public ShakePresetControl shake = new();
        public float strength;

        public void OnStrengthValue(float raw)
        {
            strength = MathF.Round(shake.strength.GetValue(), 1, MidpointRounding.ToEven);
            shake.strength.UpdateText(strength);
            shake.strength.OnUpdate?.Invoke(strength);
        }

        public void OnTestButtonClicked() => GameEvents.CameraShakeRequest.Call(strength);

        public void UpdateData() => shake.strength.SetValue(strength);
    }

    /// <summary>A developer row for a vibration's duration and amplitude.</summary>
    public class VibratoPresetNode : Node
    {
        [Serializable]
        public class Sliders
        {
            public UiSliderControl? slider;
            public UiText? text;

            public void SetValue(float value)
            {
                if (slider is not null) slider.Value = value;
                UpdateText(value);
            }

            public float GetValue() => slider?.Value ?? 0f;

            public void UpdateText(float value)
            {
                if (text is not null) text.Value = ((int)MathF.Round(value, 1, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
            }
        }

        [Serializable]
        public class VibratoPresetControl
        {
            public Sliders duration = new(), amplitude = new();
        }

        public VibratoPresetControl vibrato = new();

        public void OnDurationValue(float raw)
        {
            vibrato.duration.UpdateText(vibrato.duration.GetValue());
            SettingsManager.Save();
        }

        public void OnAmplitudeValue(float raw)
        {
            vibrato.amplitude.UpdateText(vibrato.amplitude.GetValue());
            SettingsManager.Save();
        }

        public void OnTestButtonClicked()
        {
        }

        public void UpdateData()
        {
        }
    }

    /// <summary>The corner button of the settings-button panel: it bounces in from the left edge and slides back out.</summary>
    public class ButtonCorner : ExtendedButton
    {
        public const float HiddenX = -150f, ShownX = 25f;
        public int positionStart;
        public int positionFinish;

        public virtual void Show()
        {
            var rect = GetComponent<RectTransform>();
            if (rect is not null) rect.AnchoredPosition = rect.AnchoredPosition with { X = HiddenX };
            StopTweens(false);
            Delay(0.15f).UIMoveX(0.5f, ShownX, Ease.OutBounce);
        }

        public virtual void Hide()
        {
            StopTweens(false);
            UIMoveX(0.15f, HiddenX, Ease.InSine);
        }
    }

    /// <summary>The slide-in and slide-out of a panel's buttons.</summary>
    public static class Tools
    {
        public enum DirectionButton
        {
            Left = 0,
            Right = 1,
            Top = 2,
            Down = 3,
        }

        /// <summary>Slides <paramref name="button"/> in from the side <paramref name="direction"/>; a negative time takes the presentation's showing time.</summary>
        public static void ShowAnimationButton(Quarn.Presentations.Presentation presentation, Tweener? button, DirectionButton direction, float time)
        {
            ArgumentNullException.ThrowIfNull(presentation);
            if (button is null) return;
            if (time < 0f) time = presentation.showingAnimationTime;
            var size = Size(button);
            switch (direction)
            {
                case DirectionButton.Left: ButtonAnimationX(button, time, -size.X, 0f); break;
                case DirectionButton.Right: ButtonAnimationX(button, time, size.X, 0f); break;
                case DirectionButton.Top: ButtonAnimationY(button, time, size.Y, 0f); break;
                case DirectionButton.Down: ButtonAnimationY(button, time, -size.Y, 0f); break;
            }
        }

        /// <summary>Slides <paramref name="button"/> out to the side <paramref name="direction"/>; a negative time takes the hiding time.</summary>
        public static void HideAnimationButton(Quarn.Presentations.Presentation presentation, Tweener? button, DirectionButton direction, float time)
        {
            ArgumentNullException.ThrowIfNull(presentation);
            if (button is null) return;
            if (time < 0f) time = presentation.hidingAnimationTime;
            var size = Size(button);
            switch (direction)
            {
                case DirectionButton.Left: ButtonAnimationX(button, time, 0f, -size.X); break;
                case DirectionButton.Right: ButtonAnimationX(button, time, 0f, size.X); break;
                case DirectionButton.Top: ButtonAnimationY(button, time, 0f, size.Y); break;
                case DirectionButton.Down: ButtonAnimationY(button, time, 0f, -size.Y); break;
            }
        }

        /// <summary>Stops the button's tweens; unless it already stands at <paramref name="to"/>, puts it at <paramref name="from"/> and moves it there linearly.</summary>
        public static void ButtonAnimationX(Tweener button, float time, float from, float to) => Slide(button, time, from, to, horizontal: true);

        public static void ButtonAnimationY(Tweener button, float time, float from, float to) => Slide(button, time, from, to, horizontal: false);

        private static void Slide(Tweener button, float time, float from, float to, bool horizontal)
        {
            ArgumentNullException.ThrowIfNull(button);
            button.StopTweens(false);
            var rect = button.GetComponent<RectTransform>();
            if (rect is null) return;
            var at = horizontal ? rect.AnchoredPosition.X : rect.AnchoredPosition.Y;
            if (CameraAspect.Approximately(at, to)) return;
            rect.AnchoredPosition = horizontal ? rect.AnchoredPosition with { X = from } : rect.AnchoredPosition with { Y = from };
            if (time > 0f)
            {
                if (horizontal) button.UIMoveX(time, to, Ease.Linear);
                else button.UIMoveY(time, to, Ease.Linear);
            }
            else
            {
                rect.AnchoredPosition = horizontal ? rect.AnchoredPosition with { X = to } : rect.AnchoredPosition with { Y = to };
            }
        }

        private static Vector2 Size(Tweener button) => button.GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
    }
}
