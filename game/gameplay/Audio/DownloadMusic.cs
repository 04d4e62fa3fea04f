using System.Globalization;
using Engine;
using Engine.Audio;
using Quarn;
using Quarn.Toolkit;
using GameEvents = Tavik.Application.Events;

namespace Tavik
{
    /// <summary>
    /// Turns the address of a song's audio into a playable clip. An "http" address is downloaded and kept in the cache
    /// folder "songs" under the data folder, one file per address and version (<see cref="GetHashString"/>); a "file"
    /// address or a relative path is a file packaged with the game, read from inside the packaged files' folder
    /// (anything that would leave that folder is refused). The song's version decides the cache's use: 1 or more reads
    /// the cache (or the packaged file) first, 0 or more writes the cache after a download, a negative version does
    /// neither. Every load calls its callback exactly once. Clips are decoded by their content.
    /// </summary>
    [StaticState]
    public class DownloadMusic : SingletonMono<DownloadMusic>
    {
        public const string cacheFolderName = "songs";

        private const string ErrorMessage = "Error downloading file :: ";

        /// <summary>The downloads that are running, for <see cref="StopDownload"/>.</summary>
        public readonly List<Request> wwws = new();

        /// <summary>The client downloads go through; tests install one over their own handler.</summary>
        internal static HttpClient? client;

        private static readonly Lazy<HttpClient> DefaultClient = new(() => new HttpClient());

        private static HttpClient Client => client ?? DefaultClient.Value;

        /// <summary>For tests: back to the default client.</summary>
        internal static void ResetForTests() => client = null;

        /// <summary>One transfer of bytes: a file read or an HTTP download, running off the main thread (done in a frame after it ends).</summary>
        public sealed class Request
        {
            internal readonly CancellationTokenSource cancellation = new();
            internal Task<byte[]> task = null!;
            private long received;
            private long total = -1;

            public string url { get; }

            internal Request(string url) => this.url = url;

            public bool isDone => task.IsCompleted;

            /// <summary>The fraction received so far, 0 while the size is unknown.</summary>
            public float progress
            {
                get
                {
                    var size = Interlocked.Read(ref total);
                    if (size <= 0) return task.IsCompletedSuccessfully ? 1f : 0f;
                    return System.Math.Clamp((float)((double)Interlocked.Read(ref received) / size), 0f, 1f);
                }
            }

            public void Abort() => cancellation.Cancel();

            internal void SetTotal(long size) => Interlocked.Exchange(ref total, size);

            internal void Add(int count) => Interlocked.Add(ref received, count);
        }

        /// <summary>Starts <see cref="LoadMp3"/> and returns at once.</summary>
        public void Download(string url, int version, Action<float>? progress, Action<AudioClip?, string, string>? callBack, bool streamAudio) =>
            Routines.Start(() => LoadMp3(url, version, progress, callBack, streamAudio));

        /// <summary>Aborts every tracked download that has not finished; its load then reports the failure.</summary>
        public void StopDownload()
        {
            foreach (var request in wwws.ToList())
            {
                if (request.isDone) continue;
                request.Abort();
                Log.d("Download stopped.");
            }
            wwws.Clear();
        }

        /// <summary>The folder of the cache files, made when missing.</summary>
        public static string CacheFolder()
        {
            var folder = Path.Combine(Runtime.Current.DataPath, cacheFolderName);
            FileUtil.CheckExitsDirectory(folder);
            return folder;
        }

        /// <summary>The cache file of an address and version.</summary>
        public static string CachePath(string url, int version) =>
            Path.Combine(CacheFolder(), GetHashString(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", url, version)));

        /// <summary>
        /// The loads that run: reads the local copy first (version 1 or more), otherwise or when that fails downloads
        /// the address, and calls <paramref name="callBack"/> once with the clip, where it came from and a message
        /// ("Ok" from the device, "ok" downloaded, "Error downloading file :: " + address without a clip).
        /// </summary>
        public async Task LoadMp3(string url, int version, Action<float>? progress, Action<AudioClip?, string, string>? callBack, bool streamAudio)
        {
            ArgumentNullException.ThrowIfNull(url);
            var (clip, path, message) = await Load(url, version, progress, streamAudio);
            callBack?.Invoke(clip, path, message);
        }

        private async Task<(AudioClip? Clip, string Path, string Message)> Load(string url, int version, Action<float>? progress, bool streamAudio)
        {
            var failure = ((AudioClip?)null, url, ErrorMessage + url);
            string location;
            string? localFile;
            var remote = url.StartsWith("http", StringComparison.Ordinal);
            try
            {
                if (remote)
                {
                    // Only a download needs the cache folder (a read-only data folder still plays packaged songs).
                    var cachePath = CachePath(url, version);
                    location = cachePath.StartsWith("file", StringComparison.Ordinal) ? cachePath : "file://" + cachePath;
                    localFile = cachePath;
                }
                else
                {
                    location = FileUtil.TryGetPath(url) ?? url;
                    localFile = PackagedFile(url);
                    if (localFile is null) Log.w($"The audio address '{url}' leaves the packaged files' folder; it is not read.");
                }
            }
            catch (Exception exception)
            {
                Log.e(exception);
                return failure;
            }

            Log.i($"cache path :: {location}   ");
            Log.i($"url :: {url}   ");

            // The local step: the cache file or the packaged file.
            AudioClip? local = null;
            if (version >= 1 && localFile is not null)
            {
                Log.i($"Load song cache {location}");
                local = await ReadLocal(url, localFile, remote, progress);
            }
            Log.i($"Finish load song cache {(local is not null)}");
            if (local is not null)
            {
                Report(progress, 1f);
                return (local, location, "Ok");
            }

            // The download step.
            Log.i($" Start download file :: {url}   ");
            if (!remote)
            {
                // Only "http" addresses are downloaded; a local file that could not be read has no other source.
                Log.w($"The audio file {url} could not be read.");
                return failure;
            }
            if (!IsConnected())
            {
                Log.w($"No internet connection: {url} is not downloaded.");
                return failure;
            }

            Request? request = null;
            try
            {
                request = new Request(url);
                var started = request;
                request.task = Runtime.Current.Background.Run("download of " + url, () => Fetch(started, url));
                wwws.Add(request);
                while (!request.isDone)
                {
                    Report(progress, request.progress);
                    await Frames.NextFrame();
                }
                wwws.Remove(request);
                var bytes = await request.task;

                var clip = await DecodeAsync(url, bytes);
                if (clip is null) throw new InvalidDataException("The downloaded file " + url + " is not audio.");

                if (version >= 0) WriteCache(CachePath(url, version), bytes);
                Report(progress, 1f);
                return (clip, url, "ok");
            }
            catch (Exception exception)
            {
                Log.e(exception);
                return failure;
            }
            finally
            {
                if (request is not null)
                {
                    wwws.Remove(request);
                    request.cancellation.Dispose();
                }
            }
        }

        /// <summary>
        /// The clip of a local file, or none. A cache file that does not decode is deleted, so the next step downloads
        /// it again; every other failure of this step is silent.
        /// </summary>
        private async Task<AudioClip?> ReadLocal(string url, string file, bool isCache, Action<float>? progress)
        {
            var request = new Request(url);
            try
            {
                if (!File.Exists(file)) return null;
                request.task = Runtime.Current.Background.Run("read of " + file, () => ReadFile(request, file));
                while (!request.isDone)
                {
                    Report(progress, request.progress);
                    await Frames.NextFrame();
                }
                var bytes = await request.task;
                var clip = await DecodeAsync(url, bytes);
                if (clip is null && isCache)
                {
                    Log.w($"The cached file {file} of {url} is not audio; it is deleted and downloaded again.");
                    TryDelete(file);
                }
                return clip;
            }
            catch (Exception exception)
            {
                Log.d($"Load song cache failed: {exception.Message}");
                return null;
            }
            finally
            {
                request.cancellation.Dispose();
            }
        }

        /// <summary>Decodes off the main thread and waits, frame by frame, while the data loads; none when it is not audio.</summary>
        private static async Task<AudioClip?> DecodeAsync(string name, byte[] bytes)
        {
            var clip = AudioClip.DecodeInBackground(name, bytes);
            while (clip.LoadState == AudioDataLoadState.Loading) await Frames.NextFrame();
            return clip.LoadState == AudioDataLoadState.Loaded ? clip : null;
        }

        /// <summary>
        /// Writes the bytes to a temporary file beside the cache file and renames it into place, so a cache file is
        /// always whole. A failure is logged and the temporary file deleted.
        /// </summary>
        private static void WriteCache(string path, byte[] bytes)
        {
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                Log.i($" Open Cache :: {path}   ");
                File.WriteAllBytes(temporary, bytes);
                File.Move(temporary, path, overwrite: true);
                Log.i($"Save downloading file :: {path}   ");
            }
            catch (Exception exception)
            {
                Log.e(exception);
                TryDelete(temporary);
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                if (File.Exists(file)) File.Delete(file);
            }
            catch (Exception exception)
            {
                Log.e(exception);
            }
        }

        /// <summary>
        /// The file a "file" address or a relative path names, when it lies inside the packaged files' folder (or, for
        /// a "file" address, inside the cache folder the developer's imports are copied to); none when it would leave them.
        /// </summary>
        internal static string? PackagedFile(string address)
        {
            if (!address.StartsWith("file:", StringComparison.Ordinal)) return FileUtil.TryGetPath(address);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return null;
            var full = Path.GetFullPath(uri.LocalPath);
            return Inside(full, FileUtil.assetsRoot) || Inside(full, Runtime.Current.CachePath) ? full : null;

            static bool Inside(string full, string folder) =>
                full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }

        private static bool IsConnected()
        {
            try
            {
                return PlatformBackends.Current.Reachability.IsConnected;
            }
            catch (Exception exception)
            {
                Log.e(exception);
                return false;
            }
        }

        private static void Report(Action<float>? progress, float fraction)
        {
            progress?.Invoke(fraction);
            GameEvents.DownloadProgress?.Call(fraction);
        }

        // ---- transfers (off the main thread: they touch only their request) ----

        private static async Task<byte[]> Fetch(Request request, string url)
        {
            var token = request.cancellation.Token;
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength is { } length) request.SetTotal(length);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await Copy(request, body, token).ConfigureAwait(false);
        }

        private static async Task<byte[]> ReadFile(Request request, string file)
        {
            var token = request.cancellation.Token;
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
            request.SetTotal(stream.Length);
            return await Copy(request, stream, token).ConfigureAwait(false);
        }

        private static async Task<byte[]> Copy(Request request, Stream source, CancellationToken token)
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                request.Add(read);
            }
            return buffer.ToArray();
        }

        /// <summary>
        /// The cache file name of <paramref name="s"/>: the decimal text of a 32-bit hash that is the same in every
        /// run. Two running values start at 5381; the UTF-16 units at even positions fold into the first and those at
        /// odd positions into the second (value × 33 XOR unit), up to the end or a zero unit; the result is
        /// first + second × 1566083941, wrapping at 32 bits.
        /// </summary>
        public static string GetHashString(string s)
        {
            ArgumentNullException.ThrowIfNull(s);
            unchecked
            {
                var first = 5381;
                var second = 5381;
                for (var i = 0; i < s.Length; i++)
                {
                    var unit = s[i];
                    if (unit == '\0') break;
                    if ((i & 1) == 0) first = (first * 33) ^ unit;
                    else second = (second * 33) ^ unit;
                }
                return (first + second * 1566083941).ToString(CultureInfo.InvariantCulture);
            }
        }
    }
}
