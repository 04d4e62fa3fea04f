using Engine.UI;
using Quarn.Managers;

namespace Tavik.Application.Managers
{
    /// <summary>Screen sizes in the UI's reference units (1080 × 1920).</summary>
    public static class SceneManager
    {
        /// <summary>1920 / screen height for a height-matched canvas (any match value but 0), else 1080 / screen width.</summary>
        public static float GetScreenScaleFactor()
        {
            var scaler = CanvasManager.canvas?.SceneObject.GetComponent<CanvasScaler>()
                         ?? throw new InvalidOperationException("The canvas has no canvas scaler.");
            return ScaleFactor(scaler.MatchWidthOrHeight, Engine.Screen.Width, Engine.Screen.Height);
        }

        internal static float ScaleFactor(float match, int width, int height) => match != 0f ? 1920f / height : 1080f / width;

        public static float GetScreenWidth() => Engine.Screen.Width * GetScreenScaleFactor();

        public static float GetScreenHeight() => Engine.Screen.Height * GetScreenScaleFactor();
    }
}
