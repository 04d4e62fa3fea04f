using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Quarn.Attributes;
using Quarn.Toolkit;
using FrameworkSettingsManager = Quarn.Platform.SettingsManager;

namespace Quarn.Managers
{
    /// <summary>
    /// Runs the application's start-up as one ordered sequence of named steps, one frame each, reporting progress through
    /// <see cref="Events.ApplicationLoadedStep"/>; afterwards it is the only bridge from the engine's frame and life-cycle
    /// hooks to the framework events. Lives on the object "[Director]", which survives scene loads.
    /// <para>
    /// The boot appends its tasks to <see cref="PreInitialize"/> and <see cref="PostInitialize"/>, binds the event holders
    /// and awaits <see cref="Initialize"/>. The component starts <see cref="EnterLoading"/> from its start hook.
    /// </para>
    /// <para>
    /// The managers are initialised in the order of <see cref="initializationTable"/>. Each manager subscribes its
    /// handlers in its static constructor and an event runs its subscribers from the last added to the first, so this
    /// order fixes the order in which shared events reach the managers. Every manager therefore declares an explicit
    /// static constructor (a class without one may be initialised by the runtime at any earlier moment) and is run here
    /// through <see cref="RuntimeHelpers.RunClassConstructor"/>.
    /// </para>
    /// </summary>
    [StaticState]
    public class Director : Behaviour
    {
        /// <summary>A start-up task: does its one piece of work and completes.</summary>
        public delegate Task TaskInit();

        /// <summary>The name of the object that carries the Director.</summary>
        public const string ObjectName = "[Director]";

        /// <summary>
        /// The manager classes in initialisation order, module by module (framework, then the game's two modules), by
        /// module name and full class name. A class that the module does not hold (yet) is left out of the run.
        /// </summary>
        public static readonly IReadOnlyList<(string module, string fullName)> defaultInitializationTable = new[]
        {
            ("Core", "Quarn.Managers.AudioManager"),
            ("Core", "Quarn.Managers.CameraManager"),
            ("Core", "Quarn.Managers.CanvasManager"),
            ("Core", "Quarn.Managers.MaterialsManager"),
            ("Core", "Quarn.Managers.StorageManager"),
            ("Core", "Quarn.Packages.Pools.Managers.PoolsManager"),
            ("GameMain", "Tavik.Application.Managers.DailyMissionManager"),
            ("GameMain", "Tavik.Application.Managers.LocalizationManager"),
            ("GameMain", "Tavik.Application.Managers.AdManager"),
            ("GameMain", "Tavik.Application.Managers.AnalyticsManager"),
            ("GameMain", "Tavik.Application.Managers.AssetsManager"),
            ("GameMain", "Tavik.Application.Managers.AutoPlayManager"),
            ("GameMain", "Tavik.Application.Managers.BossManager"),
            ("GameMain", "Tavik.Application.Managers.ColorsManager"),
            ("GameMain", "Tavik.Application.Managers.ContentManager"),
            ("GameMain", "Tavik.Application.Managers.ControlManager"),
            ("GameMain", "Tavik.Application.Managers.CounterManager"),
            ("GameMain", "Tavik.Application.Managers.DailyRewardManager"),
            ("GameMain", "Tavik.Application.Managers.SettingsManager"),
            ("GameMain", "Tavik.Application.Managers.ElementsManager"),
            ("GameMain", "Tavik.Application.Managers.GuideManager"),
            ("GameMain", "Tavik.Application.Managers.LevelsManager"),
            ("GameMain", "Tavik.Application.Managers.MusicManager"),
            ("GameMain", "Tavik.Application.Managers.NotesManager"),
            ("GameMain", "Tavik.Application.Managers.PauseManager"),
            ("GameMain", "Tavik.Application.Managers.PerfectManager"),
            ("GameMain", "Tavik.Application.Managers.PlayerManager"),
            ("GameMain", "Tavik.Application.Managers.RewardManager"),
            ("GameMain", "Tavik.Application.Managers.SongsManager"),
            ("GameMain", "Tavik.Application.Managers.SoundManager"),
            ("GameMain", "Tavik.Application.Managers.StreakManager"),
            ("GameMain", "Tavik.Application.Managers.ThemeManager"),
            ("GameMain", "Tavik.Application.Managers.TutorialManager"),
            ("GameMain", "Tavik.Application.Managers.VibrationManager"),
            ("GameMain", "Tavik.Application.Managers.WeaponManager"),
        };

        /// <summary>The table <see cref="CollectInitializationTypes"/> reads; tests put their own in.</summary>
        public static IReadOnlyList<(string module, string fullName)> initializationTable = defaultInitializationTable;

        /// <summary>True once the loading sequence has completed; gates all forwarding of engine hooks.</summary>
        public static bool isDirectorLoaded;

        /// <summary>Set at the first step of the loading sequence; nothing else reads it.</summary>
        public static bool isDirectorStarted;

        /// <summary>The manager classes chosen by <see cref="CollectInitializationTypes"/>; a new list on each collection.</summary>
        public static List<InitializationType> initializationTypes = new();

        /// <summary>Tasks run before the state machines and the manager initialisation, in list order.</summary>
        public static List<TaskInit> PreInitialize;

        /// <summary>Tasks run after the manager initialisation, in list order.</summary>
        public static List<TaskInit> PostInitialize;

        /// <summary>The running loading sequence, from the start hook on.</summary>
        internal Task? loading;

        static Director()
        {
            PreInitialize = new List<TaskInit>();
            PostInitialize = new List<TaskInit>();
        }

        /// <summary>The progress of one run of the loading sequence, shared by its steps.</summary>
        private sealed class Progress
        {
            public int counter;
            public float count;
        }

        // ---- creation ----

        /// <summary>Creates the Director, then gives the frame loop one turn.</summary>
        public static async Task Initialize()
        {
            CreateInstance();
            await Frames.NextFrame();
        }

        /// <summary>A new object "[Director]" that survives scene loads, with the Director on it.</summary>
        public static void CreateInstance()
        {
            var holder = new SceneObject(ObjectName);
            holder.DontDestroyOnLoad();
            holder.AddComponent<Director>();
        }

        /// <summary>Starts the loading sequence. Nobody awaits it, so a failure that escapes it is logged here.</summary>
        protected override void Start()
        {
            loading = RunLoading();
        }

        private async Task RunLoading()
        {
            try
            {
                await EnterLoading();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        // ---- the loading sequence ----

        /// <summary>The loading sequence: named steps, tasks and manager initialisation, in the fixed order.</summary>
        public async Task EnterLoading()
        {
            var progress = new Progress();
            Time.TimeScale = 1f;
            isDirectorStarted = true;
            Events.ApplicationLoadedStep.Call(0f);

            await ExecutionAction("ApplicationStarted", () => Events.ApplicationStarted.Call());
            await ExecutionAction("SettingLoad", FrameworkSettingsManager.Load);
            await ExecutionAction("CollectInitializationTypes", CollectInitializationTypes);

            var initializers = GetInitializers().ToArray();
            // The lists must not change once loading has begun; the copies keep the count and the run in step.
            var preTasks = PreInitialize.ToArray();
            var postTasks = PostInitialize.ToArray();
            progress.count = initializers.Length + preTasks.Length + postTasks.Length + 5;
            progress.counter = 0;
            Step(progress);

            await RunTasks(preTasks, progress);

            await ExecutionAction("BaseGlobalStateMachine.Initialize", BaseGlobalStateMachine.Initialize);
            Step(progress);
            await ExecutionAction("BaseUIStateMachine.Initialize", BaseUIStateMachine.Initialize);
            Step(progress);

            foreach (var entry in initializers)
                await ExecutionAction(entry.name, () => InitializeType(entry, progress));

            await RunTasks(postTasks, progress);

            await ExecutionAction("ScenePrepared", () => Events.ScenePrepared.Call());
            Step(progress);
            await ExecutionAction("ApplicationLoaded", () => Events.ApplicationLoaded.Call());
            Step(progress);

            CleanUp.Instance.TriggerClean();

            await ExecutionAction("ApplicationFinished", () => Events.ApplicationFinished.Call());
            Step(progress);

            await Frames.EndOfFrame();
            isDirectorLoaded = true;
        }

        /// <summary>
        /// One named step: logs "ExecutionAction " and the name, runs the action (when there is one) and gives the frame
        /// loop one turn. A failure is logged and ends the step at once.
        /// </summary>
        public async Task ExecutionAction(string name, Action? action)
        {
            Log.i($"ExecutionAction {name} ");
            try
            {
                action?.Invoke();
                await Frames.NextFrame();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            await HoldWhenStopped();
        }

        /// <summary>
        /// After a fault the game cannot run past (<see cref="StopFault"/>), the start-up goes no further: it waits,
        /// behind the fault's message, until the player quits.
        /// </summary>
        private static async Task HoldWhenStopped()
        {
            var fault = StopFault.Of(Runtime.Current);
            if (fault.Message is null) return;
            await Frames.WaitUntil(() => false);
        }

        /// <summary>For each task: a progress step, then the task; a failing task is logged and the next one runs.</summary>
        private static async Task RunTasks(TaskInit[] tasks, Progress progress)
        {
            foreach (var task in tasks)
            {
                Step(progress);
                try
                {
                    await task();
                }
                catch (Exception failure)
                {
                    Log.e(failure);
                }
                await HoldWhenStopped();
            }
        }

        /// <summary>Runs the class's static initialisation if it has not run yet, logs the time taken, and counts a step.</summary>
        private static void InitializeType(InitializationType entry, Progress progress)
        {
            try
            {
                var started = Time.RealtimeSinceStartup;
                entry.Initialize();
                var elapsed = Time.RealtimeSinceStartup - started;
                Log.i(string.Format(CultureInfo.InvariantCulture, " Runtime init {0} with total time: {1}", entry.fullName,
                    elapsed.ToString("0.0000", CultureInfo.InvariantCulture)));
            }
            catch (TypeInitializationException failure) when (failure.InnerException is not null)
            {
                Log.e(failure.InnerException);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            Step(progress);
        }

        /// <summary>Raises the progress so far (counter / count × 100) and counts one more step.</summary>
        private static void Step(Progress progress)
        {
            var value = progress.counter;
            progress.counter = value + 1;
            Events.ApplicationLoadedStep.Call(value / progress.count * 100f);
        }

        // ---- the manager classes ----

        /// <summary>Fills <see cref="initializationTypes"/> from <see cref="initializationTable"/>, in table order.</summary>
        public static void CollectInitializationTypes()
        {
            var collected = new List<InitializationType>();
            foreach (var (moduleName, fullName) in initializationTable)
            {
                var record = FindClass(moduleName, fullName);
                if (record is null)
                {
                    Log.w($"Initialization class {fullName} is not in module {moduleName}");
                    continue;
                }
                collected.Add(new InitializationType(record));
            }
            initializationTypes = collected;
        }

        /// <summary>The initialisation classes chosen by the last collection.</summary>
        public virtual List<InitializationType> GetInitializers() => initializationTypes;

        /// <summary>
        /// The classes the start-up rule selects, module by module in registry order and within a module in declaration
        /// order: top-level static classes whose namespace qualifies and that have a static initialiser or the tag.
        /// The table above is kept equal to this set (a test compares them).
        /// </summary>
        public static IEnumerable<TypeRecord> FindInitializationClasses()
        {
            foreach (var module in TypeRegistry.modules)
                foreach (var record in module.types)
                    if (IsInitializationClass(record))
                        yield return record;
        }

        /// <summary>A top-level static class whose namespace qualifies and that has a static initialiser or the tag.</summary>
        public static bool IsInitializationClass(TypeRecord record)
        {
            ArgumentNullException.ThrowIfNull(record);
            var type = record.type;
            if (type.IsNested || !type.IsClass || !Reflection.IsStatic(type)) return false;
            return IsTypeApplicableByNamespace(type) && IsTypeApplicableByAttribute(type);
        }

        /// <summary>The namespace is present, ends with "Managers" and starts with "Quarn" or "Tavik".</summary>
        public static bool IsTypeApplicableByNamespace(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            var space = type.Namespace;
            if (string.IsNullOrEmpty(space)) return false;
            return space.EndsWith("Managers", StringComparison.Ordinal) &&
                   (space.StartsWith("Quarn", StringComparison.Ordinal) || space.StartsWith("Tavik", StringComparison.Ordinal));
        }

        /// <summary>The class has a static initialiser of its own or carries <see cref="RuntimeInitializationAttribute"/>.</summary>
        public static bool IsTypeApplicableByAttribute(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return TypeRegistry.Get(type).hasStaticInitialiser || Reflection.HasAttribute<RuntimeInitializationAttribute>(type);
        }

        private static TypeRecord? FindClass(string moduleName, string fullName)
        {
            foreach (var module in TypeRegistry.modules)
            {
                if (module.name != moduleName) continue;
                foreach (var record in module.types)
                    if (record.fullName == fullName) return record;
            }
            return null;
        }

        // ---- forwarding, once loaded ----

        protected override void OnApplicationFocus(bool focus)
        {
            if (!isDirectorLoaded) return;
            if (focus) Events.ApplicationResumed.Call();
            else Events.ApplicationPaused.Call(false);
        }

        protected override void OnApplicationQuit()
        {
            if (!isDirectorLoaded) return;
            Events.ApplicationQuit.Call();
        }

        protected override void OnApplicationPause(bool state)
        {
            if (!isDirectorLoaded) return;
            if (state) Events.ApplicationPaused.Call(false);
            else Events.ApplicationResumed.Call();
        }

        protected override void Update()
        {
            if (!isDirectorLoaded) return;
            Events.Update.Call();
        }

        protected override void LateUpdate()
        {
            if (!isDirectorLoaded) return;
            Events.LateUpdate.Call();
        }

        /// <summary>Puts the process-wide state back to a new run's (for tests).</summary>
        internal static void ResetForTests()
        {
            isDirectorLoaded = false;
            isDirectorStarted = false;
            initializationTypes = new List<InitializationType>();
            initializationTable = defaultInitializationTable;
            PreInitialize = new List<TaskInit>();
            PostInitialize = new List<TaskInit>();
        }

        /// <summary>A progress record of a run; nothing in the system uses it.</summary>
        public sealed class ExecutionData
        {
            public int index;
            public int total;
            public string name = string.Empty;

            /// <summary><see cref="index"/> / <see cref="total"/>, or 0 when <see cref="total"/> is 0.</summary>
            public float GetPercent() => total == 0 ? 0f : (float)index / total;
        }
    }

    /// <summary>One manager class of the start-up: its names and its run-once static initialisation.</summary>
    public sealed class InitializationType
    {
        public readonly TypeRecord record;

        public InitializationType(TypeRecord record)
        {
            ArgumentNullException.ThrowIfNull(record);
            this.record = record;
        }

        public Type type => record.type;

        /// <summary>Simple class name.</summary>
        public string name => record.name;

        /// <summary>Namespace and class name.</summary>
        public string fullName => record.fullName;

        /// <summary>Runs the static initialisation if it has not run yet; a failure of it throws again on every call.</summary>
        public void Initialize() => RuntimeHelpers.RunClassConstructor(record.type.TypeHandle);

        public override string ToString() => fullName;
    }
}

namespace Quarn
{
    /// <summary>A progress record of a class; nothing in the system uses it.</summary>
    public sealed class ExecutionData
    {
        public Type? type;
        public string name = string.Empty;
        public int index;
        public int total;

        /// <summary><see cref="index"/> / <see cref="total"/>, or 0 when <see cref="total"/> is 0.</summary>
        public float GetProgress() => total == 0 ? 0f : (float)index / total;
    }
}

namespace Quarn.Attributes
{
    /// <summary>Marks a manager class that the start-up initialises although it has no static initialiser of its own.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class RuntimeInitializationAttribute : Attribute
    {
    }
}
