using Quarn;
using Quarn.Application.Controllers;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using FinishState = Quarn.Application.Controllers.GlobalStateMachine.Finish;

namespace Tavik.Application.Screens
{
    /// <summary>The result screen: its content is the result panel that shows on it.</summary>
    public class Finish : Screen
    {
    }

    /// <summary>The revive screen: its content is the revive panel.</summary>
    public class Revive : Screen
    {
    }

    /// <summary>The screen before a run starts: its content is the prepare panel and the thumb guide.</summary>
    public class Prepare : Screen
    {
    }

    /// <summary>The menu screen; the menu's panels show on it.</summary>
    public class Menu : Screen
    {
        /// <summary>A floating "+90" under the menu screen, at scale 1 (a check of the floating texts).</summary>
        public void TestFloatText()
        {
            var text = PoolsManager.CreateElement<Quarn.FloatingText.FloatingTextUpgrades>();
            if (text is null) return;
            text.transform.SetParent(transform, false);
            text.transform.LocalScale = System.Numerics.Vector3.One;
            text.Activate("+90", 1f);
        }
    }

    /// <summary>The pause screen: continue the run, or quit it after a confirmation. The tutorial cannot be paused.</summary>
    public class Pause : Screen, IBackPressHandler
    {
        /// <summary>The confirmation's text.</summary>
        public const string QuitText = "Sure";

        public Quarn.Entities.Button? continueButton;
        public Quarn.Entities.Button? quitButton;

        protected override void Awake()
        {
            base.Awake();
            continueButton?.pointerClick.AddListener(() => OnContinueButtonClicked());
            quitButton?.pointerClick.AddListener(() => OnQuitButtonClicked());
        }

        public override void OnStartShowing()
        {
            if (SongsManager.currentItem is { IsTutorial: true })
            {
                Hide();
                GameEvents.PauseContinue.Call();
                return;
            }
            base.OnStartShowing();
        }

        /// <summary>Hides, then asks whether to quit: yes ends the level and goes to the result, no shows the pause again.</summary>
        public virtual void OnQuitButtonClicked()
        {
            Hide();
            GameEvents.QuitGameRequest.Call(QuitText, () =>
            {
                GameEvents.LevelQuit.Call();
                BaseGlobalStateMachine.ChangeInstanceState<FinishState>();
            }, () => Show());
        }

        public virtual void OnContinueButtonClicked() => GameEvents.PauseContinue.Call();

        /// <summary>The back press continues, like the continue button.</summary>
        public bool OnBackPress()
        {
            OnContinueButtonClicked();
            return false;
        }
    }
}

/// <summary>The tutorial's screen: it keeps its countdown pictures hidden; the tutorial's requests need nothing of it.</summary>
public class Tutorial : Tavik.Application.Screens.Screen
{
    public Engine.UI.Image? imageCountDown;
    [System.NonSerialized] public Engine.Tweening.TweenSequence? _countDownSequence;

    public override void Subscribe()
    {
        Unsubscribe();
        if (!Tavik.Application.Managers.LevelsManager.isTutorial) return;
        Tavik.Application.Events.TutorialFinishRequest += OnTutorialFinishRequest;
        Tavik.Application.Events.TutorialSkipRequest += OnTutorialSkipRequest;
    }

    public override void Unsubscribe()
    {
        Tavik.Application.Events.TutorialFinishRequest -= OnTutorialFinishRequest;
        Tavik.Application.Events.TutorialSkipRequest -= OnTutorialSkipRequest;
    }

    private void OnTutorialFinishRequest()
    {
    }

    private void OnTutorialSkipRequest()
    {
    }

    public override void OnStartShowing()
    {
        base.OnStartShowing();
        _countDownSequence?.Kill();
        _countDownSequence = null;
        if (imageCountDown is not null) imageCountDown.Enabled = false;
    }

    public void OnStartGameButtonClicked()
    {
    }
}
