using System.Text.Json.Serialization;

namespace Quarn.Settings
{
    /// <summary>
    /// The base of every settings asset: a data object packaged with the application, known by its asset name and its
    /// class. The public fields of a derived class are its data.
    /// </summary>
    public abstract class BaseSettings
    {
        /// <summary>The asset's name (for a file, its name without the extension).</summary>
        [JsonIgnore]
        public string name { get; set; } = string.Empty;

        /// <summary>Runs once the asset is registered by a settings loader; does nothing here.</summary>
        public virtual void OnLoad()
        {
        }

        /// <summary>Does nothing.</summary>
        public void FromJsonOverwrite(string parameters)
        {
        }

        public override string ToString() => name;
    }

    /// <summary>Defaults of framework switches.</summary>
    public class Settings : BaseSettings
    {
        /// <summary>The music switch's value when nothing is stored: enabled when true, disabled when false.</summary>
        public bool musicEnabledDefault;

        /// <summary>Read by nothing.</summary>
        public bool internetCheckEnabledDefault;
    }
}

namespace Quarn.Settings.Application
{
    /// <summary>The application's settings asset; once loaded it listens to <see cref="Quarn.Events.RemoteParametersReceived"/>.</summary>
    public class Application : BaseSettings
    {
        /// <summary>The application's package identifier, as the store knows it (the rating popup's store address).</summary>
        public string packageIdentifier = "app.brazenloop";

        /// <summary>The privacy-policy page the settings screen opens.</summary>
        public string privacyPolicyAddress = "https://brazenloop.example/privacy";

        /// <summary>The community pages the settings screen opens (each pays its coins once).</summary>
        public string facebookAddress = "https://www.facebook.com/brazenloop.example";
        public string instagramAddress = "https://www.instagram.com/brazenloop.example";
        public string youtubeAddress = "https://www.youtube.com/@brazenloop.example";

        public override void OnLoad()
        {
            Subscribe();
        }

        public void Subscribe()
        {
            Events.RemoteParametersReceived += OnRemoteParametersReceived;
        }

        /// <summary>Does nothing.</summary>
        public void OnRemoteParametersReceived(string parameter)
        {
        }
    }
}

namespace Quarn.Attributes
{
    /// <summary>A field tag without fields, inherited by derived classes.</summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
    public sealed class RemoteParameterAttribute : Attribute
    {
    }
}
