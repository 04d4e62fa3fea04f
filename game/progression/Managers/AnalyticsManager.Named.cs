using Quarn;
using Quarn.Toolkit.Extensions;

namespace Tavik.Application.Managers
{
    // Events named by text (the interface's senders): each goes to its family's builder, so it carries its family's
    // counters and common parameters like every other event.
    public static partial class AnalyticsManager
    {
        public static partial class Events
        {
            /// <summary>
            /// Sends the event <paramref name="name"/> through its family: coin and skip-it events with their totals,
            /// song_click with the song set (its "play_type" becomes the current song's play type), reward_progression
            /// counted with its step, percent and item, funnel events once per device; any other name through the send
            /// path as given.
            /// </summary>
            public static void SendNamed(string name, IEnumerable<(string Key, string Value)> parameters)
            {
                ArgumentNullException.ThrowIfNull(name);
                var given = new Dictionary<string, object>();
                foreach (var (key, value) in parameters ?? Array.Empty<(string, string)>()) given[key] = value ?? string.Empty;
                if (TryMember<CoinEvents.Event>(name, out var coin)) CoinEvents.Send(coin, given);
                else if (TryMember<SkipItEvents.Event>(name, out var skipIt)) SkipItEvents.Send(skipIt, given);
                else if (TryMember<FnFireEvent>(name, out var funnel)) FnEvents.Send(funnel, given);
                else if (name == nameof(SongEvent.song_click))
                {
                    TryMember<SongEngagementEvents.SongPlayType>(given.TryGetValue("play_type", out var type) ? TextOf(type) : "", out var playType);
                    SongEngagementEvents.SongClick(playType);
                }
                else if (name == nameof(WeaponEvents.Event.reward_progression))
                {
                    var step = given.TryGetValue("step", out var s) ? TextOf(s).ToInt("reward_progression step") : 0;
                    var percent = given.TryGetValue("percent", out var p) ? TextOf(p).ToFloat("reward_progression percent") : 0f;
                    var item = given.TryGetValue("item_id", out var i) ? TextOf(i).ToInt("reward_progression item_id") : 0;
                    WeaponEvents.RewardProgression(step, percent, item);
                }
                else Send(name, given);
            }

            /// <summary>The member of <typeparamref name="T"/> named exactly <paramref name="name"/> (no numbers, no case folding).</summary>
            private static bool TryMember<T>(string name, out T member) where T : struct, Enum
            {
                foreach (var value in Enum.GetValues<T>())
                {
                    if (value.ToString() != name) continue;
                    member = value;
                    return true;
                }
                member = default;
                return false;
            }
        }
    }
}
