using Engine;
using Engine.Assets;
using Quarn.Packages.Pools.Managers;

namespace SmartReference.Runtime
{
    /// <summary>
    /// A field that refers to an asset of the asset packages by its path and loads it only when it is first needed.
    /// Loading goes through the one loader installed with <see cref="InitWithCustomLoader"/>.
    /// </summary>
    [Serializable]
    [Quarn.StaticState]
    public abstract class SmartReference
    {
        /// <summary>Identity of the referenced asset in the authoring tools; not used at run time.</summary>
        public string guid = "";

        /// <summary>Identity of the object inside that asset in the authoring tools; not used at run time.</summary>
        public long fileID;

        /// <summary>The asset's path in the asset packages; empty when the field refers to no asset.</summary>
        public string path = "";

        /// <summary>The full name of the asset class, written before the reference is stored.</summary>
        public string type = "";

        /// <summary>The process-wide loader; null until installed.</summary>
        protected static ISmartReferenceLoader? loader;

        static SmartReference()
        {
        }

        /// <summary>Installs the process-wide loader.</summary>
        public static void InitWithCustomLoader(ISmartReferenceLoader loader)
        {
            SmartReference.loader = loader;
        }

        /// <summary>For tests: no loader installed.</summary>
        internal static void ResetForTests() => loader = null;
    }

    /// <summary>
    /// A lazy reference to a <typeparamref name="T"/>: unloaded → loading (an asynchronous load pending) → loaded →
    /// released. Reading <see cref="Value"/> loads synchronously when needed; <see cref="LoadAsync"/> loads with a
    /// callback; <see cref="Abort"/> and <see cref="Release"/> cancel every pending load, so a cancelled load never
    /// calls back; <see cref="Release"/> also releases the pools made from the asset and the asset itself.
    /// </summary>
    [Serializable]
    public class SmartReference<T> : SmartReference, ISerializationCallbackReceiver where T : class
    {
        [NonSerialized] private T? value;
        [NonSerialized] private AssetHandle? handle;

        /// <summary>Cancels the pending asynchronous loads; every load started since the last cancellation shares it.</summary>
        [NonSerialized] private CancellationTokenSource? _cts = new();

        [NonSerialized] private CancellationToken _ct;

        /// <summary>The asset, loaded synchronously when it is missing (never loaded, released, failed, or destroyed).</summary>
        public T? Value
        {
            get
            {
                if (IsMissing(value)) Load();
                return value;
            }
        }

        public static implicit operator T?(SmartReference<T> reference) => reference?.Value;

        /// <summary>
        /// A reference to an asset made in code: it is loaded from the start (under the name <paramref name="path"/>,
        /// which no loader is asked for) and a release keeps it.
        /// </summary>
        public static SmartReference<T> Preset(T asset, string path)
        {
            ArgumentNullException.ThrowIfNull(asset);
            ArgumentException.ThrowIfNullOrEmpty(path);
            return new SmartReference<T> { path = path, value = asset };
        }

        /// <summary>True when the asset is loaded and still alive.</summary>
        public bool IsLoaded => !IsMissing(value);

        private static bool IsMissing(T? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

        private void Load()
        {
            if (string.IsNullOrEmpty(path)) return;
            if (loader is null)
            {
                EngineConsole.LogError("[SmartReference] loader is null, path: " + path);
                return;
            }
            var result = loader.Load(path, typeof(T));
            Store(result);
            if (value is null) EngineConsole.LogWarning("[SmartReference] load failed, path: " + path);
        }

        /// <summary>
        /// Loads in the background and calls <paramref name="callback"/> (may be null) with the asset; a loaded
        /// reference calls back at once, an empty path never. Loads started before either has finished both run and
        /// both call back; the one that completes last keeps its handle, the other's is released.
        /// </summary>
        public void LoadAsync(Action<T?>? callback)
        {
            if (_cts is null || _cts.IsCancellationRequested) _cts = new CancellationTokenSource();
            _ct = _cts.Token;
            if (string.IsNullOrEmpty(path)) return;
            if (!IsMissing(value))
            {
                callback?.Invoke(value);
                return;
            }
            if (loader is null)
            {
                EngineConsole.LogError("[SmartReference] loader is null, path: " + path);
                return;
            }
            LoadFrom(loader, _ct, callback);
        }

        // Its own method: the closure is made only for a load that really starts, not for a value already there.
        private void LoadFrom(ISmartReferenceLoader loader, CancellationToken token, Action<T?>? callback) =>
            loader.LoadAsync(path, typeof(T), result => Completed(result, token, callback), token);

        private void Completed(ISmartReferenceLoader.SmartObject result, CancellationToken token, Action<T?>? callback)
        {
            if (token.IsCancellationRequested)
            {
                // Aborted or released meanwhile: the result belongs to nobody.
                result.handle?.Release();
                return;
            }
            Store(result);
            callback?.Invoke(value);
        }

        /// <summary>Keeps the result; a handle it replaces is released.</summary>
        private void Store(ISmartReferenceLoader.SmartObject result)
        {
            var previous = handle;
            value = (T?)result.obj;
            handle = result.handle;
            if (previous is not null && !ReferenceEquals(previous, handle)) previous.Release();
        }

        /// <summary>Cancels every pending asynchronous load.</summary>
        public void Abort()
        {
            _cts?.Cancel();
        }

        /// <summary>
        /// Cancels every pending load; when loaded, releases the pools made from this very asset (when its template
        /// asks for removal), then the asset's handle, and forgets the asset. A second release does nothing.
        /// </summary>
        public void Release()
        {
            _cts?.Cancel();
            if (handle is null || value is null) return;
            if (value is EngineObject asset)
            {
                foreach (var pool in PoolsManager.GetPools().ToList())
                    if (IsMadeFrom(pool, asset) && pool.GetReference().IsRemovePoolablesNeeded())
                        pool.Release();
            }
            handle.Release();
            value = null;
        }

        /// <summary>
        /// Whether <paramref name="pool"/> is keyed by this very asset: the template component itself, or the template
        /// object that carries it. Pools keyed by class (key 0) never match.
        /// </summary>
        private static bool IsMadeFrom(Quarn.Packages.Pools.Pool pool, EngineObject asset)
        {
            var key = pool.GetReferenceInstanceId();
            if (key == 0) return false;
            if (key == asset.InstanceId) return true;
            return asset is SceneObject template && ReferenceEquals(pool.GetReference().GetSceneObject(), template);
        }

        public void OnBeforeSerialize()
        {
            if (string.IsNullOrEmpty(type)) type = typeof(T).FullName ?? typeof(T).Name;
        }

        public void OnAfterDeserialize()
        {
        }
    }
}
