using Quarn.Popups;

namespace Tavik.Application.Popups
{
    /// <summary>The popup that congratulates the player on finishing the tutorial. (Its content comes later.)</summary>
    public class TutorialCompleted : Popup
    {
    }
}
