using Engine.Assets;

namespace SmartReference.Runtime
{
    /// <summary>
    /// Loads the assets of lazy references. The game installs one process-wide loader (its asset manager) with
    /// <see cref="SmartReference.InitWithCustomLoader"/> before anything is loaded.
    /// </summary>
    public interface ISmartReferenceLoader
    {
        /// <summary>A loaded object (may be null when the load failed) and the handle that holds it.</summary>
        public readonly record struct SmartObject(object? obj, AssetHandle? handle);

        /// <summary>Loads now.</summary>
        SmartObject Load(string path, Type type);

        /// <summary>
        /// Loads in the background and calls <paramref name="callback"/> on the main thread when done. A load cancelled
        /// through <paramref name="token"/>, or failed, never calls back.
        /// </summary>
        void LoadAsync(string path, Type type, Action<SmartObject> callback, CancellationToken token);
    }
}
