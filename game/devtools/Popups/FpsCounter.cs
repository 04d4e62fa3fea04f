using Quarn.Popups;

namespace Tavik.Application.Popups
{
    /// <summary>The developer frame-rate popup. (Its content comes later.)</summary>
    public class FpsCounter : Popup
    {
    }
}
