using Engine;
using Quarn;
using Quarn.Toolkit;

namespace Tavik
{
    /// <summary>
    /// The country lookup of the device's public address: a GET to a JSON service whose answer names the caller's
    /// country. The service's address is a setting and empty by default; without an address no request is made and
    /// nothing is restricted.
    /// </summary>
    [StaticState]
    public class IpCheck : SingletonMono<IpCheck>
    {
        /// <summary>What an answer holds when it names the blocked country (exact characters, no spaces).</summary>
        public const string BlockedCountryMarker = "\"country\":\"CN\"";

        /// <summary>The address of the country lookup; empty means no lookup.</summary>
        public static string ServiceAddress = string.Empty;

        /// <summary>The HTTP handler behind the lookup (tests inject one); the default handler when none.</summary>
        public static HttpMessageHandler? Handler;

        /// <summary>Seconds a lookup may take.</summary>
        public const double RequestTimeoutSeconds = 10;

        /// <summary>The longest answer read, in bytes; a longer one is a failed lookup.</summary>
        public const int MaxAnswerBytes = 4096;

        /// <summary>False until a lookup answer names the blocked country.</summary>
        public bool IsChina;

        /// <summary>The lookup started last (for tests), or none.</summary>
        public Task? request;

        /// <summary>Starts the lookup routine.</summary>
        public void SendRequest() => request = Routines.Start(SendGetRequest);

        /// <summary>
        /// Sends the GET and looks for the blocked country in the answer. A failed lookup (no answer, an error status,
        /// an answer longer than <see cref="MaxAnswerBytes"/>) logs nothing.
        /// </summary>
        public async Task SendGetRequest()
        {
            var address = ServiceAddress;
            if (string.IsNullOrWhiteSpace(address)) return;
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
                return;

            var handler = Handler;
            // Off the main thread, through the engine: the answer arrives inside a frame at a known point.
            var text = await Runtime.Current.Background.Run("country lookup at " + address, () => Fetch(uri, handler));
            if (text is null) return;
            Log.i($"country {text}");
            if (text.Contains(BlockedCountryMarker, StringComparison.Ordinal)) IsChina = true;
        }

        /// <summary>The answer's text; none when the lookup failed or did not succeed.</summary>
        private static async Task<string?> Fetch(Uri uri, HttpMessageHandler? handler)
        {
            using var client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
            client.Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
            client.MaxResponseContentBufferSize = MaxAnswerBytes;
            try
            {
                using var response = await client.GetAsync(uri).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return null;
                return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            }
            catch (Exception failure) when (failure is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                return null;
            }
        }

        /// <summary>Back to the defaults (for tests).</summary>
        internal static void ResetForTests()
        {
            ServiceAddress = string.Empty;
            Handler = null;
        }
    }
}
