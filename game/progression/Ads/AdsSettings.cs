using Quarn.Settings;

namespace Tavik.Application.Settings
{
    /// <summary>The build's ad and attribution set-up (the asset "settings.ads").</summary>
    public class AdsSettings : BaseSettings
    {
        /// <summary>The ad mediation service's application key (9 hexadecimal characters).</summary>
        public string appKey = "";

        /// <summary>The mediation platform's name, sent as "ad_platform" with every impression.</summary>
        public string adPlatform = "";

        /// <summary>The attribution service's identifier of the mediation platform, given with every ad revenue report.</summary>
        public string attributionMediationId = "";
    }
}
