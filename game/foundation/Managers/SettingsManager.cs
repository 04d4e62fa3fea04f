using System.Globalization;
using Quarn;
using Tavik.Application.Data;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The game settings manager: the lane positions and the one tuning parameter record. (Only the members the data
    /// records read are here so far.)
    /// </summary>
    public static partial class SettingsManager
    {
        /// <summary>The x positions of the six lanes, by a note's lane 0 to 5.</summary>
        public static float[] lines = { -4.2f, -3.1f, -2.0f, 2.0f, 3.1f, 4.2f };

        /// <summary>The tuning parameter record; replaced only by <see cref="LoadParameterDefault"/>.</summary>
        public static Parameter parameter = new();

        /// <summary>Replaces the record with a new one holding only the compiled defaults, stores it and announces it.</summary>
        public static void LoadParameterDefault()
        {
            parameter = new Parameter();
            Log.i(string.Format(CultureInfo.InvariantCulture, "LoadParameterDefault....{0}", parameter.shake_strong_note));
            parameter.Save();
            Events.SettingsChanged.Call(parameter);
        }

        /// <summary>Puts the record and the lanes back to a new run's values.</summary>
        internal static void ResetForTests()
        {
            lines = new[] { -4.2f, -3.1f, -2.0f, 2.0f, 3.1f, 4.2f };
            parameter = new Parameter();
        }
    }
}
