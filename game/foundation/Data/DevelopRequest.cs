using Quarn;

namespace Tavik.Application.Data
{
    /// <summary>
    /// Developer mode asked for on the command line (the app's <c>--develop</c>): when the parameter record is loaded,
    /// <see cref="Parameter.DevelopMode"/> is set and stored, as the settings screen's hidden gesture does, so the
    /// framework switch and the developer presentations follow from the very start.
    /// </summary>
    [StaticState]
    public static class DevelopRequest
    {
        public static bool onStart;

        static DevelopRequest()
        {
        }

        /// <summary>The first time after the request: sets and stores developer mode in <paramref name="parameter"/> when it is off.</summary>
        public static void Apply(Parameter parameter)
        {
            if (!onStart) return;
            // Once: switching developer mode off later in the run (the parameter editor) sticks.
            onStart = false;
            if (parameter.DevelopMode) return;
            parameter.DevelopMode = true;
            parameter.Save();
        }

        internal static void ResetForTests() => onStart = false;
    }
}
