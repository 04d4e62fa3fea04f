using System.Reflection;
using Quarn;

namespace Game.Tests.Run;

/// <summary>
/// Subscribes the managers as the start-up does, so that handler order in a test equals the game's: each manager of
/// the Director's start-up table, in the table's order, gets its static <c>Subscribe()</c> called (an event runs its
/// last subscriber first, so a manager later in the table handles a shared event earlier). Call it after the test
/// world has bound the event holders, and again after anything binds them anew (a boot does).
/// </summary>
internal static class ManagerWiring
{
    /// <summary>The assembly of each module named in the table.</summary>
    private static Assembly Module(string module) => module switch
    {
        "Core" => typeof(Quarn.Managers.Director).Assembly,
        "GameMain" => typeof(Tavik.Application.Events).Assembly,
        "GameAuxiliary" => AppDomain.CurrentDomain.GetAssemblies().First(a => a.GetName().Name == "GameAuxiliary"),
        _ => throw new ArgumentException("Unknown module " + module),
    };

    /// <summary>
    /// Calls every table manager's parameterless static <c>Subscribe</c> (public or internal), in table order; a
    /// manager without one is left out. Gives the classes whose <c>Subscribe</c> ran, in that order.
    /// </summary>
    public static IReadOnlyList<Type> SubscribeManagers()
    {
        var done = new List<Type>();
        foreach (var (module, fullName) in Quarn.Managers.Director.defaultInitializationTable)
        {
            var type = Module(module).GetType(fullName);
            if (type is null) continue;
            // The static initialiser first (it may subscribe on its own); the idempotent Subscribe then puts the
            // manager's handlers last, in table order.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            if (Subscribe(type)) done.Add(type);
        }
        return done;
    }

    /// <summary>
    /// Boots the game (the splash scene on, with the repository's content) until <c>FinishLoaded</c>, as a first start of
    /// the process would: the start-up initialises each manager at its turn, and a manager whose static initialiser
    /// already ran in an earlier test of this process is brought to that state right there (its <c>Subscribe()</c> on
    /// the boot's new event holders; the pools made again from the templates registered by then; the counter record
    /// and the song catalogue read again). Event order in the booted game is then the start-up's.
    /// </summary>
    public static void Boot(TestWorld world)
    {
        var content = Game.Tests.Boot.GameBootTests.ContentRoot();
        Engine.Assets.AssetPackages.Current.ContentRoot = content;
        var frameworkSource = Quarn.Platform.SettingsManager.source;
        Quarn.Platform.SettingsManager.source = folder => Quarn.Settings.SettingsAssets.ReadFolder(Path.Combine(content, folder));
        try
        {
            Tavik.GameScenes.Install();
            var holder = Quarn.Events.ApplicationLoadedStep;
            Assert.True(world.FramesUntil(() => !ReferenceEquals(holder, Quarn.Events.ApplicationLoadedStep), 60), "the boot did not start");
            var steps = 0;
            Quarn.Events.ApplicationLoadedStep += _ =>
            {
                // Two steps at 0, one before each pre-task, one after each state machine, then one after each manager.
                var manager = steps++ - (4 + Quarn.Managers.Director.PreInitialize.Count);
                var types = Quarn.Managers.Director.initializationTypes;
                if (manager >= 0 && manager < types.Count) AfterInitialization(types[manager].type);
            };
            var finished = false;
            Tavik.Application.Events.FinishLoaded += () => finished = true;
            Assert.True(world.FramesUntil(() => finished, 600), "the game did not boot");
        }
        finally
        {
            Quarn.Platform.SettingsManager.source = frameworkSource;
        }
    }

    /// <summary>What a manager's first initialisation does, for a manager initialised in an earlier test.</summary>
    private static void AfterInitialization(Type type)
    {
        if (type == typeof(Quarn.Packages.Pools.Managers.PoolsManager))
        {
            type.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
            return;
        }
        Subscribe(type);
        if (type == typeof(Tavik.Application.Managers.CounterManager))
            Tavik.Application.Managers.CounterManager.values ??= new Tavik.Application.Data.Counter.Values();
        if (type == typeof(Tavik.Application.Managers.SongsManager) && Tavik.Application.Managers.SongsManager.songItems.Count == 0)
            Tavik.Application.Managers.SongsManager.ReloadAll();
    }

    private static bool Subscribe(Type type)
    {
        var subscribe = type.GetMethod("Subscribe", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic,
            binder: null, types: Type.EmptyTypes, modifiers: null);
        if (subscribe is null) return false;
        subscribe.Invoke(null, null);
        return true;
    }

    /// <summary>
    /// The game-flow machine with every manager's state-bound methods bound (as the start-up's machine step does),
    /// then <see cref="SubscribeManagers"/>.
    /// </summary>
    public static void StartManagers()
    {
        BaseGlobalStateMachine.GetInstance();
        BaseGlobalStateMachine.Initialize();
        SubscribeManagers();
    }
}
