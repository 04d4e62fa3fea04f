namespace Engine.Tweening;

/// <summary>
/// A kept reference to one life of a reused sequence. A chain hands its sequence out again once it has ended, so the
/// handle also holds the life it was taken in: once the sequence has been made new for a later chain the handle is
/// stale, is not alive and does nothing. The default handle is empty (no sequence, not alive).
/// </summary>
public readonly record struct SequenceHandle
{
    private readonly TweenSequence? _sequence;
    private readonly int _generation;

    public SequenceHandle(TweenSequence? sequence)
    {
        _sequence = sequence;
        _generation = sequence?.Generation ?? 0;
    }

    /// <summary>True when the handle holds no sequence.</summary>
    public bool IsEmpty => _sequence is null;

    /// <summary>True when the sequence is still in the life the handle was taken in.</summary>
    public bool IsCurrent => _sequence is not null && _sequence.Generation == _generation;

    /// <summary>Alive in the life the handle was taken in.</summary>
    public bool IsAlive => IsCurrent && _sequence!.IsAlive;

    public bool IsComplete => IsCurrent && _sequence!.IsComplete;

    public bool IsPaused => IsCurrent && _sequence!.IsPaused;

    /// <summary>Cycles still to play; 0 for a stale or empty handle.</summary>
    public int RemainingLoops => IsCurrent ? _sequence!.RemainingLoops : 0;

    public void Pause()
    {
        if (IsCurrent) _sequence!.Pause();
    }

    public void Resume()
    {
        if (IsCurrent) _sequence!.Resume();
    }

    public void Kill(bool complete = false)
    {
        if (IsCurrent) _sequence!.Kill(complete);
    }

    public void Complete()
    {
        if (IsCurrent) _sequence!.Complete();
    }

    /// <summary>Sets the remaining cycles while the handle is current.</summary>
    public void SetRemainingLoops(int loops)
    {
        if (IsCurrent) _sequence!.RemainingLoops = loops;
    }
}
