using System.Reflection;
using Engine;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Managers;

namespace Tavik.Application.UI
{
    /// <summary>The six row templates of the parameter editor.</summary>
    [Serializable]
    public class Elements
    {
        public BaseNode? button;
        public BaseNode? group;
        public BaseNode? inputText;
        public BaseNode? label;
        public BaseNode? slider;
        public BaseNode? toggle;
    }

    /// <summary>
    /// The developer's parameter editor: one row per editor tag on the public members of <see cref="Parameter"/>,
    /// under collapsible group headers, built once per run at the first showing. Every edit is written into the store
    /// and saved through <see cref="SettingsManager.Save"/>.
    /// </summary>
    public class AdminTools : Tavik.Application.Screens.Screen, IBackPressHandler
    {
        public Elements elements = new();

        /// <summary>The node the rows are placed under, as siblings in creation order.</summary>
        public Quarn.Entities.Node? parent;

        public Quarn.Entities.Button? closeButton;

        protected override void Awake()
        {
            base.Awake();
            closeButton?.pointerClick.AddListener(OnCloseButtonClicked);
        }

        public override bool IsShowAvailable() => SettingsManager.parameter.DevelopMode;

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            Load();
        }

        public void OnCloseButtonClicked() => BaseUIStateMachine.GetInstance()?.BackToPreviousScreen();

        /// <summary>The back press does what the close button does.</summary>
        public bool OnBackPress()
        {
            OnCloseButtonClicked();
            return false;
        }

        /// <summary>Builds the rows; nothing when they exist already.</summary>
        private void Load()
        {
            if (parent is null || parent.Transform.ChildCount > 0) return;
            var store = SettingsManager.parameter;
            var members = typeof(Parameter).GetOrderedPublicMembers();
            Group? current = null;
            Action save = SettingsManager.Save;
            Action<bool> saveWith = _ => SettingsManager.Save();

            foreach (var member in members.Where(m => m is PropertyInfo or FieldInfo))
            {
                if (Quarn.Toolkit.Reflection.HasAttribute<GroupAttribute>(member))
                    current = NewGroup(store, Quarn.Toolkit.Reflection.GetAttribute<GroupAttribute>(member).name);
                if (Quarn.Toolkit.Reflection.HasAttribute<SliderAttribute>(member))
                    Place<Slider>(elements.slider, current).Init(store, member, save);
                if (Quarn.Toolkit.Reflection.HasAttribute<ToggleAttribute>(member))
                    Place<Toggle>(elements.toggle, current).Init(store, member, saveWith);
                if (Quarn.Toolkit.Reflection.HasAttribute<InputTextAttribute>(member))
                    Place<InputText>(elements.inputText, current).Init(store, member, saveWith);
                if (Quarn.Toolkit.Reflection.HasAttribute<LabelAttribute>(member))
                    Place<Label>(elements.label, current).Init(store, member, saveWith);
            }
            foreach (var method in members.OfType<MethodInfo>())
            {
                if (Quarn.Toolkit.Reflection.HasAttribute<GroupAttribute>(method))
                    current = NewGroup(store, Quarn.Toolkit.Reflection.GetAttribute<GroupAttribute>(method).name);
                if (Quarn.Toolkit.Reflection.HasAttribute<ButtonAttribute>(method))
                    Place<Button>(elements.button, current).Init(store, method, () => Log.i("OK .."));
            }
        }

        private Group NewGroup(Parameter store, string name)
        {
            var group = Create<Group>(elements.group);
            group.Init(store, name);
            return group;
        }

        private T Place<T>(BaseNode? template, Group? group) where T : BaseNode
        {
            var row = Create<T>(template);
            group?.AddChild(row);
            return row;
        }

        /// <summary>A clone of the row template under <see cref="parent"/>, active, as wide as the screen.</summary>
        private T Create<T>(BaseNode? template) where T : BaseNode
        {
            if (template is null) throw new InvalidOperationException("The parameter editor has no " + typeof(T).Name + " template.");
            var clone = EngineObject.Instantiate(template.SceneObject, parent!.Transform);
            clone.SetActive(true);
            var rect = clone.GetComponent<Engine.UI.RectTransform>();
            if (rect is not null) rect.SizeDelta = rect.SizeDelta with { X = SceneManager.GetScreenWidth() };
            return clone.GetComponent<T>() ?? throw new InvalidOperationException("The " + typeof(T).Name + " template has no such row.");
        }
    }
}
