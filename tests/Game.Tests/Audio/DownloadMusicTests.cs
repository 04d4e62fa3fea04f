/*
 * Tests DownloadMusic.LoadMp3 against an in-process HTTP handler, a private temporary folder and a
 * stepped game world. A test registers a reply with FakeServer, starts a load, then steps frames
 * until its task completes; the callback tuple, the request count and the cache file show where
 * the audio came from. For downloads in flight, FakeServer hands out a GatedStream that stops at
 * half the body until the test opens its Gate or stops the download. DownloadMusic.client and
 * FileUtil.assetsRoot are static, so the constructor must point them at this test's own server and
 * folder before a load starts.
 */
using System.Net;
using Engine;
using Engine.Audio;
using Tavik;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Audio;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because these tests
/// replace static state.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DownloadMusicTests : IDisposable
{
    /// <summary>
    /// FakeServer looks this up as a dictionary key and opens no socket, so nothing has to listen
    /// at the address.
    /// </summary>
    private const string Url = "http://127.0.0.1/songs/one.mp3";

    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each one an empty cache of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brazenloop-song-cache-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _world;
    private readonly FakeServer _server = new();
    /// <summary>
    /// Collects every completion callback instead of keeping the last, so a second call for one
    /// load makes Assert.Single fail.
    /// </summary>
    private readonly List<(AudioClip? Clip, string Path, string Message)> _results = new();
    private readonly List<float> _progress = new();
    /// <summary>
    /// Progress as raised by the static game event, kept apart from the values passed to the load's
    /// own callback.
    /// </summary>
    private readonly List<float> _raised = new();
    private readonly List<int> _progressThreads = new();

    public DownloadMusicTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "assets"));
        _world = new TestWorld(dataPath: Path.Combine(_folder, "data"));
        FileUtil.assetsRoot = Path.Combine(_folder, "assets");
        DownloadMusic.client = new HttpClient(_server);
        GameEvents.DownloadProgress += p => _raised.Add(p);
    }

    public void Dispose()
    {
        _world.Dispose();
        // A file still held open must not fail a test that has already passed, so a leftover
        // folder is tolerated for IOException.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The file name is the bare hash of address, underscore and version, without an extension. Url
    /// with version 1 gives 682420881, and version 2 gives -883663060, minus sign included, so
    /// versions of one song lie side by side.
    /// </summary>
    private string CacheFile(int version) => Path.Combine(_folder, "data", "songs", DownloadMusic.GetHashString(Url + "_" + version));

    /// <summary>Runs one load to its end, then a further second of frames to catch a late second result.</summary>
    private (AudioClip? Clip, string Path, string Message) Load(string url, int version)
    {
        // Tests call this several times; without the clear, the earlier result would break the
        // single-result check. Progress values do accumulate across loads.
        _results.Clear();
        var task = DownloadMusic.Instance.LoadMp3(url, version, p =>
        {
            _progress.Add(p);
            _progressThreads.Add(Environment.CurrentManagedThreadId);
        }, (clip, path, message) => _results.Add((clip, path, message)), false);
        // The limit counts game frames: 3000 frames are 50 seconds at 60 per second.
        Assert.True(_world.FramesUntil(() => task.IsCompleted, 3000));
        _world.Frames(60);
        return Assert.Single(_results);
    }

    /// <summary>
    /// The hash names files on disk, so a changed value would leave songs cached earlier
    /// unfindable. string.GetHashCode could not stand in for it, since .NET randomises that per
    /// process.
    /// </summary>
    [Theory]
    [InlineData("", "371857150")]
    [InlineData("a", "372029373")]
    [InlineData("ab", "1093630535")]
    [InlineData("abc", "1099313834")]
    [InlineData("a\0bc", "372029373")] // the walk ends at a zero unit
    [InlineData(Url + "_1", "682420881")]
    [InlineData(Url + "_2", "-883663060")]
    [InlineData("Sóng_é", "-1687696161")]
    [InlineData("\U0001F3B5_1", "-1970473749")] // a surrogate pair is two units
    public void Cache_names_are_a_fixed_hash_of_the_utf16_units(string text, string expected) =>
        Assert.Equal(expected, DownloadMusic.GetHashString(text));

    [Fact]
    public void A_download_reports_progress_each_frame_writes_the_cache_and_the_next_load_reads_it()
    {
        // 8000 samples at 8000 Hz, one second of sound, as the assertions on the clip confirm.
        var song = AudioKit.Wav(8000);
        var gate = _server.Gated(Url, song);
        var mainThread = Environment.CurrentManagedThreadId;
        _world.WaitForBackgroundWork = false; // the download is held halfway on purpose

        var task = DownloadMusic.Instance.LoadMp3(Url, 1, p => { _progress.Add(p); _progressThreads.Add(Environment.CurrentManagedThreadId); },
            (clip, path, message) => _results.Add((clip, path, message)), false);
        // Half the file has arrived: the loader reports it while it waits for the rest.
        _world.Step();
        // This waits in real time, not in frames. Reached is set when the reader comes back for
        // more after taking the whole first half.
        Assert.True(gate.Reached.Wait(TimeSpan.FromSeconds(30)), "the download did not reach its halfway gate");
        // The half is rounded down, so the fraction can lie just below 0.5: 50 of 101 bytes is
        // 0.495. Hence 0.49 as the threshold.
        Assert.True(_world.FramesUntil(() => _progress.Any(p => p >= 0.49f), 2));
        Assert.Empty(_results);
        Assert.Single(DownloadMusic.Instance.wwws);
        gate.Open();
        // With the gate open the download can finish by itself, so stepping may wait for
        // background work again.
        _world.WaitForBackgroundWork = true;
        Assert.True(_world.FramesUntil(() => task.IsCompleted, 3000));

        var (downloaded, from, message) = Assert.Single(_results);
        // The message tells the source: a network load answers "ok" with the address as path, a
        // load from disk answers "Ok" with a file path. The comparisons are case-sensitive and
        // rely on it.
        Assert.Equal((Url, "ok"), (from, message));
        Assert.Equal((8000, 8000), (downloaded!.Samples, downloaded.Frequency));
        Assert.Equal(1f, _progress[^1]);
        Assert.Contains(_raised, p => p > 0f && p < 1f);
        // Callbacks have to arrive on the thread that steps the frames, even though the bytes may
        // be read on another.
        Assert.All(_progressThreads, id => Assert.Equal(mainThread, id));
        Assert.Equal(song, File.ReadAllBytes(CacheFile(1)));
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "data", "songs"))); // no temporary file is left
        Assert.Empty(DownloadMusic.Instance.wwws);

        var second = Load(Url, 1);
        Assert.Equal(("file://" + CacheFile(1), "Ok"), (second.Path, second.Message));
        Assert.Equal(8000, second.Clip!.Samples);
        // Still one request after two loads, so the second was served from disk.
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void StopDownload_aborts_a_running_download_and_its_caller_gets_the_failure()
    {
        var gate = _server.Gated(Url, AudioKit.Wav(8000));
        _world.WaitForBackgroundWork = false; // the download is held halfway on purpose
        var task = DownloadMusic.Instance.LoadMp3(Url, 1, p => _progress.Add(p), (clip, path, message) => _results.Add((clip, path, message)), false);
        _world.Step();
        Assert.True(gate.Reached.Wait(TimeSpan.FromSeconds(30)), "the download did not reach its halfway gate");
        Assert.True(_world.FramesUntil(() => _progress.Any(p => p >= 0.49f), 2));

        // The gate stays shut in this test, so the load ends with the second half still withheld.
        // The list of running downloads is empty as soon as this returns, while the failure
        // callback may need further frames.
        DownloadMusic.Instance.StopDownload();
        _world.WaitForBackgroundWork = true;
        Assert.Empty(DownloadMusic.Instance.wwws);
        Assert.True(_world.FramesUntil(() => task.IsCompleted, 3000));
        _world.Frames(60);

        Assert.Equal(((AudioClip?)null, Url, "Error downloading file :: " + Url), Assert.Single(_results));
        Assert.False(File.Exists(CacheFile(1)));
    }

    /// <summary>
    /// The expected request count covers two loads in a row, starting from an empty cache. With
    /// version 0 both go to the server yet the file exists afterwards; with version 1 the second
    /// load finds the file and the count stays at 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, false)] // neither reads nor writes the cache
    [InlineData(0, 2, true)]   // writes it, never reads it
    [InlineData(1, 1, true)]
    [InlineData(2, 1, true)]
    public void The_version_decides_whether_the_cache_is_read_and_written(int version, int requests, bool cached)
    {
        _server.Serve(Url, AudioKit.Wav(100));

        Assert.Equal("ok", Load(Url, version).Message);
        var second = Load(Url, version);

        Assert.Equal(requests == 1 ? "Ok" : "ok", second.Message);
        Assert.Equal(requests, _server.Requests);
        Assert.Equal(cached, File.Exists(CacheFile(version)));
    }

    [Fact]
    public void Failures_call_back_once_with_the_message_and_no_connection_downloads_nothing()
    {
        // The body is a valid WAV, so only the status code can make this load fail.
        _server.Serve(Url, AudioKit.Wav(100), HttpStatusCode.NotFound);
        Assert.Equal(((AudioClip?)null, Url, "Error downloading file :: " + Url), Load(Url, 1));
        Assert.False(File.Exists(CacheFile(1)));

        // A download that is not audio is a failure and is not cached.
        _server.Serve(Url, "<html>not found</html>"u8.ToArray());
        Assert.Equal(((AudioClip?)null, Url, "Error downloading file :: " + Url), Load(Url, 1));
        Assert.False(File.Exists(CacheFile(1)));

        ((LocalReachability)_world.Backends.Reachability).Connected = false;
        // The two failed loads above were counted too, so the offline load is compared with the
        // count so far, not with zero.
        var requests = _server.Requests;
        Assert.Equal(((AudioClip?)null, Url, "Error downloading file :: " + Url), Load(Url, 1));
        Assert.Equal(requests, _server.Requests);
    }

    [Fact]
    public void A_cache_file_that_does_not_decode_is_deleted_and_downloaded_again()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "data", "songs"));
        // Planted under the exact name the loader looks for, so the load finds the file and fails
        // on its content.
        File.WriteAllBytes(CacheFile(1), new byte[] { 1, 2, 3 });
        var song = AudioKit.Wav(100);
        _server.Serve(Url, song);

        // One call covers both attempts: the bad file is dropped and the download follows, with a
        // single callback that reports the network result.
        var first = Load(Url, 1);
        Assert.Equal((Url, "ok"), (first.Path, first.Message));
        Assert.Equal(song, File.ReadAllBytes(CacheFile(1)));
        Assert.Equal("Ok", Load(Url, 1).Message);
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void Packaged_files_are_read_from_inside_the_packaged_folder_and_escaping_paths_are_refused()
    {
        var song = AudioKit.Wav(100);
        Directory.CreateDirectory(Path.Combine(_folder, "assets", "Songs"));
        File.WriteAllBytes(Path.Combine(_folder, "assets", "Songs", "two.wav"), song);
        // A real, decodable song one level above the assets folder, so a refusal below cannot be
        // put down to a missing or broken file.
        File.WriteAllBytes(Path.Combine(_folder, "outside.wav"), song);

        var packaged = Load("Songs/two.wav", 1);
        Assert.Equal((Path.Combine(_folder, "assets", "Songs", "two.wav"), "Ok"), (packaged.Path, packaged.Message));
        var fileAddress = Load(new Uri(Path.Combine(_folder, "assets", "Songs", "two.wav")).AbsoluteUri, 1);
        Assert.Equal("Ok", fileAddress.Message);

        // Three ways out: directly upwards, upwards after entering a valid subfolder (Songs, then
        // assets, then the folder above), and an absolute file address.
        foreach (var escaping in new[] { "../outside.wav", "Songs/../../outside.wav", new Uri(Path.Combine(_folder, "outside.wav")).AbsoluteUri })
        {
            var refused = Load(escaping, 1);
            Assert.Equal(((AudioClip?)null, "Error downloading file :: " + escaping), (refused.Clip, refused.Message));
        }
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void A_shipped_song_preview_is_read_from_the_default_package_and_decoded()
    {
        // The temporary assets folder holds no songs in this test, so the preview can only come
        // from the shipped package content.
        FileUtil.ResetForTests();
        Game.Tests.Settings.GameContent.Use(_world);

        var preview = Load("Songs/song_01_preview.mp3", 1);

        Assert.Equal("Ok", preview.Message);
        Assert.True(preview.Clip!.Length > 1f);
        Assert.Equal(0, _server.Requests);
    }

    /// <summary>An HTTP handler that serves bytes per address and counts the requests.</summary>
    private sealed class FakeServer : HttpMessageHandler
    {
        /// <summary>
        /// Holds factories, not responses, because a response's content is consumed by its reader
        /// and a repeated request needs a fresh one. Registering an address again replaces its
        /// reply.
        /// </summary>
        private readonly Dictionary<string, Func<HttpResponseMessage>> _routes = new();
        /// <summary>
        /// Changed with Interlocked and read with Volatile, as the handler may run on a thread
        /// other than the asserting one.
        /// </summary>
        private int _requests;

        public int Requests => Volatile.Read(ref _requests);

        public void Serve(string url, byte[] body, HttpStatusCode status = HttpStatusCode.OK) =>
            _routes[url] = () => new HttpResponseMessage(status) { Content = new ByteArrayContent(body) };

        /// <summary>Serves the first half of <paramref name="body"/> at once and the rest when the returned gate opens.</summary>
        public Gate Gated(string url, byte[] body)
        {
            var gate = new Gate();
            _routes[url] = () =>
            {
                var content = new StreamContent(new GatedStream(body, gate));
                // The stream is not seekable, so StreamContent cannot work out its length; without
                // this header the client would get no total to measure progress against.
                content.Headers.ContentLength = body.Length;
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
            };
            return gate;
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref _requests);
            // The key is the address as Uri prints it, so registered addresses must be in that
            // form. An unknown address gets a 404 but has already been counted.
            return Task.FromResult(_routes.TryGetValue(request.RequestUri!.AbsoluteUri, out var route) ? route() : new HttpResponseMessage(HttpStatusCode.NotFound));
        }
    }

    /// <summary>Holds a download halfway: <see cref="Reached"/> is set once the first half is out, <see cref="Open"/> lets the rest go.</summary>
    private sealed class Gate
    {
        /// <summary>
        /// Without this option, Open could run the waiting download's continuation inline on the
        /// test's thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly ManualResetEventSlim Reached = new();
        public Task Opened => _open.Task;
        /// <summary>
        /// TrySetResult makes a repeated call harmless.
        /// </summary>
        public void Open() => _open.TrySetResult();
    }

    private sealed class GatedStream(byte[] body, Gate gate) : Stream
    {
        private int _position;

        /// <summary>
        /// With a 100-byte body and a 32-byte buffer the reads return 32 and 18, wait at the gate,
        /// then return 32, 18 and finally 0 for the end.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var half = body.Length / 2;
            // Later reads in the second half pass here too, but an opened gate completes at once.
            // An empty body skips the gate, so Reached would never be set.
            if (_position >= half && _position < body.Length)
            {
                gate.Reached.Set();
                await gate.Opened.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            // Ending the read at the half keeps a large buffer from taking bytes that belong
            // behind the gate.
            var end = _position < half ? half : body.Length;
            var count = System.Math.Min(buffer.Length, end - _position);
            body.AsMemory(_position, count).CopyTo(buffer);
            _position += count;
            return count;
        }

        /// <summary>
        /// Blocks on the asynchronous read so both paths obey the gate; ConfigureAwait(false) there
        /// keeps the continuation from needing the blocked thread's context.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => body.Length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
