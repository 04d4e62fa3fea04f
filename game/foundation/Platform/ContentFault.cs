using Engine;
using Tavik.Dialog;

namespace Tavik.Platform
{
    /// <summary>
    /// A file the game cannot run without is missing or cannot be read: the boot stops behind a one-button message
    /// naming the file, the button quits, and the app ends with the failure exit code. The first fault is the one
    /// shown; the console says it too.
    /// </summary>
    public static class ContentFault
    {
        public const string Title = "Can't start";
        public const string Button = "Quit";

        /// <summary>The file of a package that lists its assets.</summary>
        public const string ManifestFile = "manifest.json";

        /// <summary>What the player reads for <paramref name="file"/>.</summary>
        public static string MessageFor(string file) =>
            "The game file \"" + file + "\" is missing or damaged, so the game cannot start. Please reinstall the game.";

        /// <summary>Whether a fault has stopped this run.</summary>
        public static bool Stopped => StopFault.Of(Runtime.Current).Message is not null;

        /// <summary>Stops the game behind the message for <paramref name="file"/> (once; later faults are logged only).</summary>
        public static void Stop(string file, string reason)
        {
            ArgumentException.ThrowIfNullOrEmpty(file);
            if (!StopFault.Of(Runtime.Current).Stop("The game cannot start: the file " + file + " is missing or cannot be read (" + reason + ")."))
            {
                // Mostly the same fault seen again by whoever read the file (a table read for its settings asset).
                Quarn.Log.w($"The file {file} cannot be read either ({reason}).");
                return;
            }
            AndroidMessagePopup.Create(Title, MessageFor(file), Button, () => Runtime.Current.RequestQuit()).Show();
        }

        /// <summary>The package file behind <paramref name="address"/> (package folder and path), or the address itself.</summary>
        public static string FileOf(Engine.Assets.AssetPackage package, string address) =>
            package.GetEntry(address) is { } entry ? package.Name + "/" + entry.Path : address;
    }
}
