using System.Globalization;
using System.Reflection;
using Engine;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Data;
using GameEvents = Tavik.Application.Events;
using UiSliderControl = Engine.UI.Slider;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI
{
    /// <summary>A framework node with no behaviour of its own: the base of the parameter editor's rows.</summary>
    public class BaseNode : Quarn.Entities.Node
    {
    }

    /// <summary>A row that follows the parameter store: it keeps the store and refreshes on <c>SettingsChanged</c>, also while hidden.</summary>
    public abstract class EditorRow : BaseNode
    {
        [NonSerialized] private Quarn.Event<Parameter>.Subscriber? _onSettingsChanged;

        /// <summary>The edited store.</summary>
        public abstract object? Store { get; set; }

        protected void SubscribeSettingsChanged()
        {
            if (_onSettingsChanged is not null) return;
            _onSettingsChanged = OnSettingsChanged;
            GameEvents.SettingsChanged += _onSettingsChanged;
        }

        protected override void OnDestroy()
        {
            if (_onSettingsChanged is not null && GameEvents.SettingsChanged is not null) GameEvents.SettingsChanged -= _onSettingsChanged;
            base.OnDestroy();
        }

        private void OnSettingsChanged(Parameter parameter)
        {
            Store = parameter;
            Refresh();
        }

        /// <summary>Shows the member's value again.</summary>
        public virtual void Refresh()
        {
        }
    }

    /// <summary>A group header: a press opens or closes its rows; the open state is stored under the group's name.</summary>
    public class Group : BaseNode
    {
        public UiText? label;
        public List<BaseNode> nodes = new();
        public bool isOpen;

        /// <summary>The header's button, and the arrow that shows the open state.</summary>
        public Quarn.Entities.Button? button;
        public UiText? arrow;

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnButtonClicked);
        }

        public void Init(object obj, string name)
        {
            if (label is not null) label.Value = name;
            isOpen = StorageManager.GetBool(name, false);
            Show(isOpen);
        }

        /// <summary>The row joins the group, shown exactly when the group is open.</summary>
        public void AddChild(BaseNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            node.SceneObject.SetActive(isOpen);
            nodes.Add(node);
        }

        public void Show(bool open)
        {
            foreach (var node in nodes) node.SceneObject.SetActive(open);
            if (arrow is not null) arrow.Value = open ? "-" : "+";
        }

        /// <summary>Opens or closes the group and stores the state at once.</summary>
        public void OnButtonClicked()
        {
            isOpen = !isOpen;
            StorageManager.SetBool(label?.Value ?? string.Empty, isOpen);
            StorageManager.Save();
            Show(isOpen);
        }
    }

    /// <summary>A number row: the name, a slider over the member's range and the value readout.</summary>
    public class Slider : EditorRow
    {
        public UiSliderControl? _slider;
        public UiText? label;
        public UiText? value;
        [NonSerialized] public MemberInfo? memberInfo;
        [NonSerialized] public object? obj;
        [NonSerialized] public Action? _action;
        [NonSerialized] public SliderAttribute? attribute;
        [NonSerialized] private bool _bound;

        public override object? Store { get => obj; set => obj = value; }

        public void Init(object obj, MemberInfo member, Action action)
        {
            this.obj = obj;
            memberInfo = member;
            _action = action;
            attribute = Quarn.Toolkit.Reflection.GetAttribute<SliderAttribute>(member);
            if (label is not null) label.Value = member.Name;
            if (_slider is not null)
            {
                _slider.MinValue = attribute.minValue;
                _slider.MaxValue = attribute.maxValue;
            }
            Show(first: true);
            if (_slider is not null && !_bound)
            {
                _slider.OnValueChanged.AddListener(OnValueChange);
                _bound = true;
            }
            SubscribeSettingsChanged();
        }

        /// <summary>The slider moved: the member takes the value (an int truncated, a float rounded to the row's decimals), then it is saved.</summary>
        public void OnValueChange(float moved)
        {
            if (memberInfo is null) return;
            if (memberInfo.GetReturnType() == typeof(int)) memberInfo.SetMemberValue(obj, (int)moved);
            else memberInfo.SetMemberValue(obj, (float)System.Math.Round(moved, attribute?.round ?? 0, MidpointRounding.ToEven));
            Show(first: false);
            _action?.Invoke();
        }

        public override void Refresh() => Show(first: false);

        private void Show(bool first)
        {
            if (memberInfo is null || _slider is null) return;
            var current = memberInfo.GetMemberValue(obj);
            if (current is int whole)
            {
                _slider.WholeNumbers = true;
                _slider.SetValueWithoutNotify(whole);
            }
            else
            {
                _slider.WholeNumbers = false;
                _slider.SetValueWithoutNotify(Convert.ToSingle(current, CultureInfo.InvariantCulture));
            }
            if (value is not null) value.Value = Readout(first);
        }

        /// <summary>The value readout: the rounded value, as a percentage when asked, or the animation's duration for a frame count.</summary>
        public string Readout(bool first)
        {
            var shown = _slider?.Value ?? 0f;
            var rounded = System.Math.Round((double)shown, attribute?.round ?? 0, MidpointRounding.ToEven);
            if (memberInfo is not null && Quarn.Toolkit.Reflection.HasAttribute<FramesAttribute>(memberInfo))
            {
                var frames = Quarn.Toolkit.Reflection.GetAttribute<FramesAttribute>(memberInfo).Frames;
                var seconds = frames / 30f / shown;
                return string.Format(CultureInfo.InvariantCulture, first ? "{0:F2}s -  {1}" : "{0:F2} s -  {1}", seconds, rounded);
            }
            return attribute?.display == SliderAttribute.Display.Percent
                ? string.Format(CultureInfo.InvariantCulture, "{0}%", rounded * 100)
                : string.Format(CultureInfo.InvariantCulture, "{0}", rounded);
        }
    }

    /// <summary>An on/off row: the name and an on or off look; a press flips the member.</summary>
    public class Toggle : EditorRow
    {
        public Quarn.Entities.Node? actionOn;
        public Quarn.Entities.Node? actionOff;
        public UiText? label;
        [NonSerialized] public MemberInfo? memberInfo;
        [NonSerialized] public Action<bool>? _action;
        [NonSerialized] public object? obj;
        public Quarn.Entities.Button? button;

        public override object? Store { get => obj; set => obj = value; }

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnButtonClicked);
        }

        public void Init(object obj, MemberInfo member, Action<bool> action)
        {
            this.obj = obj;
            memberInfo = member;
            _action = action;
            if (label is not null) label.Value = member.Name;
            Refresh();
            SubscribeSettingsChanged();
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

        public void OnButtonClicked()
        {
            if (memberInfo is null) return;
            var now = !(bool)memberInfo.GetMemberValue(obj)!;
            memberInfo.SetMemberValue(obj, now);
            Refresh();
            _action?.Invoke(now);
        }

        public override void Refresh()
        {
            if (memberInfo is null) return;
            if ((bool)memberInfo.GetMemberValue(obj)!) SetStateEnabled();
            else SetStateDisabled();
        }
    }

    /// <summary>A text row: the name and an editable text, with Apply and Paste.</summary>
    public class InputText : EditorRow
    {
        public Engine.UI.InputField? inputField;
        public UiText? label;
        [NonSerialized] public MemberInfo? fieldInfo;
        [NonSerialized] public Action<bool>? _action;
        [NonSerialized] public object? obj;
        public Quarn.Entities.Button? applyButton, pasteButton;

        /// <summary>Why the last text was refused (a number member given text that is not a number); empty after a good apply.</summary>
        [NonSerialized] public string refusal = string.Empty;

        public override object? Store { get => obj; set => obj = value; }

        protected override void Awake()
        {
            base.Awake();
            applyButton?.pointerClick.AddListener(OnButtonClicked);
            pasteButton?.pointerClick.AddListener(OnPassClicked);
            inputField?.OnSubmit.AddListener(_ => OnButtonClicked());
        }

        public void Init(object obj, MemberInfo member, Action<bool> action)
        {
            this.obj = obj;
            fieldInfo = member;
            _action = action;
            if (label is not null) label.Value = member.Name;
            Refresh();
            SubscribeSettingsChanged();
        }

        /// <summary>Apply: the field's text goes into the member and is saved. A number member refuses text that is no number of its kind.</summary>
        public void OnButtonClicked()
        {
            if (fieldInfo is null || inputField is null) return;
            var text = inputField.Text;
            var type = fieldInfo.GetReturnType() ?? typeof(string);
            object converted;
            if (type == typeof(string))
            {
                converted = text;
            }
            else
            {
                try
                {
                    converted = Convert.ChangeType(text.Trim(), type, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
                {
                    refusal = "\"" + text + "\" is not a value for " + fieldInfo.Name + " (" + type.Name + ")";
                    Log.w(refusal);
                    if (label is not null) label.Value = fieldInfo.Name + ": " + refusal;
                    return;
                }
            }
            refusal = string.Empty;
            if (label is not null) label.Value = fieldInfo.Name;
            fieldInfo.SetMemberValue(obj, converted);
            _action?.Invoke(true);
        }

        /// <summary>Paste: the clipboard's text replaces the field's, then it is applied.</summary>
        public void OnPassClicked()
        {
            if (inputField is null) return;
            inputField.Text = Runtime.Current.Clipboard.Text ?? string.Empty;
            OnButtonClicked();
        }

        public override void Refresh()
        {
            if (fieldInfo is null || inputField is null) return;
            inputField.Text = Convert.ToString(fieldInfo.GetMemberValue(obj), CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>A read-only row: the name and the member's value as text.</summary>
    public class Label : EditorRow
    {
        public UiText? label;
        public UiText? value;
        [NonSerialized] public MemberInfo? memberInfo;
        [NonSerialized] public Action<bool>? _action;
        [NonSerialized] public object? obj;

        public override object? Store { get => obj; set => obj = value; }

        public void Init(object obj, MemberInfo member, Action<bool> action)
        {
            this.obj = obj;
            memberInfo = member;
            _action = action;
            if (label is not null) label.Value = member.Name;
            Refresh();
            SubscribeSettingsChanged();
        }

        public override void Refresh()
        {
            if (memberInfo is null || value is null) return;
            value.Value = Convert.ToString(memberInfo.GetMemberValue(obj), CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }

    /// <summary>An action row: a press calls the store's method of that name, on the current store.</summary>
    public class Button : EditorRow
    {
        public UiText? label;
        [NonSerialized] public MethodInfo? methodInfo;
        [NonSerialized] public Action? _action;
        [NonSerialized] public object? obj;
        public Quarn.Entities.Button? button;

        public override object? Store { get => obj; set => obj = value; }

        protected override void Awake()
        {
            base.Awake();
            button?.pointerClick.AddListener(OnButtonClicked);
        }

        public void Init(object obj, MethodInfo method, Action action)
        {
            this.obj = obj;
            methodInfo = method;
            _action = action;
            if (label is not null) label.Value = method.Name;
            SubscribeSettingsChanged();
        }

        public void OnButtonClicked()
        {
            if (methodInfo is null) return;
            Extensions.CreateDelegate(methodInfo, obj).DynamicInvoke();
            _action?.Invoke();
        }
    }
}
