using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    /// <summary>The runner's manager. (Only the screen-to-road conversions are here so far.)</summary>
    public static partial class PlayerManager
    {
        /// <summary>
        /// The world y of the point at the horizontal centre of the screen and at <paramref name="fraction"/> of its
        /// height, on the main camera's near plane; 0 without a main camera.
        /// </summary>
        public static float CalculateYPercent(float fraction)
        {
            var camera = Camera.Main;
            if (camera is null) return 0f;
            var screen = new Vector3(Screen.Width * 0.5f, Screen.Height * fraction, camera.NearClip);
            return camera.ScreenToWorldPoint(screen).Y;
        }

        /// <summary>As <see cref="CalculateYPercent"/>, with the point lowered by the height outside the safe area.</summary>
        public static float CalculateYPercentSafe(float fraction)
        {
            var height = Screen.Height;
            var safeHeight = Screen.SafeArea.Height;
            var outside = height - safeHeight;
            Log.i(string.Format(CultureInfo.InvariantCulture, " Screen {0} {1} :{2}", height, safeHeight, outside));
            var camera = Camera.Main;
            if (camera is null) return 0f;
            var screen = new Vector3(Screen.Width * 0.5f, height * fraction - outside, camera.NearClip);
            return camera.ScreenToWorldPoint(screen).Y;
        }
    }
}
