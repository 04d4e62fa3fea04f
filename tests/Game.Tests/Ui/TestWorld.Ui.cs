namespace Game.Tests;

internal sealed partial class TestWorld
{
    /// <summary>The interface's statics: the drawn covers and the banner height.</summary>
    partial void ResetUi()
    {
        Tavik.Application.UI.UiCovers.ResetForTests();
        Tavik.Application.UI.BannerRect.BannerHeight = 0f;
    }
}
