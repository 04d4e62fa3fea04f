namespace Tavik.Application.Popups
{
    /// <summary>The shared base of the game's popups.</summary>
    public class Popup : Quarn.Popups.Popup
    {
        public override void OnCreate() => base.OnCreate();
    }
}
