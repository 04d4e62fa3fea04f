/*
 * Holds the game's notifications as static fields, so that the code raising one and the code
 * reacting to it need not know each other. The type arguments of an event are its payload, matched
 * by position: a raiser passes them to Call and a handler added with += receives them. Initialize
 * hands the whole type to the framework's binder, and that has to happen before any subscription,
 * such as the one GlobalStateMachine makes in Subscribe. The fields are shared by the whole
 * process, and binding again swaps the event objects rather than emptying them.
 */
using System.Numerics;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Panels;
using Tavik.Application.Settings;
using ReviveBy = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.ReviveBy;
using StepGuildLevelUp = Tavik.Application.Managers.GuideManager.StepGuildLevelUp;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application
{
    /// <summary>
    /// The game's event holder: every game-level notification between managers, scene objects and the interface.
    /// <see cref="Initialize"/> creates each member with its own name, in declaration order, so keep the members in
    /// this order and keep their spellings (<see cref="StoreUpdateReqest"/> included): they are the events' names.
    /// Members stay empty until <see cref="Initialize"/>; the members are writable fields because subscribing with
    /// <c>+=</c> assigns the (same) event back.
    /// </summary>
    [Quarn.StaticState(Order = -1)]
    public static class Events
    {
        /// <summary>
        /// The null! here and below only quiets the compiler's null check. The field really is null
        /// until Initialize has run, so nothing may raise or subscribe to it earlier.
        /// </summary>
        public static Event<int> CoinsChanged = null!;
        public static Event<float> ScoreChanged = null!;
        public static Event<int> GemsChanged = null!;
        public static Event<int> LosesChanged = null!;
        public static Event<int> StarChanged = null!;
        public static Event<int> SkipItChanged = null!;
        public static Event<int, float> SwitchGun = null!;
        public static Event<int> MagazineGun = null!;
        public static Event PointerDown = null!;
        public static Event PointerUp = null!;
        public static Event PointerLeftDown = null!;
        public static Event PointerLeftUp = null!;
        public static Event<Vector2> PointerLeftMove = null!;
        public static Event PointerRightDown = null!;
        public static Event PointerRightUp = null!;
        public static Event<Vector2> PointerRightMove = null!;
        public static Event<Note> SpawnNoted = null!;
        public static Event BackPress = null!;
        public static Event StoreUpdateReqest = null!;
        public static Event DefaultButtonPointerDown = null!;
        public static Event DefaultButtonPointerUp = null!;
        public static Event ToggleSwitchedOn = null!;
        public static Event ToggleSwitchedOff = null!;
        public static Event<float> CameraShakeRequest = null!;
        public static Event CharacterFinished = null!;
        public static Event<SongItem, Action<bool, string>> MusicChanged = null!;
        public static Event<float> DownloadProgress = null!;
        /// <summary>
        /// To the event the Action is plain payload: it runs only when a handler invokes it, not
        /// when the event is raised, and two handlers that both invoke it run it twice. The same
        /// holds for the other events that carry an Action.
        /// </summary>
        public static Event<Action> LoadingShowRequest = null!;
        public static Event LockControlRequest = null!;
        public static Event UnlockControlRequest = null!;
        public static Event CameraResetRequest = null!;
        public static Event CameraAspectChanged = null!;
        public static Event<Parameter> SettingsChanged = null!;
        public static Event DangerSplashRequest = null!;
        /// <summary>
        /// Raised by GlobalStateMachine through a delayed call, FinishLoadedDelay (1 second) after
        /// it asks for the first state. On the tutorial path that request waits for the song and
        /// ending callbacks, so IsApplicationLoaded can already be true well before this is raised.
        /// </summary>
        public static Event FinishLoaded = null!;
        public static Event LevelQuit = null!;
        public static Event LevelStarted = null!;
        public static Event LevelFinished = null!;
        public static Event LevelFailed = null!;
        public static Event LevelCompleted = null!;
        public static Event LevelRestarted = null!;
        /// <summary>
        /// ReviveBy is nested in the analytics manager's own event types, so a change made there
        /// for analytics also reaches the handlers of this event.
        /// </summary>
        public static Event<ReviveBy> LevelRevive = null!;
        public static Event LevelIncremented = null!;
        public static Event<Note, PerfectType> Perfect = null!;
        public static Event PlayerCrashed = null!;
        public static Event PlayerFinished = null!;
        public static Event PlayerRevived = null!;
        public static Event PlayerStartMove = null!;
        public static Event PlayerStopMove = null!;
        public static Event StorePageScrolled = null!;
        public static Event<SongItem> HistoryPopupOpenRequest = null!;
        public static Event<Gun, Note> PlayerHitNote = null!;
        public static Event<Note> PlayerMissNote = null!;
        public static Event<int> SwitchColor = null!;
        public static Event<int> PreviewPause = null!;
        public static Event<int> PreviewPlay = null!;
        public static Event<Note> ReviveAt = null!;
        public static Event<Note> ResumeAt = null!;
        public static Event SkinSettingsChanged = null!;
        public static Event<Skin, Action> SkinChanged = null!;
        public static Event ThemeValueChange = null!;
        /// <summary>
        /// Raised by the flow's Pause state after its base entry code, so that state's
        /// previousState is already up to date when the handlers run.
        /// </summary>
        public static Event Pause = null!;
        public static Event Resume = null!;
        public static Event StreakReset = null!;
        public static Event StreakUpdated = null!;
        public static Event<int> ShowStreak = null!;
        public static Event ReplayButtonClicked = null!;
        public static Event HomeButtonClicked = null!;
        public static Event<float> LevelsProgressbarUpdated = null!;
        public static Event ButtonRejectShake = null!;
        public static Event DeniedPurchase = null!;
        public static Event<int> StoreSongSelectButtonClicked = null!;
        public static Event PauseRestartButtonClicked = null!;
        public static Event NoteDataLoaded = null!;
        public static Event SplineRoadLoaded = null!;
        public static Event DeniedCoinsPurchase = null!;
        public static Event<float> SensitivityScrollbarValueChanged = null!;
        public static Event<int> StoreCellViewSelected = null!;
        public static Event<string, Action> MessagePopupRequest = null!;
        /// <summary>
        /// Both callbacks have the same type, so swapping them still compiles; keep the raiser and
        /// the handlers in step on which comes first.
        /// </summary>
        public static Event<string, Action, Action> QuitGameRequest = null!;
        public static Event BackgroundCloseRequest = null!;
        public static Event RequestUpdateSongList = null!;
        /// <summary>
        /// The action is declared nullable, so a handler must check it before invoking it.
        /// NotificationWithTitle declares its action as non-null.
        /// </summary>
        public static Event<string, Action?> Notification = null!;
        public static Event<string, string, Action> NotificationWithTitle = null!;
        public static Event<Note> NodeCross = null!;
        public static Event<int> TabSongListSelectButtonClicked = null!;
        public static Event TutorialFinishRequest = null!;
        public static Event TutorialStarted = null!;
        public static Event TutorialFinish = null!;
        public static Event TutorialSkipRequest = null!;
        public static Event<BaseNote> DecorationSpawned = null!;
        public static Event<Note> StepLongNote = null!;
        public static Event<int> SongPlayerCount = null!;
        public static Event ShiftOffsetSongOpenRequest = null!;
        public static Event PauseContinue = null!;
        public static Event<WeaponItem> SetWeaponPreview = null!;
        public static Event<int> SetSkinWeaponPreview = null!;
        public static Event<WeaponItem> SelectedWeapon = null!;
        public static Event<WeaponItem, int> ChangedSkinWeapon = null!;
        public static Event WeaponChangeState = null!;
        public static Event<int> ScrollToWeapon = null!;
        public static Event<WeaponType> ChangeWeaponTab = null!;
        public static Event ItemStoreUpdateNewFeature = null!;
        public static Event<RewardProgressionItem, Action> ShowRewardProgression = null!;
        public static Event<SongItem> PlayNextSong = null!;
        public static Event<SongItem> SongItemSelected = null!;
        public static Event<float> PerfectScore = null!;
        public static Event BossAppearRequest = null!;
        public static Event<int> DefeatBoss = null!;
        /// <summary>
        /// Only position tells the two whole numbers apart, so reordering them compiles without an
        /// error and silently changes what each handler reads.
        /// </summary>
        public static Event<int, int, PerfectType> PreTakeDamage = null!;
        /// <summary>
        /// Goes from the game flow to the tab bar's side: the Equipment, Shop, DailyMission, Song
        /// and Menu states raise it on entry, with Song giving Chapter and Equipment giving
        /// Weapons. They do so before their base entry code, so the state's previousState still
        /// holds the value of its earlier entry while handlers run.
        /// </summary>
        public static Event<TabCategory> TabBarSelected = null!;
        /// <summary>
        /// Goes the other way: GlobalStateMachine answers it by changing state, for example Chapter
        /// leads to Song, whose entry then raises TabBarSelected with Chapter. A TabBarSelected
        /// handler that raised this event would ask for a state change while a state is still being
        /// entered.
        /// </summary>
        public static Event<TabCategory> TabBarChanged = null!;
        /// <summary>
        /// Shares its name with a flow state, but that state's class has no entry code of its own
        /// raising this event, unlike Pause.
        /// </summary>
        public static Event<Note> PreRevive = null!;
        public static Event<Vector2, int, Action> CoinTransfer = null!;
        public static Event<Vector2, int, Action> SkipItTransfer = null!;
        public static Event EnterEnding = null!;
        public static Event<int> FinishWithCoin = null!;
        public static Event<string> RemoteParameterUpdated = null!;
        public static Event<int> GuideLevelUpShow = null!;
        public static Event GuideLevelUpHide = null!;
        public static Event<StepGuildLevelUp> StepGuideLevelUp = null!;
        public static Event TapToStartGame = null!;
        public static Event UpdateSelectedLanguage = null!;
        public static Event ChestClaimed = null!;
        public static Event MissionClaimed = null!;
        public static Event MissionChanged = null!;
        public static Event<int> EndBossUnlocked = null!;
        public static Event<Shop.Container> MoveToContainer = null!;
        public static Event ClaimBonusRateNow = null!;
        public static Event RemoteParameterFinished = null!;
        public static Event<WeaponItem> WeaponLevelUpgraded = null!;

        /// <summary>
        /// An explicit static constructor makes the runtime finish the field initializers, then
        /// this body, before the first use of any static member here. The nulls are therefore
        /// assigned before Initialize binds, and cannot wipe out bound events.
        /// </summary>
        static Events()
        {
            Log.i("Static constructor of Tavik.Application.Events is called");
        }

        /// <summary>
        /// Binds the holder: one new event object per member, named after it, in declaration order. The boot calls it
        /// once, right after binding <see cref="Quarn.Events"/>; a second call would replace every member with a fresh
        /// event without subscribers.
        /// </summary>
        public static void Initialize()
        {
            // The binder gets only the type and finds the members itself, so a new event needs a
            // declaration above and no line here. Handlers added before a repeated call stay on
            // the old objects: GlobalStateMachine would stop following TabBarChanged until it
            // subscribed again. Quarn.Events is written in full because plain Events means this
            // class here.
            Quarn.Events.BindEvents(typeof(Events));
        }

        /// <summary>Fresh events without subscribers, as at the boot.</summary>
        internal static void ResetForTests() => Initialize();
    }
}
