namespace Engine.Tweening;

/// <summary>
/// A kept reference to one life of a tween that may be reused (a recyclable tween or delayed call goes back to its
/// pool when it ends): the handle holds the life it was taken in, so once the object plays for someone else the
/// handle is stale, is not alive and does nothing. The default handle is empty.
/// </summary>
public readonly record struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _generation;

    public TweenHandle(Tween? tween)
    {
        _tween = tween;
        _generation = tween?.Generation ?? 0;
    }

    /// <summary>True when the handle holds no tween.</summary>
    public bool IsEmpty => _tween is null;

    /// <summary>True when the tween is still in the life the handle was taken in.</summary>
    public bool IsCurrent => _tween is not null && _tween.Generation == _generation;

    /// <summary>Alive in the life the handle was taken in.</summary>
    public bool IsAlive => IsCurrent && _tween!.IsAlive;

    public void Kill(bool complete = false)
    {
        if (IsCurrent) _tween!.Kill(complete);
    }

    public void Complete()
    {
        if (IsCurrent) _tween!.Complete();
    }
}
