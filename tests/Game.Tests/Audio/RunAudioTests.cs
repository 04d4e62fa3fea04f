using System.Text.Json;
using Engine.Audio;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using AudioReference = Tavik.Audio.Reference;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;
using SoundNode = Tavik.Audio.Entities.Sound;

namespace Game.Tests.Audio;

/// <summary>
/// Whole autoplayed runs heard from the audio side, headless on the silent device: the song player's clock follows the
/// frames, the run's sounds come from the events that ask for them, the ending plays over a boss that still stands,
/// and the decoded clips are as long as their MP3 files.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class RunAudioTests
{
    private const int SongId = 2;
    private const float Frame = 1f / 60f;
    /// <summary>Clock error allowed per frame (the source keeps double precision; the game reads a float).</summary>
    private const float ClockTolerance = 1e-4f;

    /// <summary>What one run did, frame by frame from the first frame of <c>Game</c>.</summary>
    private sealed class Record
    {
        public int Frame;
        public readonly List<(float Time, bool Playing, float Volume)> Song = new();
        public readonly List<(float Time, bool Playing, float Volume)> Ending = new();
        public readonly List<(int Frame, string Slot, SoundNode Node, AudioClip? Clip, AudioClip? SlotClip)> Sounds = new();
        /// <summary>Frame a sound node went back to its pool, by node and start frame.</summary>
        public readonly Dictionary<(SoundNode, int), int> Returned = new();
        public readonly List<(int Frame, float Time)> StartNotes = new();
        public readonly List<(int Frame, int Index)> Magazines = new();
        public readonly List<int> Hits = new(), Defeats = new(), Endings = new();
        public int? Finished, FinishState;
    }

    private static Dictionary<AudioReference, string> Slots()
    {
        var slots = new Dictionary<AudioReference, string>(ReferenceEqualityComparer.Instance);
        foreach (var field in typeof(Tavik.Application.Settings.SoundSettings).GetFields())
            if (field.GetValue(SettingsManager.sound) is AudioReference slot) slots[slot] = field.Name;
        return slots;
    }

    private static void PlayToGame(TestWorld world, SongItem song)
    {
        AutoPlayManager.forced = true;
        SongsManager.SelectItem(song);
        GameEvents.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(M.IsGameState, 600),
            "the run did not start: " + M.GetInstanceCurrentState()?.GetName());
    }

    /// <summary>Runs frames from <c>Game</c> on until some frames after <c>Finish</c>, recording the players and the sounds.</summary>
    private static Record Run(TestWorld world)
    {
        var record = new Record();
        void OnCross(Note note)
        {
            if (note.NoteType == NoteType.Start) record.StartNotes.Add((record.Frame, note.TimeReal));
        }
        GameEvents.NodeCross += OnCross;
        GameEvents.MagazineGun += index => record.Magazines.Add((record.Frame, index));
        GameEvents.PlayerHitNote += (_, _) => record.Hits.Add(record.Frame);
        GameEvents.DefeatBoss += _ => record.Defeats.Add(record.Frame);
        GameEvents.EnterEnding += () => record.Endings.Add(record.Frame);
        GameEvents.PlayerFinished += () => record.Finished ??= record.Frame;
        var slots = Slots();
        var out_ = new Dictionary<SoundNode, int>();

        void Sample()
        {
            var song = MusicManager.music!;
            record.Song.Add((MusicManager.GetPlayBackTime(), song.IsPlaying(), song.GetVolume()));
            var ending = MusicManager.musicEnding!;
            record.Ending.Add((MusicManager.GetEndingPlayBackTime(), ending.IsPlaying(), ending.GetVolume()));
            var now = new HashSet<SoundNode>();
            foreach (var pool in PoolsManager.GetPools())
                foreach (var element in pool.GetActiveElements())
                    if (element is SoundNode node) now.Add(node);
            foreach (var node in now)
                if (!out_.ContainsKey(node))
                {
                    out_[node] = record.Frame;
                    record.Sounds.Add((record.Frame, node.reference is { } r && slots.TryGetValue(r, out var name) ? name : "?", node, node.source.Clip, node.reference?.clip));
                }
            foreach (var (node, from) in out_.Where(p => !now.Contains(p.Key)).ToList())
            {
                record.Returned[(node, from)] = record.Frame;
                out_.Remove(node);
            }
        }

        Sample();
        for (var limit = 60 * 150; limit > 0; limit--)
        {
            record.Frame++;
            world.Step();
            Sample();
            if (record.FinishState is null && M.IsFinishState()) record.FinishState = record.Frame;
            if (record.FinishState is { } f && record.Frame >= f + 30) break;
        }
        Assert.True(record.FinishState is not null, "no finish: " + M.GetInstanceCurrentState()?.GetName());
        return record;
    }

    /// <summary>
    /// Between <paramref name="from"/> and <paramref name="to"/>, every frame advances the player's clock by the frame's
    /// time while it plays (the tolerance allows for the float the game reads; nothing restarts it in between).
    /// </summary>
    private static void AssertClockFollowsFrames(List<(float Time, bool Playing, float Volume)> samples, int from, int to, string what)
    {
        var checkedFrames = 0;
        for (var f = from + 1; f <= to; f++)
        {
            if (!samples[f].Playing || !samples[f - 1].Playing) continue;
            Assert.True(MathF.Abs(samples[f].Time - samples[f - 1].Time - Frame) <= ClockTolerance,
                $"{what}: frame {f} moved the clock from {samples[f - 1].Time:0.0000} to {samples[f].Time:0.0000}");
            checkedFrames++;
        }
        Assert.True(checkedFrames > (to - from) * 9 / 10, $"{what}: the clock ran on only {checkedFrames} of {to - from} frames");
    }

    /// <summary>The file an asset address of the default package points at.</summary>
    private static string PackageFile(string address)
    {
        var root = Path.Combine(Game.Tests.Boot.GameBootTests.ContentRoot(), "DefaultPackage");
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "manifest.json")));
        var entry = manifest.RootElement.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("address").GetString() == address);
        return Path.Combine(root, entry.GetProperty("path").GetString()!);
    }

    /// <summary>The decoded clip holds the file's MPEG frames of samples, less at most the encoder's delay and padding.</summary>
    private static void AssertDecodedLengthMatches(AudioClip? clip, string file)
    {
        Assert.NotNull(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip!.LoadState);
        var mp3 = AudioKit.Mp3Frames(File.ReadAllBytes(file));
        Assert.True(mp3.Frames > 0, file + " has no MPEG frames");
        var expected = (long)mp3.Frames * mp3.SamplesPerFrame;
        Assert.Equal(mp3.SampleRate, clip.Frequency);
        Assert.Equal(mp3.Channels, clip.Channels);
        Assert.InRange(clip.Samples, expected - AudioKit.Mp3EncoderSlack, expected);
        Assert.Equal(clip.Samples / (double)clip.Frequency, clip.Length, 3);
    }

    [Fact]
    public void AnAutoplayedSongPlaysOnTheFrameClockWithTheSoundsItsEventsAskFor()
    {
        using var world = new TestWorld();
        Game.Tests.Run.ManagerWiring.Boot(world);
        var song = SongsManager.songItems.Find(s => s.id == SongId)!;
        PlayToGame(world, song);

        // The song player holds the song's file, decoded whole.
        Assert.Equal(song.fileMp3, MusicManager.musicReference!.path);
        var clip = MusicManager.music!.source.Clip;
        Assert.Same(MusicManager.musicReference.clip, clip);
        AssertDecodedLengthMatches(clip, Path.Combine(Game.Tests.Boot.GameBootTests.ContentRoot(), "DefaultPackage", song.fileMp3));

        var record = Run(world);

        // Entering Game plays the song from its last position (0); the start note restarts it at its own time.
        Assert.True(record.Song[0].Playing && record.Song[0].Volume == 1f, "the song is not heard when the run begins");
        Assert.InRange(record.Song[0].Time, 0f, 2 * Frame);
        var (startFrame, startTime) = Assert.Single(record.StartNotes);
        Assert.Equal(startTime, record.Song[startFrame].Time, 4);

        // From there the clock advances by the frame's time, heard until the runner finishes, then silent but running.
        var finished = record.Finished ?? throw new Xunit.Sdk.XunitException("the runner did not finish");
        AssertClockFollowsFrames(record.Song, startFrame, record.FinishState!.Value, "song");
        Assert.All(record.Song.Take(finished).Skip(startFrame), s => Assert.Equal(1f, s.Volume));
        Assert.All(record.Song.Skip(finished), s => Assert.Equal(0f, s.Volume));
        Assert.True(record.Song[finished].Playing, "finishing stopped the song's clock");
        Assert.DoesNotContain(record.Endings, f => record.Ending[f].Playing); // the boss fell: no ending music

        // Every sound of the run is one its events ask for, with its slot's clip; a judged hit itself plays none.
        Assert.NotEmpty(record.Hits);
        Assert.NotEmpty(record.Magazines);
        Assert.NotEmpty(record.Defeats);
        Assert.All(record.Sounds, s => Assert.True(s.Clip is { Samples: > 0, LoadState: AudioDataLoadState.Loaded } && ReferenceEquals(s.Clip, s.SlotClip), $"{s.Slot} at frame {s.Frame} has no loaded clip of its own"));
        var played = record.Sounds.Select(s => (s.Frame, s.Slot)).ToList();
        foreach (var (frame, index) in record.Magazines)
        {
            Assert.Contains((frame, "star"), played);
            Assert.Contains((frame, "reload_" + (index + 1)), played);
        }
        foreach (var frame in record.Defeats) Assert.Contains((frame, "bossExplodes"), played);
        var explained = new HashSet<string> { "oneThumb", "bothThumb", "star", "reload_1", "reload_2", "reload_3", "boomFalling", "boomExplodes", "bossExplodes" };
        // From the finish on, the result panel plays its own sounds: the victory first.
        var run = record.Sounds.Where(s => s.Frame < record.FinishState!.Value).ToList();
        Assert.All(run, s => Assert.True(explained.Contains(s.Slot), $"{s.Slot} played at frame {s.Frame} (hits that frame: {record.Hits.Count(h => h == s.Frame)})"));
        Assert.Contains(record.Sounds, s => s.Frame >= record.FinishState!.Value && s.Slot == "victory");
        Assert.Contains(record.Sounds, s => s.Frame == 0 && s.Slot == "bothThumb");

        // A boom's falling sound ends with its clip or is cut when the boom explodes; every other sound goes back to its
        // pool after its clip.
        var booms = record.Sounds.Where(s => s.Slot is "boomFalling" or "boomExplodes").ToList();
        for (var i = 0; i < booms.Count; i++) Assert.Equal(i % 2 == 0 ? "boomFalling" : "boomExplodes", booms[i].Slot);
        for (var i = 0; i + 1 < booms.Count; i += 2)
            Assert.InRange(record.Returned[(booms[i].Node, booms[i].Frame)], booms[i].Frame + 1, booms[i + 1].Frame);
        foreach (var s in record.Sounds.Where(s => s.Slot != "boomFalling"))
            if (record.Returned.TryGetValue((s.Node, s.Frame), out var back))
                Assert.InRange(back - s.Frame, (int)(s.Clip!.Length * 60) - 1, (int)MathF.Ceiling(s.Clip.Length * 60) + 2);
    }

    [Fact]
    public void ABossStillStandingAtTheEndingHearsTheEndingMusicOnItsOwnClock()
    {
        using var world = new TestWorld();
        Game.Tests.Run.ManagerWiring.Boot(world);
        var song = SongsManager.songItems.Find(s => s.id == SongId)!;
        Assert.Equal(1, song.ending);
        var hp = song.bossHp;
        song.bossHp = 1_000_000; // the guns cannot bring it down before the ending
        try
        {
            PlayToGame(world, song);

            // The loading flow loaded the current ending's clip, decoded as long as its file.
            var address = SettingsManager.ending.Current.clip.path;
            var clip = MusicManager.musicEndingReference!.clip;
            Assert.Equal(address, clip?.Name);
            AssertDecodedLengthMatches(clip, PackageFile(address));

            var record = Run(world);

            var entered = Assert.Single(record.Endings);
            Assert.True(record.Ending[entered].Playing, "the ending did not start");
            Assert.Same(clip, MusicManager.musicEnding!.source.Clip);
            Assert.Equal(0f, record.Ending[entered].Time, 4);
            Assert.Equal(1f, record.Ending[entered].Volume);
            Assert.Contains(record.Sounds, s => s.Frame == entered && s.Slot == "lastChange");

            var finished = record.Finished ?? throw new Xunit.Sdk.XunitException("the runner did not finish");
            Assert.True(finished > entered, "finished before the ending");
            AssertClockFollowsFrames(record.Ending, entered, finished, "ending");
            Assert.All(record.Ending.Take(finished).Skip(entered), s => Assert.Equal(1f, s.Volume));
            Assert.Equal(0f, record.Ending[finished].Volume);
            // Entering Finish frees the ending clip's samples.
            Assert.Equal(AudioDataLoadState.Unloaded, clip!.LoadState);
        }
        finally
        {
            song.bossHp = hp;
        }
    }
}
