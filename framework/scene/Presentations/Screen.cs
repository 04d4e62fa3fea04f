using Quarn.Presentations;

namespace Quarn.Screens
{
    /// <summary>A full screen; the UI state machine shows the one whose class name is the new flow state's name.</summary>
    public class Screen : Presentation, IScreen
    {
    }
}
