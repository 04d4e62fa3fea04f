namespace Quarn.Platform
{
    /// <summary>A short system toast. Only Android shows one; elsewhere there is no activity and nothing happens.</summary>
    public static class Toast
    {
        public static void ShowToastMessage(string message)
        {
            ShowAndroidToastMessage(message);
        }

        /// <summary>
        /// Asks the current Android activity to show a short toast on its UI thread. This platform has no Android
        /// activity, so the call does nothing.
        /// </summary>
        public static void ShowAndroidToastMessage(string message)
        {
        }
    }
}
