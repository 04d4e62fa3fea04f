using Engine;

namespace Tavik.Application.Popups
{
    /// <summary>
    /// The in-game debug console's place in the scene: an object "[DebugConsole]" that survives scene loads and carries
    /// the console's on-screen trigger. Developer mode makes it once and shows the trigger exactly while the stored
    /// developer mode is set. (The console's own lines come later; the engine console and the log file hold them.)
    /// </summary>
    [Quarn.StaticState]
    public static class DebugConsole
    {
        public const string ObjectName = "[DebugConsole]";

        public static bool IsInitialized { get; private set; }

        /// <summary>Makes the console's object with its trigger, once; a second call does nothing.</summary>
        public static void Initialize()
        {
            if (IsInitialized && EngineObject.IsAlive(FindTrigger())) return;
            var holder = new SceneObject(ObjectName);
            holder.DontDestroyOnLoad();
            holder.AddComponent<DebugConsoleTrigger>();
            IsInitialized = true;
        }

        /// <summary>The on-screen trigger, active or not; none before <see cref="Initialize"/>.</summary>
        public static DebugConsoleTrigger? FindTrigger() => SceneObject.FindFirstObjectOfType<DebugConsoleTrigger>(includeInactive: true);

        internal static void ResetForTests() => IsInitialized = false;
    }

    /// <summary>The debug console's on-screen trigger.</summary>
    public sealed class DebugConsoleTrigger : Behaviour
    {
    }
}
