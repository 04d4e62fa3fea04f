namespace Tavik.Application.Managers
{
    /// <summary>
    /// The analytics event catalogue and its machinery. Every event goes out through <see cref="Events.Send(string, Dictionary{string, object}?)"/>;
    /// its families are nested classes of <see cref="Events"/>. Enum values that become names or parameters are sent by
    /// their member names, so the members keep the names the events carry.
    /// </summary>
    public static partial class AnalyticsManager
    {
        /// <summary>What a rewarded video pays for (parameter "reward").</summary>
        public enum AdsReward
        {
            none = 0,
            revive = 1,
            song_unlock = 2,
            gunskin_unlock = 3,
            gun_upgrade = 4,
            bonus_result = 5,
            daily_claim = 6,
            others = 7,
        }

        /// <summary>Where an ad was asked for (parameter "location").</summary>
        public enum AdsLocation
        {
            home = 0,
            result = 1,
            loading = 2,
            action_phase = 3,
            revive_gameplay = 4,
            revive_ending = 5,
            reward_progression = 6,
            setting = 7,
            chapter = 8,
            weapon = 9,
            shop = 10,
            mission = 11,
        }

        /// <summary>The funnel events: each goes out at most once per device.</summary>
        public enum FnFireEvent
        {
            fn_loading_start = 0,
            fn_loading_end = 1,
            fn_game_start = 2,
            fn_song_start_tutorial = 3,
            fn_song_15s = 4,
            fn_song_ending = 5,
            fn_song_end_tutorial = 6,
            fn_song_fail = 7,
            fn_song_result_tutorial = 8,
            fn_result_nextsong = 9,
            fn_tutorial_churn = 10,
            fn_upgrade_tutorial = 11,
            fn_gun_upgrade = 12,
            fn_mission_actived = 13,
        }

        /// <summary>The ad events (the openads members are never sent).</summary>
        public enum AdsEvent
        {
            ad_impression = 0,
            fullads_request = 1,
            fullads_request_failed = 2,
            fullads_request_success = 3,
            fullads_show_ready = 4,
            fullads_show_notready = 5,
            fullads_show = 6,
            fullads_show_failed = 7,
            fullads_finish = 8,
            fullads_show_called = 9,
            videoads_show_ready = 10,
            videoads_show_notready = 11,
            videoads_show = 12,
            videoads_show_called = 13,
            videoads_click = 14,
            videoads_finish = 15,
            videoads_show_failed = 16,
            openads_show_called = 17,
            openads_show_ready = 18,
            openads_show_notready = 19,
            openads_show = 20,
            openads_show_failed = 21,
            openads_click = 22,
        }

        /// <summary>User properties (declared; no event uses them).</summary>
        public enum UserKey
        {
            uid = 0,
            screen = 1,
        }

        /// <summary>Single-value events (declared without members; no event uses them).</summary>
        public enum FireEvent
        {
        }

        public static partial class Events
        {
            /// <summary>The song events.</summary>
            public enum SongEvent
            {
                song_start = 0,
                song_complete = 1,
                song_ending_complete = 2,
                song_end = 3,
                song_result = 4,
                song_fail = 5,
                song_revive = 6,
                song_revive_impression = 7,
                song_click = 8,
                song_ap = 9,
                song_unlock = 10,
                me_start = 11,
                me_result = 12,
                song_pause = 13,
                song_resume = 14,
                song_quit = 15,
                song_minimize = 16,
            }

            public static partial class SongEngagementEvents
            {
                /// <summary>How a revive is paid.</summary>
                public enum ReviveBy
                {
                    ads = 0,
                    fullads = 1,
                    coin = 2,
                    skipits = 3,
                }

                /// <summary>How the current song came to be played (kept on the song in memory).</summary>
                public enum SongPlayType
                {
                    none = 0,
                    replay = 1,
                    tutorial = 2,
                    chapter = 3,
                    home = 4,
                    result = 5,
                    others = 6,
                }

                /// <summary>How a song's ending was reached (no event uses it).</summary>
                public enum SongEndingType
                {
                    play = 0,
                    skip = 1,
                }
            }

            public static partial class WeaponEvents
            {
                public enum Event
                {
                    home_click = 0,
                    reward_progression = 1,
                    gun_preview = 2,
                    gun_tab = 3,
                    gun_upgrade = 4,
                    gunskin_unlock = 5,
                    gunskin_preview = 6,
                    gunskin_equip = 7,
                    gun_equip = 8,
                }
            }

            public static partial class CoinEvents
            {
                public enum Event
                {
                    coin_earned = 0,
                    coin_spent = 1,
                    daily_claim = 2,
                }

                /// <summary>Where coins were earned or spent (sent by name).</summary>
                public enum Location
                {
                    result_screen = 0,
                    result_screen_multiplier = 1,
                    weapon = 2,
                    daily_claim = 3,
                    revive = 4,
                    mission = 5,
                }
            }

            public static partial class SkipItEvents
            {
                public enum Event
                {
                    skipits_earned = 0,
                    skipits_spent = 1,
                }

                /// <summary>The places where a skip-it can be spent or earned (sent by name).</summary>
                public enum Location
                {
                    weapon = 0,
                    result_screen = 1,
                    action_phase = 2,
                    revive_screen = 3,
                    chapter = 4,
                    home = 5,
                    shop = 6,
                    reward_progression = 7,
                    gun_upgrade = 8,
                    mission = 9,
                }
            }

            public static partial class SocialEvents
            {
                public enum Event
                {
                    social_facebook_click = 0,
                    social_instagram_click = 1,
                    social_youtube_click = 2,
                }
            }
        }
    }
}
