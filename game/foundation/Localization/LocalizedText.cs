using Engine;
using Tavik.Application.Managers;

namespace Tavik.Application.l2.UI
{
    /// <summary>Binds one UI text to one text key; refreshed when enabled and when the language changes.</summary>
    public class LocalizedText : Behaviour
    {
        public string key = "";
        public Engine.UI.Text? textMesh;

        protected override void OnEnable()
        {
            UpdateText();
            if (Events.UpdateSelectedLanguage is not null) Events.UpdateSelectedLanguage += UpdateText;
        }

        protected override void OnDisable()
        {
            if (Events.UpdateSelectedLanguage is not null) Events.UpdateSelectedLanguage -= UpdateText;
        }

        /// <summary>Writes the key's text, with every "{n}" turned into a line break.</summary>
        public void UpdateText()
        {
            if (textMesh is null) return;
            textMesh.Value = LocalizationManager.GetLocalizedText(key).Replace("{n}", "\n", StringComparison.Ordinal);
        }
    }
}
