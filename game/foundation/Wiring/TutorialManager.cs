/*
 * Relays level flow as tutorial events while LevelsManager.isTutorial is true: a level start
 * raises TutorialStarted, and entering the finish state raises TutorialFinishRequest. A skip
 * request leads to the same finish event. The class also listens to that event itself and answers
 * by unsubscribing, so a finish ends its handling of skips.
 */
using Quarn;
using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>Turns the tutorial song's level flow into the tutorial's start and finish requests.</summary>
    [StaticState]
    public static partial class TutorialManager
    {
        private static bool _isTutorialSkip;

        static TutorialManager()
        {
            Log.i("Static constructor of TutorialManager is called");
            try
            {
                // Tested only once, when the class is first used; outside the tutorial nothing is
                // wired until Subscribe is called.
                if (LevelsManager.isTutorial) Subscribe();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        public static bool IsTutorialSkip => _isTutorialSkip;

        public static void Subscribe()
        {
            Quarn.Events.Reset += OnReset;
            Events.TutorialFinishRequest += OnTutorialFinishRequest;
            Events.TutorialSkipRequest += OnTutorialSkipRequest;
            Events.LevelStarted += OnLevelStared;
        }

        /// <summary>Removes the wiring except the level-start handler.</summary>
        public static void UnSubscribe()
        {
            Quarn.Events.Reset -= OnReset;
            Events.TutorialFinishRequest -= OnTutorialFinishRequest;
            Events.TutorialSkipRequest -= OnTutorialSkipRequest;
        }

        private static void OnReset()
        {
        }

        private static void OnTutorialFinishRequest() => UnSubscribe();

        private static void OnLevelStared()
        {
            // This handler stays attached after UnSubscribe, so the check keeps later ordinary
            // levels from raising TutorialStarted.
            if (LevelsManager.isTutorial) Events.TutorialStarted.Call();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
            if (LevelsManager.isTutorial) NextStep();
        }

        public static void NextStep() => Events.TutorialFinishRequest.Call();

        private static void OnTutorialSkipRequest()
        {
            // Set before the finish event is raised, so its listeners already read IsTutorialSkip
            // as true.
            _isTutorialSkip = true;
            Events.TutorialFinishRequest.Call();
            NextStep();
        }

        internal static void ResetForTests() => _isTutorialSkip = false;
    }
}
