using Engine;
using Engine.Tweening;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;

namespace Quarn.Application.Controllers
{
    /// <summary>
    /// The game-flow machine: its current state says where the player is. The UI machine follows it by state name;
    /// managers and scene objects run their state-bound methods on entering and leaving its states. It changes only on
    /// events and calls, and enters its first state when start-up has finished.
    /// </summary>
    [StaticState]
    public class GlobalStateMachine : BaseGlobalStateMachine
    {
        /// <summary>False until start-up has reached its first state.</summary>
        public static bool IsApplicationLoaded;

        /// <summary>The seconds between entering the first state and <c>FinishLoaded</c>.</summary>
        public const float FinishLoadedDelay = 1f;

        /// <summary>The base of the game's states: remembers the state left on entry.</summary>
        public class GameState : GlobalState
        {
            /// <summary>The state left when this one was last entered; none after an override or as the first state.</summary>
            public GameState? previousState;

            public override void OnEnter(State? previousState)
            {
                this.previousState = previousState as GameState;
                base.OnEnter(previousState);
            }

            public bool IsState<T>() where T : GameState => GetType() == typeof(T);
        }

        public sealed class Empty : GameState
        {
        }

        public sealed class PreRevive : GameState
        {
        }

        public sealed class Finish : GameState
        {
            public override void OnEnter(State? previousState)
            {
                if (SongsManager.currentItem is { IsTutorial: true })
                {
                    LevelsManager.currentLevelCompleted = true;
                    BossManager.bossLive = false;
                }
                base.OnEnter(previousState);
            }
        }

        public sealed class Game : GameState
        {
        }

        public sealed class Store : GameState
        {
        }

        public sealed class Equipment : GameState
        {
            public override void OnEnter(State? previousState)
            {
                GameEvents.TabBarSelected.Call(TabCategory.Weapons);
                base.OnEnter(previousState);
            }
        }

        public sealed class Shop : GameState
        {
            public override void OnEnter(State? previousState)
            {
                GameEvents.TabBarSelected.Call(TabCategory.Shop);
                base.OnEnter(previousState);
            }
        }

        public sealed class DailyMission : GameState
        {
            public override void OnEnter(State? previousState)
            {
                GameEvents.TabBarSelected.Call(TabCategory.DailyMission);
                base.OnEnter(previousState);
            }
        }

        public sealed class Loading : GameState
        {
        }

        public sealed class Revive : GameState
        {
        }

        public sealed class Song : GameState
        {
            public override void OnEnter(State? previousState)
            {
                GameEvents.TabBarSelected.Call(TabCategory.Chapter);
                base.OnEnter(previousState);
            }
        }

        public sealed class Settings : GameState
        {
        }

        public sealed class Pause : GameState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                GameEvents.Pause.Call();
            }
        }

        public sealed class Menu : GameState
        {
            public override void OnEnter(State? previousState)
            {
                if (previousState is null or Empty or Song or Finish or Prepare)
                {
                    Log.i("Reset...menu .....");
                    Events.RequestReset();
                }
                GameEvents.TabBarSelected.Call(TabCategory.Menu);
                base.OnEnter(previousState);
            }
        }

        public sealed class Tutorial : GameState
        {
            public override void OnEnter(State? previousState)
            {
                Events.RequestReset();
                base.OnEnter(previousState);
            }
        }

        public sealed class Prepare : GameState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                if (previousState is Finish or Song) Events.RequestReset();
            }
        }

        public override void Subscribe()
        {
            Events.Reset += OnReset;
            Events.ApplicationFinished += OnApplicationFinished;
            GameEvents.TabBarChanged += OnTabBarsChanged;
        }

        public void OnReset()
        {
        }

        /// <summary>The tab bar's choice: the state of that tab; <c>None</c> and unknown values change nothing.</summary>
        public void OnTabBarsChanged(TabCategory tab)
        {
            switch (tab)
            {
                case TabCategory.Weapons: ChangeInstanceState<Equipment>(); break;
                case TabCategory.Menu: ChangeInstanceState<Menu>(); break;
                case TabCategory.Chapter: ChangeInstanceState<Song>(); break;
                case TabCategory.Shop: ChangeInstanceState<Shop>(); break;
                case TabCategory.DailyMission: ChangeInstanceState<DailyMission>(); break;
            }
        }

        /// <summary>
        /// The end of start-up: clear, the game's memory clean-up, then the tutorial (once its song and ending have
        /// loaded, whatever the outcome) or the menu, with <c>FinishLoaded</c> one second after that state is entered.
        /// </summary>
        public void OnApplicationFinished()
        {
            Events.RequestClear();
            Tavik.CleanUp.Instance.TriggerClean();
            if (LevelsManager.isTutorial)
            {
                MusicManager.LoadMusic((_, _) =>
                    MusicManager.LoadMusicEnding(_ => EnterFirstState<Tutorial>()).Forget());
            }
            else
            {
                EnterFirstState<Menu>();
            }
            IsApplicationLoaded = true;
        }

        private static void EnterFirstState<T>() where T : GameState
        {
            ChangeInstanceState<T>();
            Tweens.DelayedCall(FinishLoadedDelay, () => GameEvents.FinishLoaded.Call());
        }

        // ---- queries on the current state ----

        public static bool IsPrepareState() => IsInstanceState<Prepare>();
        public static bool IsPreReviveState() => IsInstanceState<PreRevive>();
        public static bool IsPauseState() => IsInstanceState<Pause>();
        public static bool IsMenuState() => IsInstanceState<Menu>();
        public static bool IsReviveState() => IsInstanceState<Revive>();
        public static bool IsShopState() => IsInstanceState<Shop>();
        public static bool IsFinishState() => IsInstanceState<Finish>();
        public static bool IsSongState() => IsInstanceState<Song>();
        public static bool IsStoreState() => IsInstanceState<Store>();
        public static bool IsMissionsState() => IsInstanceState<DailyMission>();
        public static bool IsEquipmentState() => IsInstanceState<Equipment>();
        public static bool IsTutorialState() => IsInstanceState<Tutorial>();
        public static bool IsGameState() => IsInstanceState<Game>();

        /// <summary>The state the current state was entered from. Without a current game state this is an error.</summary>
        public static GameState? GetPreviousState() =>
            GetInstanceCurrentState() is GameState current
                ? current.previousState
                : throw new InvalidOperationException("The game flow has no current state.");

        /// <summary><paramref name="state"/> is present and its own class is exactly <typeparamref name="T"/>.</summary>
        public static bool IsState<T>(GlobalState? state) where T : GlobalState => state is not null && state.GetType() == typeof(T);

        /// <summary>Back to a new run's state (for tests).</summary>
        internal static void ResetForTests() => IsApplicationLoaded = false;
    }
}
