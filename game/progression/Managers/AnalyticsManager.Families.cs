using Quarn;
using Quarn.Managers;
using Quarn.Toolkit.Extensions;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    // The event families other than the songs': their common parameters and counters.
    public static partial class AnalyticsManager
    {
        public static partial class Events
        {
            /// <summary>The ad events of the ad behaviours: counted, with the connection, the song, the count, the behaviour's information and the mediation.</summary>
            public static class AdsEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                public static void Send(AdsEvent adsEvent, Dictionary<string, object>? info)
                {
                    parameters.Clear();
                    var count = TrackCounter.OnCounter(adsEvent);
                    parameters["connection"] = Connection();
                    if (SongsManager.currentItem is { } song) parameters["song_name"] = song.name;
                    parameters["accumulated_count"] = TextOf(count);
                    if (info is not null)
                        foreach (var (key, value) in info)
                            parameters.TryAdd(key, value);
                    parameters.TryAdd("mediation", string.Empty);
                    Events.Send(adsEvent, parameters);
                }
            }

            /// <summary>Coin events: an amount of 0 or less cancels the event; the totals grow with the amounts.</summary>
            public static partial class CoinEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                public static void Send(Event coinEvent, Dictionary<string, object>? extra)
                {
                    if (extra is not null)
                    {
                        if (extra.TryGetValue("amount_earned", out var earned))
                        {
                            var amount = TextOf(earned).ToInt("coin amount_earned");
                            if (amount <= 0) return;
                            TrackCounter.accummulatedEarn += amount;
                        }
                        if (extra.TryGetValue("amount_spent", out var spent))
                        {
                            var amount = TextOf(spent).ToInt("coin amount_spent");
                            if (amount <= 0) return;
                            TrackCounter.accummulatedSpent += amount;
                        }
                    }
                    buildParameter(coinEvent, true);
                    AddMissing(parameters, extra);
                    Events.Send(coinEvent, parameters);
                }

                /// <summary>Counts the event (when <paramref name="accumulate"/>) and fills the coin base.</summary>
                public static Dictionary<string, object> buildParameter(Event coinEvent, bool accumulate)
                {
                    var count = accumulate ? TrackCounter.OnCounter(coinEvent) : TrackCounter.GetCounter(coinEvent);
                    parameters.Clear();
                    switch (coinEvent)
                    {
                        case Event.daily_claim: parameters["accumulated_count"] = TextOf(count); break;
                        case Event.coin_spent: parameters["accummulated_spent"] = TrackCounter.accummulatedSpent; break;
                        case Event.coin_earned: parameters["accummulated_earn"] = TrackCounter.accummulatedEarn; break;
                    }
                    return parameters;
                }
            }

            /// <summary>Skip-it events: the totals grow with the amounts (no check on the sign).</summary>
            public static partial class SkipItEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                public static void Send(Event skipItEvent, Dictionary<string, object>? extra)
                {
                    if (extra is not null)
                    {
                        if (extra.TryGetValue("amount_earned", out var earned))
                            TrackCounter.accummulatedSkipItEarn += TextOf(earned).ToInt("skip-it amount_earned");
                        if (extra.TryGetValue("amount_spent", out var spent))
                            TrackCounter.accummulatedSkipItSpent += TextOf(spent).ToInt("skip-it amount_spent");
                    }
                    buildParameter(skipItEvent, true);
                    AddMissing(parameters, extra);
                    Events.Send(skipItEvent, parameters);
                }

                /// <summary>Counts the event (when <paramref name="accumulate"/>) and fills the skip-it base.</summary>
                public static Dictionary<string, object> buildParameter(Event skipItEvent, bool accumulate)
                {
                    if (accumulate) TrackCounter.OnCounter(skipItEvent);
                    parameters.Clear();
                    if (skipItEvent == Event.skipits_spent) parameters["accummulated_spent"] = TrackCounter.accummulatedSkipItSpent;
                    else parameters["accummulated_earn"] = TrackCounter.accummulatedSkipItEarn;
                    return parameters;
                }
            }

            /// <summary>Weapon events go out as their senders built them, except the counted reward progression.</summary>
            public static partial class WeaponEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                public static void Send(Event weaponEvent, Dictionary<string, object>? extra) => Events.Send(weaponEvent, extra);

                /// <summary>The reward progression gave its step: counted, with the step, the count, the percent and the item.</summary>
                public static void RewardProgression(int step, float percent, BaseItem item)
                {
                    ArgumentNullException.ThrowIfNull(item);
                    RewardProgression(step, percent, item.id);
                }

                /// <summary>The same for the item of id <paramref name="itemId"/>.</summary>
                public static void RewardProgression(int step, float percent, int itemId)
                {
                    var count = TrackCounter.OnCounter(Event.reward_progression);
                    parameters.Clear();
                    parameters["step"] = step;
                    parameters["accumulated_count"] = TextOf(count);
                    parameters["percent"] = percent;
                    parameters["type"] = "gun_skin";
                    parameters["item_id"] = itemId;
                    Events.Send(Event.reward_progression, parameters);
                }

                /// <summary>Counts (when asked) and starts a weapon dictionary with the count (no caller).</summary>
                public static Dictionary<string, object> buildParameter(Event weaponEvent, bool accumulate)
                {
                    var count = accumulate ? TrackCounter.OnCounter(weaponEvent) : TrackCounter.GetCounter(weaponEvent);
                    parameters.Clear();
                    parameters["accumulated_count"] = TextOf(count);
                    return parameters;
                }
            }

            /// <summary>The settings screen's link buttons: names only, not counted.</summary>
            public static partial class SocialEvents
            {
                public static void Send(Event socialEvent) => Events.Send(socialEvent, (Dictionary<string, object>?)null);
            }

            /// <summary>The funnel: each event at most once per device (a stored flag named like the event), not counted.</summary>
            public static partial class FnEvents
            {
                [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

                public static void Send(FnFireEvent fnEvent)
                {
                    parameters.Clear();
                    Send(fnEvent, parameters);
                }

                public static void Send(FnFireEvent fnEvent, Dictionary<string, object>? eventParameters)
                {
                    var name = TextOf(fnEvent);
                    if (StorageManager.GetBool(name, false)) return;
                    StorageManager.SetBool(name, true);
                    StorageManager.Save();
                    Events.Send(name, eventParameters);
                }
            }

            private static void AddMissing(Dictionary<string, object> target, Dictionary<string, object>? extra)
            {
                if (extra is null) return;
                foreach (var (key, value) in extra) target.TryAdd(key, value);
            }
        }
    }
}
