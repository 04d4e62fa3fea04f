using Quarn;

namespace Tavik.Application.Controllers
{
    /// <summary>
    /// The game's UI machine. Everything it does comes from its base: it follows the game-flow machine by state name,
    /// with one plain state per screen; its own states are the two below.
    /// </summary>
    public sealed class UIStateMachine : BaseUIStateMachine
    {
        public sealed class Finish : UIState
        {
            public override void CloseState() => Log.i("Finish close ");
        }

        public sealed class AdminTools : UIState
        {
            public override void CloseState() => Log.i("AdminTools close ");
        }
    }
}
