namespace Quarn
{
    /// <summary>A piece of UI shown and hidden as a whole.</summary>
    public interface IPresentation
    {
        void Show();
        void Hide();
        int SetOrderInParent(int order);
        int GetOrderInParent();
    }

    /// <summary>Marks a full screen.</summary>
    public interface IScreen : IPresentation
    {
    }

    /// <summary>Marks a popup.</summary>
    public interface IPopup : IPresentation
    {
    }
}
