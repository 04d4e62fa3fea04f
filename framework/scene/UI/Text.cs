using System.Globalization;
using Engine;
using UiText = Engine.UI.Text;

namespace Quarn.Entities
{
    /// <summary>
    /// A node that shows a string on the UI text and on the engine's non-UI text (<see cref="OverlayText"/>) of its
    /// own object, whichever are there, and fills a template such as "{0} of {1}" with values. The components are
    /// looked up in the instantiation hook (or at the first call, if that comes before the object was ever active);
    /// without either the node shows nothing and reads as the empty string.
    /// </summary>
    public class Text : Node
    {
        /// <summary>The template last given to <see cref="SetText"/>.</summary>
        public string parameter = string.Empty;

        /// <summary>The UI text on this object, if any.</summary>
        [NonSerialized] public UiText? text;

        /// <summary>The non-UI text on this object, if any.</summary>
        [NonSerialized] public OverlayText? textMesh;

        [NonSerialized] private bool lookedUp;

        protected override void Awake()
        {
            base.Awake();
            LookUp();
        }

        private void LookUp()
        {
            lookedUp = true;
            text = sceneObject.GetComponent<UiText>();
            textMesh = sceneObject.GetComponent<OverlayText>();
        }

        private void EnsureLookedUp()
        {
            if (!lookedUp) LookUp();
        }

        public virtual void SetValue(string value)
        {
            EnsureLookedUp();
            if (EngineObject.IsAlive(text)) text!.Value = value;
            if (EngineObject.IsAlive(textMesh)) textMesh!.Text = value ?? string.Empty;
        }

        /// <summary>
        /// Shows characters, such as a number formatted into a caller's buffer: the UI text keeps them in its own array
        /// and makes no string of them (the non-UI text, which holds strings only, gets one).
        /// </summary>
        public void SetValue(ReadOnlySpan<char> value)
        {
            EnsureLookedUp();
            if (EngineObject.IsAlive(text)) text!.SetValue(value);
            if (EngineObject.IsAlive(textMesh) && !value.SequenceEqual(textMesh!.Text)) textMesh.Text = value.ToString();
        }

        /// <summary>The UI text's string if there is a UI text, else the non-UI text's, else the empty string.</summary>
        public virtual string GetValue()
        {
            EnsureLookedUp();
            if (EngineObject.IsAlive(text)) return text!.Value;
            if (EngineObject.IsAlive(textMesh)) return textMesh!.Text;
            return string.Empty;
        }

        /// <summary>Keeps <paramref name="parameter"/> as the template and shows it.</summary>
        public virtual void SetText(string parameter)
        {
            this.parameter = parameter;
            SetValue(parameter);
        }

        public virtual string GetText() => GetValue();

        /// <summary>
        /// The template with "{0}", "{1}", … replaced, one index after the other, by the invariant text form of each
        /// value (an empty value gives the empty string); no list gives the empty string.
        /// </summary>
        public string FormatValue(IReadOnlyList<object?>? parameters)
        {
            if (parameters is null) return string.Empty;
            var result = parameter ?? string.Empty;
            for (var i = 0; i < parameters.Count; i++)
            {
                var value = Convert.ToString(parameters[i], CultureInfo.InvariantCulture) ?? string.Empty;
                result = result.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", value, StringComparison.Ordinal);
            }
            return result;
        }

        /// <summary>Shows the template filled with <paramref name="parameters"/>; the template itself is kept.</summary>
        public void SetData(IReadOnlyList<object?>? parameters) => SetValue(FormatValue(parameters));
    }
}
