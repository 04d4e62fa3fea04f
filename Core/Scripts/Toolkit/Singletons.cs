using Engine;

namespace Quarn.Toolkit
{
    /// <summary>
    /// A process-wide scene component: found on an active object of the loaded scenes, or created on an object
    /// named "[@" + class name + "]" that survives scene loads.
    /// </summary>
    [StaticState]
    public abstract class SingletonMono<T> : Behaviour where T : Behaviour
    {
        private static T? singleton;

        internal static void ResetForTests() => singleton = null;

        public static T Instance
        {
            get
            {
                if (!EngineObject.IsAlive(singleton))
                {
                    singleton = SceneObject.FindFirstObjectOfType<T>();
                    if (!EngineObject.IsAlive(singleton))
                    {
                        var holder = new SceneObject("[@" + typeof(T).Name + "]");
                        holder.DontDestroyOnLoad();
                        singleton = holder.AddComponent<T>();
                    }
                }
                return singleton!;
            }
        }
    }

    /// <summary>A process-wide plain object, made with its parameterless constructor on first read.</summary>
    [StaticState]
    public abstract class Singleton<T> where T : class
    {
        private static T? singleton;

        internal static void ResetForTests() => singleton = null;

        public static T Instance => singleton ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
    }
}

namespace Dunmere
{
    /// <summary>Like the framework's scene singleton, but the object it creates does not survive scene loads.</summary>
    [Quarn.StaticState]
    public abstract class SingletonMono<T> : Behaviour where T : Behaviour
    {
        private static T? singleton;

        internal static void ResetForTests() => singleton = null;

        public static T Instance
        {
            get
            {
                if (!EngineObject.IsAlive(singleton))
                {
                    singleton = SceneObject.FindFirstObjectOfType<T>();
                    if (!EngineObject.IsAlive(singleton))
                        singleton = new SceneObject("[@" + typeof(T).Name + "]").AddComponent<T>();
                }
                return singleton!;
            }
        }

#pragma warning disable IDE1006 // the lower-case twin is part of the contract
        public static T instance => Instance;
#pragma warning restore IDE1006

        public static bool IsInstanceValid() => EngineObject.IsAlive(singleton);

        /// <summary>Editor reset hook: names the object after the class. Nothing calls it in the running game.</summary>
        public void Reset() => SceneObject.Name = typeof(T).Name;
    }
}
