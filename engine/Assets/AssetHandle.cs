namespace Engine.Assets;

/// <summary>Where a load stands.</summary>
public enum AssetLoadStatus
{
    Pending,
    Succeeded,
    Failed,
    /// <summary>Cancelled through its token, or released before it finished.</summary>
    Canceled,
}

/// <summary>
/// One load of one address. A handle that succeeded holds one reference to its asset until <see cref="Release"/>;
/// the package frees the asset when no handle holds it any more. Releasing a pending load cancels it: it never
/// completes, <see cref="Completed"/> is not raised and <see cref="Task"/> ends cancelled. Main thread only.
/// </summary>
public abstract class AssetHandle
{
    private Action<AssetHandle>? _completed;
    private bool _released;
    private CancellationTokenRegistration _registration;
    internal LoadedAsset? Record;
    internal Func<double>? ProgressSource;

    private protected AssetHandle(AssetPackage package, string address, Type assetType)
    {
        Package = package;
        Address = address;
        AssetType = assetType;
    }

    public AssetPackage Package { get; }
    public string Address { get; }

    /// <summary>The type that was asked for.</summary>
    public Type AssetType { get; }

    public AssetLoadStatus Status { get; private set; } = AssetLoadStatus.Pending;

    public bool IsDone => Status != AssetLoadStatus.Pending;

    /// <summary>True while the handle holds its asset: succeeded and not released.</summary>
    public bool IsValid => Status == AssetLoadStatus.Succeeded && !_released;

    public bool IsReleased => _released;

    /// <summary>0 to 1: the share of the file read while pending, 1 once done.</summary>
    public float Progress => IsDone ? 1f : (float)Math.Clamp(ProgressSource?.Invoke() ?? 0, 0, 0.99);

    /// <summary>Why the load failed; null otherwise.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The asset; null unless the handle is valid.</summary>
    public object? Result => IsValid ? ResultObject : null;

    private protected abstract object? ResultObject { get; }

    /// <summary>Ends with the asset, faults with <see cref="Error"/>, or is cancelled.</summary>
    public Task Task => BaseTask;

    private protected abstract Task BaseTask { get; }

    /// <summary>The frame in which the load was asked for; it completes in a later one.</summary>
    internal int RequestFrame { get; set; }

    internal CancellationToken Token { get; set; }

    /// <summary>
    /// Raised on the main thread when the load succeeded or failed (never when cancelled or released). Subscribing
    /// to a handle that has already succeeded or failed calls the handler at once.
    /// </summary>
    public event Action<AssetHandle>? Completed
    {
        add
        {
            if (value is null) return;
            if (Status is AssetLoadStatus.Succeeded or AssetLoadStatus.Failed)
            {
                if (!_released) Invoke(value);
                return;
            }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>
    /// Gives the asset back: a pending load is cancelled; a held asset loses this reference (freed when it was the
    /// last). A second release does nothing.
    /// </summary>
    public void Release()
    {
        if (_released) return;
        _released = true;
        if (Status == AssetLoadStatus.Pending)
        {
            Cancel();
            return;
        }
        _completed = null;
        if (Status == AssetLoadStatus.Succeeded && Record is { } record)
        {
            Record = null;
            Package.ReleaseRecord(record);
        }
    }

    internal void WatchToken(CancellationToken token, MainThreadContext context)
    {
        Token = token;
        if (token.CanBeCanceled)
            _registration = token.Register(() => context.Post(_ => { if (Status == AssetLoadStatus.Pending) Cancel(); }, null));
    }

    internal void Succeed(object result, LoadedAsset record)
    {
        Record = record;
        SetResult(result);
        Status = AssetLoadStatus.Succeeded;
        Finish();
        CompleteTask();
    }

    internal void Fail(Exception error)
    {
        Error = error;
        Status = AssetLoadStatus.Failed;
        Finish();
        FailTask(error);
    }

    internal void Cancel()
    {
        if (Status != AssetLoadStatus.Pending) return;
        Status = AssetLoadStatus.Canceled;
        _completed = null;
        _registration.Dispose();
        CancelTask();
    }

    private void Finish()
    {
        _registration.Dispose();
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) Invoke((Action<AssetHandle>)h);
    }

    private void Invoke(Action<AssetHandle> handler)
    {
        try { handler(this); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    private protected abstract void SetResult(object result);
    private protected abstract void CompleteTask();
    private protected abstract void FailTask(Exception error);
    private protected abstract void CancelTask();

    public override string ToString() => $"{Package.Name}:{Address} ({Status})";
}

/// <summary>A load whose asset is a <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly TaskCompletionSource<T> _tcs = new();
    private T? _result;

    internal AssetHandle(AssetPackage package, string address, Type? assetType = null) : base(package, address, assetType ?? typeof(T)) { }

    /// <summary>The asset; null unless the handle is valid.</summary>
    public new T? Result => IsValid ? _result : null;

    public new Task<T> Task => _tcs.Task;

    private protected override object? ResultObject => _result;
    private protected override Task BaseTask => _tcs.Task;

    private protected override void SetResult(object result) => _result = (T)result;
    private protected override void CompleteTask() => _tcs.TrySetResult(_result!);

    private protected override void FailTask(Exception error)
    {
        _tcs.TrySetException(error);
        _ = _tcs.Task.Exception; // the error is the handle's to report; an unobserved task is not a second report
    }

    private protected override void CancelTask()
    {
        _result = null;
        _tcs.TrySetCanceled();
    }
}
