// Presentations of the fixture game for the UI machine tests. Names repeat across kinds on purpose: "Finish" is a
// screen and a popup, as in the game.
using Core.Tests.Startup;
using Quarn.Panels;
using Quarn.Popups;
using QScreen = Quarn.Screens.Screen;

namespace Tavik.Fixtures.UI.Screens
{
    public abstract class JournalScreen : QScreen
    {
        public override void OnStartShowing()
        {
            Journal.Add("show screen " + GetType().Name);
            base.OnStartShowing();
        }

        public override void OnStartHiding()
        {
            Journal.Add("hide screen " + GetType().Name);
            base.OnStartHiding();
        }
    }

    public sealed class Menu : JournalScreen
    {
    }

    public sealed class Game : JournalScreen
    {
    }

    public sealed class Finish : JournalScreen
    {
    }
}

namespace Tavik.Fixtures.UI.Panels
{
    public abstract class JournalPanel : Panel
    {
        public override void OnStartShowing()
        {
            Journal.Add("show panel " + GetType().Name);
            base.OnStartShowing();
        }

        public override void OnStartHiding()
        {
            Journal.Add("hide panel " + GetType().Name);
            base.OnStartHiding();
        }
    }

    public sealed class TopBar : JournalPanel
    {
    }

    /// <summary>Keeps itself on show: not shown again while visible.</summary>
    public sealed class TabBar : JournalPanel
    {
        public override bool IsKeepOnShowNeeded() => true;
    }
}

namespace Tavik.Fixtures.UI.Popups
{
    public abstract class JournalPopup : Popup
    {
        public override void OnStartShowing()
        {
            Journal.Add("show popup " + GetType().Name);
            base.OnStartShowing();
        }
    }

    public sealed class Finish : JournalPopup
    {
    }

    public sealed class Rate : JournalPopup
    {
    }

    public sealed class Notice : JournalPopup
    {
    }
}
