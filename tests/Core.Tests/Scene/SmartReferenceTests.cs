/*
 * Checks lazy references that load a template by path, at once through Value or later through
 * LoadAsync, and that give their asset handle back on Release. FrameLoader stands between a
 * reference and a real asset package: it counts requests, queues the asynchronous ones and
 * completes them from the frame loop. The fixture writes a small package to a temporary folder and
 * installs the loader; tests then step frames and compare callbacks, load counts and the package's
 * reference counts.
 */
using Engine;
using Engine.Assets;
using Quarn.Packages.Pools.Managers;
using SmartReference.Runtime;
using SmartObject = SmartReference.Runtime.ISmartReferenceLoader.SmartObject;
using SmartRef = SmartReference.Runtime.SmartReference;

namespace Core.Tests.SceneObjects;

/// <summary>
/// A loader over a real asset package of templates: synchronous loads at once, asynchronous ones completed by the
/// frame loop a set number of frames later, unless their token was cancelled first. Objects are handed out as the
/// template's root component of the asked class (or the template object itself).
/// </summary>
internal sealed class FrameLoader : ISmartReferenceLoader
{
    private readonly AssetPackage _package;
    private readonly Runtime _runtime;
    /// <summary>
    /// Asynchronous requests in the order they came. Due is the frame count from which an entry may
    /// complete.
    /// </summary>
    private readonly List<(int Due, string Path, Type Type, Action<SmartObject> Callback, CancellationToken Token)> _pending = new();

    public int Loads, AsyncLoads;
    /// <summary>
    /// Read when a request is queued, so a change affects later requests and leaves the due frame
    /// of those already waiting.
    /// </summary>
    public int Frames = 2;

    public FrameLoader(AssetPackage package, Runtime runtime)
    {
        _package = package;
        _runtime = runtime;
        // Ties completion to the runtime's frames: without a step, a pending load stays pending.
        runtime.AddSystem(FramePhase.PostUpdate, 100, Tick);
    }

    public int Pending => _pending.Count;

    public SmartObject Load(string path, Type type)
    {
        // Counted before the path is looked up, so failed attempts count as well.
        Loads++;
        return Resolve(path, type);
    }

    public void LoadAsync(string path, Type type, Action<SmartObject> callback, CancellationToken token)
    {
        AsyncLoads++;
        _pending.Add((_runtime.FrameCount + Frames, path, type, callback, token));
    }

    private SmartObject Resolve(string path, Type type)
    {
        // Neither object nor handle marks an unknown path; the reference reports this as a failed
        // load.
        if (!_package.Contains(path)) return new SmartObject(null, null);
        // The package is asked for the whole scene object, whatever the type, and the wanted
        // component is picked from it afterwards. The handle travels with the result, so the
        // receiver is the one who has to release it.
        var handle = _package.Load(path, typeof(SceneObject));
        var template = (SceneObject)handle.Result!;
        return new SmartObject(type == typeof(SceneObject) ? template : template.GetComponent(type), handle);
    }

    private void Tick()
    {
        // Works on a copy because entries are removed in the loop and a callback may queue another
        // load; changing a list while enumerating it throws.
        foreach (var load in _pending.ToList())
        {
            // Tested before the due frame and before Resolve, so a cancelled request leaves
            // without taking a handle or calling back.
            if (load.Token.IsCancellationRequested) { _pending.Remove(load); continue; }
            // A request queued at frame 10 with Frames at 2 is due at 12 and is passed over at 11.
            if (load.Due > _runtime.FrameCount) continue;
            _pending.Remove(load);
            load.Callback(Resolve(load.Path, load.Type));
        }
    }
}

[Collection(CoreStatics.Name)]
public sealed class SmartReferenceTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// A fresh name for each test instance keeps the packages of different tests apart on disk.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brazenloop-refs-" + Guid.NewGuid().ToString("N"));
    private readonly AssetPackage _package;
    private readonly FrameLoader _loader;
    private readonly Bullet _note;

    public SmartReferenceTests()
    {
        // The two templates differ in their removal answer, true here and the default false for
        // the other, which decides what Release does to their pools.
        _note = SceneKit.Template<Bullet>("Packages/Note", "Note", b => b.removable = true);
        SceneKit.Template<Bullet>("Packages/Kept", "Kept");
        var folder = Path.Combine(_root, "Pkg");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "manifest.json"),
            """
            { "name": "Pkg", "version": "1", "assets": [
              { "address": "note", "type": "template", "template": "Packages/Note" },
              { "address": "kept", "type": "template", "template": "Packages/Kept" } ] }
            """);
        // The root has to be set before Initialize, which finds the package by name beneath it.
        AssetPackages.Current.ContentRoot = _root;
        _package = AssetPackages.Current.Initialize("Pkg");
        _loader = new FrameLoader(_package, _world.Runtime);
        SmartRef.InitWithCustomLoader(_loader);
    }

    public void Dispose()
    {
        _world.Dispose();
        // A folder that is still in use only leaves temporary files behind; it does not fail the
        // test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private void Frames(int count) => _world.Runtime.Frame(count);

    [Fact]
    public void Reading_twice_loads_once_and_a_loaded_reference_calls_back_at_once()
    {
        var reference = new SmartReference<Bullet> { path = "note" };

        Assert.Same(_note, reference.Value);
        Bullet? converted = reference;
        Assert.Same(_note, converted);
        Assert.Equal(1, _loader.Loads);

        Bullet? got = null;
        // The object is already loaded, so the callback runs inside this call, with no frame
        // stepped and no request to the loader.
        reference.LoadAsync(b => got = b);
        Assert.Same(_note, got);
        Assert.Equal(0, _loader.AsyncLoads);
    }

    [Fact]
    public void An_empty_path_loads_nothing_and_never_calls_back()
    {
        var reference = new SmartReference<Bullet>();
        var called = false;
        reference.LoadAsync(_ => called = true);
        // More frames than the loader's delay of 2, so a request wrongly queued would have
        // completed by now.
        Frames(3);
        Assert.Null(reference.Value);
        Assert.False(called);
        Assert.Equal((0, 0), (_loader.Loads, _loader.AsyncLoads));
        Assert.Empty(_world.Entries);
    }

    [Fact]
    public void A_missing_loader_or_asset_is_reported_and_tried_again()
    {
        // Drops the loader installed by the constructor to reach the case without one.
        SmartRef.ResetForTests();
        var reference = new SmartReference<Bullet> { path = "gone" };
        Assert.Null(reference.Value);
        Assert.Contains("[SmartReference] loader is null, path: gone", _world.Console.Messages(ConsoleChannel.Error));

        SmartRef.InitWithCustomLoader(_loader);
        Assert.Null(reference.Value);
        Assert.Null(reference.Value);
        // A failure is not remembered: both reads with a loader present asked it again.
        Assert.Equal(2, _loader.Loads);
        Assert.Contains("[SmartReference] load failed, path: gone", _world.Console.Messages(ConsoleChannel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Release_or_Abort_while_loads_are_pending_cancels_every_one_of_them(bool release)
    {
        var reference = new SmartReference<Bullet> { path = "note" };
        var callbacks = 0;
        reference.LoadAsync(_ => callbacks++);
        reference.LoadAsync(_ => callbacks++);

        if (release) reference.Release();
        else reference.Abort();
        // Four frames exceed the delay of 2, so either load would have called back had its token
        // not been cancelled.
        Frames(4);

        Assert.Equal(0, callbacks);
        Assert.False(reference.IsLoaded);
        Assert.Equal(0, _package.ReferenceCount("note"));

        // Cancellation must not stick to the reference: this request needs a token of its own that
        // is still live.
        reference.LoadAsync(_ => callbacks++); // a fresh load after the cancellation runs
        Frames(3);
        Assert.Equal(1, callbacks);
        Assert.Same(_note, reference.Value);
    }

    [Fact]
    public void Two_pending_loads_both_call_back_and_keep_one_handle()
    {
        var reference = new SmartReference<Bullet> { path = "note" };
        var got = new List<Bullet?>();
        reference.LoadAsync(got.Add);
        // Puts the second request one frame behind the first, so it completes when the reference
        // already holds an object.
        _loader.Frames = 3;
        reference.LoadAsync(got.Add);

        Frames(4);

        Assert.Equal(new Bullet?[] { _note, _note }, got);
        // Resolve ran twice and loaded from the package each time, so a count of 1 means the
        // surplus handle was given back.
        Assert.Equal(1, _package.ReferenceCount("note"));
        reference.Release();
        Assert.Equal(0, _package.ReferenceCount("note"));
        // A repeated release has no handle left to return and must not lower the count further.
        reference.Release();
        Assert.Equal(0, _package.ReferenceCount("note"));
        Assert.False(reference.IsLoaded);
    }

    [Fact]
    public void Release_releases_only_the_pools_made_from_that_template_when_it_asks_for_removal()
    {
        var note = new SmartReference<Bullet> { path = "note" };
        var kept = new SmartReference<Bullet> { path = "kept" };
        var noteElement = PoolsManager.CreateElement<Bullet>(note.Value!);
        var keptElement = PoolsManager.CreateElement<Bullet>(kept.Value!);
        // Fetched before the release, since reading Value afterwards would load the template
        // again.
        var notePool = PoolsManager.GetPool(note.Value!.InstanceId)!;

        note.Release();
        kept.Release();
        Frames(1);

        Assert.True(noteElement.IsDestroyed);
        Assert.Equal(0, notePool.GetCapacity());
        Assert.False(keptElement.IsDestroyed);
        // This template does not ask for removal, so its pool keeps the element handed out,
        // although the asset handle below is released in both cases.
        Assert.Equal(1, PoolsManager.GetPool(keptElement.GetReferenceInstanceId())!.GetCount());
        Assert.Equal((0, 0), (_package.ReferenceCount("note"), _package.ReferenceCount("kept")));
        Assert.Same(_note, note.Value); // loads again after a release
    }
}
