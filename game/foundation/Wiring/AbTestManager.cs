using Quarn;
using Quarn.Toolkit.Extensions;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Per-song overrides delivered by the remote configuration as text ("12:300~14:250": song id, value): boss hit
    /// points, skip-it rewards, background and bullet. Applied at each song-list load and, once subscribed, at each
    /// remote update of one of the four keys.
    /// </summary>
    public class AbTestManager
    {
        static AbTestManager()
        {
            try
            {
                Events.RemoteParameterUpdated += OnRemoteParametersUpdated;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Song id → value from the override text; the first entry of an id wins. A malformed piece fails.</summary>
        public static Dictionary<int, int> buildMap(string remoteData)
        {
            var map = new Dictionary<int, int>();
            foreach (var piece in remoteData.Split('~'))
            {
                var parts = piece.Split(':');
                var id = parts[0].ToInt("no additional info");
                var value = parts[1].ToInt("no additional info");
                map.TryAdd(id, value);
            }
            return map;
        }

        public static void OnRemoteParametersUpdated(string parameter)
        {
            if (parameter == "bosss_hp") AbBossHp.ApplyData();
            else if (parameter == "skip_its") AbSkipIt.ApplyData();
            else if (parameter == "ab_background") AbBackground.ApplyData();
            else if (parameter == "ab_bullet") AbBullet.ApplyData();
        }

        /// <summary>
        /// Sets <paramref name="apply"/> on every song row whose id the override text names. A text that cannot be read
        /// is logged and skipped (no row changes), so that one bad override never keeps the song list from loading.
        /// False when it was skipped.
        /// </summary>
        private static bool Apply(string key, string text, Action<SongItem, int> apply)
        {
            Dictionary<int, int> map;
            try
            {
                map = buildMap(text);
            }
            catch (Exception failure) when (failure is ArgumentException or IndexOutOfRangeException)
            {
                Log.e("The override of " + key + " cannot be read and is skipped: " + failure.Message);
                return false;
            }
            foreach (var row in SettingsManager.songs.songListConfig.items)
                if (map.TryGetValue(row.id, out var value)) apply(row, value);
            return true;
        }

        public static class AbBossHp
        {
            public static void ApplyData()
            {
                var text = SettingsManager.parameter.bosss_hp;
                if (text.Length > 0) Apply("bosss_hp", text, (row, v) => row.bossHp = v);
            }
        }

        public static class AbSkipIt
        {
            public static void ApplyData()
            {
                var text = SettingsManager.parameter.skip_its;
                if (text.Length > 0) Apply("skip_its", text, (row, v) => row.skipIts = v);
            }
        }

        public static class AbBackground
        {
            public static void ApplyData()
            {
                var text = SettingsManager.parameter.ab_background;
                if (text.Length == 0) return;
                var applied = Apply("ab_background", text, (row, v) =>
                {
                    Log.i($"Set backgroundId {row.backgroundId} {v}");
                    row.backgroundId = v;
                });
                if (applied) Events.ThemeValueChange?.Call();
            }
        }

        public static class AbBullet
        {
            public static void ApplyData()
            {
                var text = SettingsManager.parameter.ab_bullet;
                if (text.Length > 0) Apply("ab_bullet", text, (row, v) => row.bulletId = v);
            }
        }
    }
}
