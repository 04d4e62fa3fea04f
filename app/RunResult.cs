using System.Globalization;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Brazenloop;

/// <summary>
/// What a headless autoplayed run ends with: the song, its score and stars, the notes hit and missed, and the frame
/// at which the run reached its result. The app listens from the moment it asks for the song and prints one line.
/// </summary>
internal sealed class RunResult
{
    private readonly HashSet<Tavik.Application.Data.Note> _hits = new(ReferenceEqualityComparer.Instance);
    private int _misses;

    /// <summary>Listens to the game's hit and miss events (bound by the boot: call it after the boot).</summary>
    public static RunResult Listen()
    {
        var result = new RunResult();
        GameEvents.PlayerHitNote += (_, note) => result._hits.Add(note);
        GameEvents.PlayerMissNote += _ => result._misses++;
        // The result panel raises it as it starts to show, after paying the run.
        GameEvents.FinishWithCoin += _ => result._shown = true;
        return result;
    }

    private bool _shown;

    /// <summary>The run's result is reached: the result panel (complete, lose or surrender) has shown.</summary>
    public bool Reached() => _shown;

    public int Hits => _hits.Count;
    public int Misses => _misses;

    /// <summary>The one line a headless autoplayed run prints at its result.</summary>
    public string Line(int frames)
    {
        var song = SongsManager.currentItem;
        return string.Format(CultureInfo.InvariantCulture,
            "Autoplay result: song {0} finished, score {1:0}, stars {2}, hits {3}, misses {4}, frames {5}",
            song?.id.ToString(CultureInfo.InvariantCulture) ?? "?", CounterManager.score, CounterManager.starCount, Hits, Misses, frames);
    }
}
