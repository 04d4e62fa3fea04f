using System.Globalization;
using Engine;
using Quarn;
using Quarn.Managers;
using Quarn.Settings;
using Quarn.Toolkit.Extensions;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.l2.Settings;
using Tavik.Application.Popups;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game settings manager: the lane positions, the one tuning parameter record (loaded, saved, and set from the
    /// remote configuration by member name), the registry of the game's settings assets by class, and the coin prices
    /// of revives and of the advertisement daily bonus.
    /// </summary>
    [StaticState]
    public static partial class SettingsManager
    {
        /// <summary>The x positions of the six lanes, by a note's lane 0 to 5.</summary>
        public static float[] lines;

        /// <summary>The tuning parameter record; replaced only by <see cref="LoadParameterDefault"/>.</summary>
        public static Parameter parameter;

        private static Dictionary<Type, BaseSettings> settingsByType;

        /// <summary>Where remote values are read from when a remote key arrives.</summary>
        public static IRemoteParameterReader remoteReader = new RemoteConfigReader();

        static SettingsManager()
        {
            lines = NewLines();
            settingsByType = new Dictionary<Type, BaseSettings>();
            parameter = new Parameter();
            try
            {
                Initialize();
            }
            catch (Exception failure)
            {
                // A throwing static initialiser would make the manager unusable for the whole run.
                Log.e(failure);
            }
        }

        private static float[] NewLines() => new[] { -4.2f, -3.1f, -2.0f, 2.0f, 3.1f, 4.2f };

        private static void Initialize()
        {
            Log.i("Static constructor of SettingsManager2 is called");
            // Nothing to switch for automatic memory collection (the runtime's collector cannot be turned off), for
            // multi-touch (the engine always delivers every pointer) or for screen sleep (a desktop window never dims it).
            Runtime.Current.TargetFrameRate = TargetFrameRate(GetMaxHz(), Runtime.Current.Device.RefreshRate);
            parameter = new Parameter();
            Load();
            parameter.SaveDefaultValues();
            if (Develop.IsEnable()) parameter.LogEnable = true;
        }

        /// <summary>The current mode's whole rate on a display whose highest rate is 90 (whole part), else 60.</summary>
        internal static int TargetFrameRate(float maxHz, float currentHz) => (int)maxHz == 90 ? (int)currentHz : 60;

        /// <summary>Subscribes the manager's handlers; the boot calls it once, after binding both event holders.</summary>
        public static void Subscribe()
        {
            Quarn.Events.RemoteParametersReceived += OnRemoteParametersReceived;
            Quarn.Events.ScenePrepared += OnScenePrepared;
            Quarn.Events.DevelopEnabled += OnDevelopEnabled;
            Quarn.Events.DevelopDisabled += OnDevelopDisabled;
            Events.SettingsChanged += OnSettingsChanged;
            Events.RemoteParameterFinished += OnRemoteParameterFinished;
        }

        // ---- parameter record ----

        /// <summary>
        /// Loads the record, brings its numbers into their ranges (<see cref="ParameterLimits.Sanitize"/>) and sets
        /// developer mode from it; a failure is logged.
        /// </summary>
        public static void Load()
        {
            try
            {
                parameter.Load();
                ParameterLimits.Sanitize(parameter);
                DevelopRequest.Apply(parameter);
                Develop.ChangeState(parameter.DevelopMode ? Develop.State.Enabled : Develop.State.Disabled);
                var attribution = Engine.PlatformBackends.Current.Attribution;
                attribution.DebugLogging = Develop.IsEnable();
                attribution.AdRevenueDebugLogging = Develop.IsEnable();
                if (Develop.IsEnable()) DebugConsole.FindTrigger()?.SceneObject.SetActive(parameter.DevelopMode);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Saves the record, sets developer mode from it, reloads it and announces it.</summary>
        public static void Save()
        {
            parameter.Save();
            Develop.ChangeState(parameter.DevelopMode ? Develop.State.Enabled : Develop.State.Disabled);
            Load();
            Raise(Events.SettingsChanged, parameter);
        }

        /// <summary>Developer reset: a record of compiled defaults, stored and announced; developer mode stays on.</summary>
        public static void LoadParameterDefault()
        {
            parameter = new Parameter();
            Log.i($"LoadParameterDefault....{parameter.shake_strong_note}");
            Raise(Events.SettingsChanged, parameter);
            Save();
            Load();
            Develop.ChangeState(Develop.State.Enabled);
        }

        /// <summary>Copies the remote value of <paramref name="key"/> into the field, then the property, of that name; announces the key in any case.</summary>
        public static void OnRemoteParametersReceived(string key)
        {
            F(key);
            P(key);
            Raise(Events.RemoteParameterUpdated, key);
        }

        /// <summary>Sets the remote-parameter field named <paramref name="key"/>.</summary>
        public static void F(string key) => RemoteParameters.ApplyField(parameter, key, remoteReader);

        /// <summary>Sets the remote-parameter property named <paramref name="key"/>.</summary>
        public static void P(string key) => RemoteParameters.ApplyProperty(parameter, key, remoteReader);

        public static void OnRemoteParameterFinished() => parameter.Save();

        // ---- settings registry ----

        /// <summary>Registers <paramref name="settings"/> under its class unless that class has an asset already.</summary>
        public static void AddSettings(BaseSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            settingsByType.TryAdd(settings.GetType(), settings);
        }

        /// <summary>The asset of class <typeparamref name="T"/>, loaded from the application settings list on first use.</summary>
        public static T GetSettings<T>() where T : BaseSettings
        {
            if (settingsByType.TryGetValue(typeof(T), out var found)) return (T)found;
            var applicationSettings = typeof(T) == typeof(ApplicationSettings) ? null : application;
            var loaded = typeof(T) == typeof(ApplicationSettings)
                ? ApplicationSettings.loader(typeof(T), ApplicationAddress) as T
                : applicationSettings!.GetSetting<T>();
            if (loaded is null)
                throw new KeyNotFoundException("The settings class " + typeof(T).FullName + " is not listed in the application settings.");
            AddSettings(loaded);
            return loaded;
        }

        /// <summary>The application settings asset's address, used when nothing has registered it yet.</summary>
        public const string ApplicationAddress = "settings.application";

        public static ApplicationSettings application => GetSettings<ApplicationSettings>();
        public static ItemSettings items => GetSettings<ItemSettings>();
        public static SongSettings songs => GetSettings<SongSettings>();
        public static DailyMissionSettings dailyMissions => GetSettings<DailyMissionSettings>();
        public static CreepSettings creeps => GetSettings<CreepSettings>();
        public static BulletSettings bullets => GetSettings<BulletSettings>();
        public static BossSettings boss => GetSettings<BossSettings>();
        public static BackgroundSettings backgrounds => GetSettings<BackgroundSettings>();
        public static EndingSettings ending => GetSettings<EndingSettings>();
        public static MusicSettings musicSettings => GetSettings<MusicSettings>();
        public static SoundSettings sound => GetSettings<SoundSettings>();
        public static EffectsSettings effectsSettings => GetSettings<EffectsSettings>();
        public static LocalizationSettings localization => GetSettings<LocalizationSettings>();

        /// <summary>Releases the loaded members of the creep, bullet, boss, song, ending, item and background settings.</summary>
        public static void Release()
        {
            creeps.Release();
            bullets.Release();
            boss.Release();
            songs.Release();
            ending.Release();
            items.Release();
            backgrounds.Release();
        }

        /// <summary>An editor placeholder; returns nothing.</summary>
        public static T? LoadSettingsEditor<T>() where T : BaseSettings => null;

        // ---- economy ----

        /// <summary>
        /// The coin price of the next revive: the piece of <c>revive_coin_config</c> at the revives used so far, −1 past
        /// the last piece. A piece that is not a whole number is logged and means no coin revive (−1).
        /// </summary>
        public static int GetReviveCoin()
        {
            var pieces = parameter.revive_coin_config.Split(',');
            var n = CounterManager.values?.reviveCount ?? 0;
            if (n > pieces.Length - 1) return -1;
            var piece = pieces[System.Math.Clamp(n, 0, pieces.Length - 1)];
            try
            {
                return piece.ToInt("no additional info");
            }
            catch (ArgumentException failure)
            {
                Log.e("revive_coin_config has a piece that is not a whole number: " + failure.Message);
                return -1;
            }
        }

        /// <summary>Coin revive is on, priced above 0 and affordable.</summary>
        public static bool IsReviveCoin()
        {
            if (!parameter.revive_by_coin_enable) return false;
            var price = GetReviveCoin();
            return price > 0 && (CounterManager.values?.coins ?? 0) >= price;
        }

        /// <summary>
        /// The coins of the advertisement daily bonus for the three equipped guns (unit, short, strong): the parameter
        /// when all are at their top level, else the dearest next upgrade of those that are not, plus 100.
        /// </summary>
        public static int GetBonusCoinAds(WeaponItem unit, WeaponItem shortGun, WeaponItem strong)
        {
            var guns = new[] { unit, shortGun, strong };
            if (guns.All(g => g.IsMaxLevel)) return parameter.ads_daily_bonus_coin;
            var a = 0;
            foreach (var gun in guns)
                if (!gun.IsMaxLevel) a = System.Math.Max(a, gun.GetCoin(gun.Level));
            return a + 100;
        }

        // ---- display and developer operations ----

        /// <summary>The display's highest refresh rate, as the window reports it (60 headless).</summary>
        public static float GetMaxHz() => Runtime.Current.Device.RefreshRate;

        /// <summary>Asks the UI machine to show the popup <typeparamref name="T"/>.</summary>
        public static void ShowPopup<T>() where T : Quarn.Popups.Popup => BaseUIStateMachine.GetInstance()?.ShowPopup(typeof(T));

        /// <summary>Hides at once the first active popup <typeparamref name="T"/> below the canvas; nothing when there is none.</summary>
        public static void HidePopup<T>() where T : Quarn.Popups.Popup =>
            Quarn.Managers.CanvasManager.canvas?.SceneObject.GetComponentInChildren<T>()?.InstantHide();

        private static void OnScenePrepared()
        {
            Raise(parameter.DevelopMode ? Quarn.Events.DevelopEnabled : Quarn.Events.DevelopDisabled);
        }

        private static void OnDevelopEnabled()
        {
            if (parameter.Showfps) ShowPopup<FpsCounter>();
            else HidePopup<FpsCounter>();
            if (!DebugConsole.IsInitialized) DebugConsole.Initialize();
        }

        /// <summary>Takes the debug console's trigger off the screen.</summary>
        private static void OnDevelopDisabled()
        {
            var trigger = DebugConsole.FindTrigger();
            if (trigger is not null && trigger.SceneObject.ActiveSelf) trigger.SceneObject.SetActive(false);
        }

        private static void OnSettingsChanged(Parameter _)
        {
            if (!parameter.DevelopMode)
            {
                parameter.Showfps = false;
                OnDevelopDisabled();
            }
            else
            {
                OnDevelopEnabled();
                if (parameter.Showfps) ShowPopup<FpsCounter>();
            }
        }

        // ---- events before the holders are bound ----

        /// <summary>Raises <paramref name="e"/>; nothing when its holder is not bound yet.</summary>
        internal static void Raise(Event? e) => e?.Call();

        internal static void Raise<T>(Event<T>? e, T argument) => e?.Call(argument);

        /// <summary>Puts the manager back to a new run's values.</summary>
        internal static void ResetForTests()
        {
            lines = NewLines();
            parameter = new Parameter();
            settingsByType = new Dictionary<Type, BaseSettings>();
            remoteReader = new RemoteConfigReader();
            RemoteConfigReader.service = null;
            ApplicationSettings.loader = SettingsLoader.LoadSync;
            SettingsLoader.ResetForTests();
        }
    }
}
