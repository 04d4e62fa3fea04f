/*
 * Tests asset packages on real files: each test writes a folder with a manifest and content under
 * a temporary content root, opens it and loads assets by address. Blocking loads return handles
 * that are already filled, while asynchronous ones finish only when frames are stepped, so the
 * helpers alternate between waiting for the workers and stepping. Handles count references to a
 * shared asset, and releasing the last one unloads it. A large part of the checks concerns paths:
 * what an entry may reach and which error it gives otherwise.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Tests.Audio;

namespace Engine.Tests.Assets;

public sealed class AssetPackageTests : AudioFixture
{
    /// <summary>
    /// A folder of its own for each test instance, so tests cannot see each other's packages.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brazenloop-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The thread that builds the fixture; completion callbacks are compared with it to show that
    /// they do not run on a worker.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Mixes public fields with a property, because typed settings have to fill both.
    /// </summary>
    public sealed class Tuning
    {
        public float speed;
        public List<string> names = new();
        public int Level { get; set; }
    }

    public AssetPackageTests()
    {
        Directory.CreateDirectory(_root);
        AssetPackages.Current.ContentRoot = _root;
    }

    /// <summary>
    /// The base is torn down before the files go. A folder that cannot be deleted is left behind
    /// rather than failing a test that passed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Only the start of a PNG: 16 bytes ending in the name IHDR, then width and height as
    /// big-endian integers at 16 and 20. There is no pixel data, so the texture tests rely on
    /// loading taking the size from the header alone.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// Decodes to 800 samples in 2 channels at 8000 Hz, the numbers the audio checks expect.
    /// </summary>
    private static readonly byte[] Wav = WavFile.Encode(WavFile.Ramp(800), 2, 8000, 1, 16);

    /// <summary>A package "Pkg" with these manifest entries and files.</summary>
    private AssetPackage Package(string assetsJson, params (string Path, byte[] Bytes)[] files)
    {
        var folder = Path.Combine(_root, "Pkg");
        Directory.CreateDirectory(folder);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Written after the files and before Initialize, which reads it. Bad paths do not make
        // opening fail; they are refused when the asset is loaded.
        File.WriteAllText(Path.Combine(folder, "manifest.json"), $"{{ \"name\": \"Pkg\", \"version\": \"7\", \"assets\": [ {assetsJson} ] }}");
        return AssetPackages.Current.Initialize("Pkg");
    }

    /// <summary>
    /// One entry of each kind. The template entry has no file: it names a registered template, so a
    /// test that loads "player" must register Prefabs/Player first.
    /// </summary>
    private AssetPackage Standard() => Package("""
        { "address": "Covers/Song.png", "type": "texture", "path": "textures/song.png" },
        { "address": "music.home", "type": "audio", "path": "audio/home" },
        { "address": "notes", "type": "text", "path": "text/notes.txt" },
        { "address": "settings.tuning", "type": "settings", "path": "settings/tuning.json" },
        { "address": "player", "type": "template", "template": "Prefabs/Player" }
        """,
        ("textures/song.png", Png(64, 32)),
        ("audio/home", Wav), // a cache-style file: no extension
        ("text/notes.txt", [0xEF, 0xBB, 0xBF, .. "héllo"u8]),
        ("settings/tuning.json", Encoding.UTF8.GetBytes("""{ "speed": 2.5, "names": ["a", "b"], "Level": 3, } // trailing comma and a comment""")));

    /// <summary>Steps frames (each after the work on worker threads is done, as the headless host does) until <paramref name="done"/> or a bound.</summary>
    private void StepUntil(Func<bool> done)
    {
        // Waiting for the workers first means that finished work is ready for the next step to
        // deliver, so the outcome does not depend on timing. The bound turns a load that never
        // completes into a failure instead of a hang.
        for (var i = 0; i < 2000 && !done(); i++)
        {
            Rt.Background.WaitForWorkers();
            Rt.Step(0.016f);
        }
        Assert.True(done(), "the load did not finish");
    }

    [Fact]
    public void Each_kind_loads_synchronously_by_address()
    {
        var player = Templates.Register("Prefabs/Player", "Player", _ => { });
        var package = Standard();

        Assert.Equal("7", package.Version);
        var texture = package.Load<Texture>("Covers/Song.png").Result!;
        // The texture is named after its file, without folder or extension, and not after its
        // address.
        Assert.Equal((64, 32, "song"), (texture.Width, texture.Height, texture.Name));
        var clip = package.Load<AudioClip>("music.home").Result!;
        Assert.Equal((800, 2, 8000, AudioDataLoadState.Loaded), (clip.Samples, clip.Channels, clip.Frequency, clip.LoadState));
        var text = package.Load<TextAsset>("notes").Result!;
        Assert.Equal("héllo", text.Text);
        // Three bytes of byte order mark and six of UTF-8, as é takes two. Bytes keeps the mark
        // and Text leaves it out.
        Assert.Equal(9, text.Bytes.Length);
        Assert.Contains("\"speed\"", package.Load<SettingsAsset>("settings.tuning").Result!.Json);
        // The same entry loads as raw JSON or as a typed object. The file has a trailing comma and
        // a comment, so the reader must accept both.
        var tuning = package.Load<Tuning>("settings.tuning").Result!;
        Assert.Equal((2.5f, 3), (tuning.speed, tuning.Level));
        Assert.Equal(new[] { "a", "b" }, tuning.names);
        Assert.Same(player, package.Load<SceneObject>("player").Result);
        // Asking for a general type gives the same shared instance, whereas the next load asks for
        // a type that does not fit and throws.
        Assert.Same(clip, package.Load("music.home", typeof(object)).Result);

        var wrong = Assert.Throws<InvalidCastException>(() => package.Load<AudioClip>("Covers/Song.png"));
        Assert.Contains("is a texture asset (Texture), not AudioClip", wrong.Message);
    }

    /// <summary>
    /// Each row is a manifest entry, the exact exception type and a part of its message.
    /// "sub/../../outside.txt" enters sub, returns to the package and then leaves it, so looking
    /// only at the first part would miss it. The row with "..\\" shows that a backslash counts as a
    /// separator on every platform. The row for address "b" leaves "a" unknown.
    /// </summary>
    public static TheoryData<string, Type, string> Refusals => new()
    {
        { """{ "address": "a", "type": "text", "path": "/etc/hostname" }""", typeof(UnauthorizedAccessException), "is absolute" },
        { """{ "address": "a", "type": "text", "path": "C:/data/a.txt" }""", typeof(UnauthorizedAccessException), "is absolute" },
        { """{ "address": "a", "type": "text", "path": "../outside.txt" }""", typeof(UnauthorizedAccessException), "leaves the package folder" },
        { """{ "address": "a", "type": "text", "path": "sub/../../outside.txt" }""", typeof(UnauthorizedAccessException), "leaves the package folder" },
        { """{ "address": "a", "type": "text", "path": "..\\outside.txt" }""", typeof(UnauthorizedAccessException), "leaves the package folder" },
        { """{ "address": "a", "type": "text", "path": "" }""", typeof(UnauthorizedAccessException), "has no path" },
        { """{ "address": "a", "type": "text", "path": "link/secret.txt" }""", typeof(UnauthorizedAccessException), "leads outside the package folder" },
        { """{ "address": "a", "type": "text", "path": "missing.txt" }""", typeof(FileNotFoundException), "is missing from the package 'Pkg'" },
        { """{ "address": "a", "type": "template", "template": "Prefabs/Nothing" }""", typeof(KeyNotFoundException), "not registered" },
        { """{ "address": "b", "type": "text", "path": "inside.txt" }""", typeof(KeyNotFoundException), "has no asset at the address 'a'" },
        { """{ "address": "a", "type": "audio", "path": "inside.txt" }""", typeof(InvalidDataException), "neither MP3 nor WAV" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Addresses_resolve_only_through_the_manifest_and_inside_the_package(string entry, Type error, string message)
    {
        // The files outside really exist, so a refusal cannot be mistaken for a file that is
        // merely missing.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(_root, "elsewhere"));
        File.WriteAllText(Path.Combine(_root, "elsewhere", "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, "Pkg"));
        // The link lies inside the package by name but leads to a folder beside it, so the check
        // has to follow links and not just compare path text.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Pkg", "link"), Path.Combine(_root, "elsewhere"));
        var package = Package(entry, ("inside.txt", "inside"u8.ToArray()));

        // Asks for text in every row, the audio one included. That row still expects the format
        // error, so the content is examined before the type mismatch is reported.
        var sync = Assert.Throws(error, () => package.Load<TextAsset>("a"));
        Assert.Contains(message, sync.Message);

        // The asynchronous load does not throw at the call. The same error arrives later through
        // the handle and its task, with one completion and nothing left loaded.
        var handle = package.LoadAsync<object>("a");
        var completed = 0;
        handle.Completed += _ => completed++;
        StepUntil(() => handle.IsDone);
        Assert.Equal(AssetLoadStatus.Failed, handle.Status);
        Assert.IsType(error, handle.Error);
        Assert.Contains(message, handle.Error!.Message);
        Assert.Equal(1, completed);
        Assert.True(handle.Task.IsFaulted);
        Assert.Equal(0, package.LoadedCount);
    }

    [Fact]
    public void A_symbolic_link_that_stays_inside_the_package_is_followed()
    {
        var folder = Path.Combine(_root, "Pkg", "real");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a.txt"), "inside");
        // The link's target is relative and so is resolved from the link's own folder, Pkg, which
        // keeps it inside.
        File.CreateSymbolicLink(Path.Combine(_root, "Pkg", "alias.txt"), Path.Combine("real", "a.txt"));
        var package = Package("""{ "address": "a", "type": "text", "path": "alias.txt" }""");
        Assert.Equal("inside", package.Load<TextAsset>("a").Result!.Text);
    }

    [Fact]
    public void An_async_load_completes_on_the_main_thread_in_a_later_frame_and_shares_the_asset()
    {
        var package = Standard();
        Rt.Step(0.016f);
        var requestFrame = Rt.FrameCount;
        var first = package.LoadAsync<AudioClip>("music.home");
        var second = package.LoadAsync<AudioClip>("music.home");
        var seen = new List<(int Frame, int Thread, FrameStage Stage)>();
        // Subscribing after the call is early enough, because completion waits for a later frame.
        first.Completed += _ => seen.Add((Rt.FrameCount, Environment.CurrentManagedThreadId, Rt.Stage));
        Assert.Equal(AssetLoadStatus.Pending, first.Status);
        Assert.Null(first.Result);

        StepUntil(() => first.IsDone && second.IsDone);

        var (frame, thread, stage) = Assert.Single(seen);
        Assert.True(frame > requestFrame);
        Assert.Equal(_mainThread, thread);
        // A stage other than Idle shows that the callback ran inside a step and not between
        // frames.
        Assert.NotEqual(FrameStage.Idle, stage);
        Assert.Equal(AssetLoadStatus.Succeeded, first.Status);
        Assert.Equal(1f, first.Progress);
        Assert.Same(first.Result, second.Result);
        Assert.True(first.Task.IsCompletedSuccessfully);
        // Two requests share one asset, but each handle holds a reference of its own.
        Assert.Equal(2, package.ReferenceCount("music.home"));

        // Asked for inside a frame, a held asset still completes in a later frame.
        var (askedAt, doneAt) = (0, 0);
        AssetHandle<AudioClip>? third = null;
        // Post runs this during the next step, so the request is made in the middle of a frame.
        // Although the asset is already in memory, completion waits exactly one more frame, and
        // callers meet the same order whether or not it was loaded before.
        Rt.Post(() =>
        {
            askedAt = Rt.FrameCount;
            third = package.LoadAsync<AudioClip>("music.home");
            third.Completed += _ => doneAt = Rt.FrameCount;
        });
        Rt.Step(0.016f);
        Assert.False(third!.IsDone);
        Rt.Step(0.016f);
        Assert.Equal(askedAt + 1, doneAt);
        Assert.Same(first.Result, third.Result);
    }

    [Fact]
    public void Releasing_the_last_handle_frees_the_asset_and_the_next_load_reads_it_again()
    {
        var package = Standard();
        var a = package.Load<AudioClip>("music.home");
        var b = package.Load<AudioClip>("music.home");
        var clip = a.Result!;
        Assert.Same(clip, b.Result);

        a.Release();
        // If a second release counted again, it would take away b's reference and unload a clip
        // still in use.
        a.Release(); // a second release does nothing
        Assert.Null(a.Result);
        Assert.Equal(1, package.ReferenceCount("music.home"));
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);

        b.Release();
        Assert.Equal(0, package.LoadedCount);
        // The last release unloads the clip itself, so a reference kept from a.Result now points
        // to an unloaded clip.
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.NotSame(clip, package.Load<AudioClip>("music.home").Result);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_released_or_cancelled_while_pending_never_completes(bool byToken)
    {
        var package = Standard();
        using var cancel = new CancellationTokenSource();
        var handle = package.LoadAsync<Texture>("Covers/Song.png", cancel.Token);
        var completed = 0;
        handle.Completed += _ => completed++;

        if (byToken) cancel.Cancel();
        else handle.Release();
        // Its success proves that the read went through and was delivered, so the first handle's
        // silence is not just a load still under way. The extra frame after it leaves room for a
        // late callback.
        var witness = package.LoadAsync<Texture>("Covers/Song.png"); // shares the read that is under way
        StepUntil(() => witness.IsDone);
        Rt.Step(0.016f);

        Assert.Equal(0, completed);
        Assert.Equal(AssetLoadStatus.Canceled, handle.Status);
        Assert.True(handle.Task.IsCanceled);
        Assert.Null(handle.Result);
        Assert.Equal(AssetLoadStatus.Succeeded, witness.Status);
        // Only the witness is counted; the cancelled handle keeps no reference.
        Assert.Equal(1, package.ReferenceCount("Covers/Song.png"));
    }

    [Fact]
    public void Manifest_problems_are_kept_out_and_logged()
    {
        var package = Package("""
            { "address": "x", "type": "sprite", "path": "x.png" },
            { "address": "y", "type": "text", "path": "y.txt" },
            { "address": "y", "type": "text", "path": "other.txt" },
            { "address": "z", "type": "text", "path": "../z.txt" }
            """, ("y.txt", "first"u8.ToArray()));

        // The unknown type "sprite" keeps x out, and of the two entries for y the first wins. The
        // entry z is reported for its path but stays listed. That makes three problems, each
        // logged as a warning.
        Assert.Equal(new[] { "y", "z" }, package.Addresses.Order());
        Assert.Equal("first", package.Load<TextAsset>("y").Result!.Text);
        Assert.Equal(3, package.Problems.Count);
        Assert.Equal(3, Console.Messages(ConsoleChannel.Warning).Count(m => m.StartsWith("Asset package 'Pkg'")));
        // Opening a package again returns the same object and does not read the manifest into a
        // second one.
        Assert.Same(package, AssetPackages.Current.Initialize("Pkg"));
    }

    [Theory]
    [InlineData("Missing", typeof(DirectoryNotFoundException))]
    [InlineData("../Pkg", typeof(ArgumentException))]
    [InlineData("", typeof(ArgumentException))]
    public void A_package_is_a_folder_of_the_content_root(string name, Type error)
    {
        // Sets up a valid content root with an empty package. A well-formed name without a folder
        // gives DirectoryNotFoundException, while an empty name or one with path parts is rejected
        // as an argument.
        Package("");
        Assert.Throws(error, () => AssetPackages.Current.Initialize(name));
    }

    [Fact]
    public void The_content_root_is_next_to_the_binaries_and_the_shipped_package_opens()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), AssetPackages.DefaultContentRoot);

        AssetPackages.Current.ContentRoot = RepositoryContent();
        var package = AssetPackages.Current.Initialize(AssetPackages.DefaultPackageName);
        Assert.Empty(package.Problems);
    }

    [Fact]
    public async Task A_package_opens_asynchronously_in_a_later_frame()
    {
        var folder = Path.Combine(_root, "Later");
        Directory.CreateDirectory(folder);
        // The manifest gives neither name nor version; the package is still found under its
        // folder's name.
        File.WriteAllText(Path.Combine(folder, "manifest.json"), """{ "assets": [ { "address": "y", "type": "text", "path": "y.txt" } ] }""");
        var requestFrame = Rt.FrameCount;
        var package = await StepThrough(AssetPackages.Current.InitializeAsync("Later"));
        Assert.True(Rt.FrameCount > requestFrame);
        Assert.True(package.Contains("y"));
        Assert.Same(package, AssetPackages.Current.Find("Later"));
        // A missing folder is reported through the task and not thrown at the call, so this too
        // has to be stepped.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => StepThrough(AssetPackages.Current.InitializeAsync("Nowhere")));
    }

    /// <summary>
    /// Opening completes inside a frame and nothing else steps frames here, so a plain await would
    /// wait forever. The final await returns the package or rethrows the task's own exception.
    /// </summary>
    private async Task<AssetPackage> StepThrough(Task<AssetPackage> task)
    {
        for (var i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            Rt.Background.WaitForWorkers();
            Rt.Step(0.016f);
        }
        return await task;
    }

    /// <summary>
    /// The compiler fills in this source file's path. Three levels up from
    /// tests/Engine.Tests/Assets is the repository's root, so the sources must still be where they
    /// were built.
    /// </summary>
    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
