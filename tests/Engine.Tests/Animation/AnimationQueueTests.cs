/*
 * Follows the player's clip queue frame by frame. The first clip queued on an idle player starts
 * at once, and the others wait until the one before them ends. Run steps the frames and records
 * the current clip's name, which turns a whole sequence into one list to compare.
 */
using Engine.Animation;

namespace Engine.Tests.AnimationTests;

public class AnimationQueueTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly CaptureConsoleSink _console = new();
    private readonly AnimationPlayer _player;

    public AnimationQueueTests()
    {
        EngineConsole.Reset(_console);
        _player = new SceneObject("banner").AddComponent<AnimationPlayer>();
        // The lengths are multiples of the 0.125 s frame and exact in binary, so clips end exactly
        // on a frame.
        _player.AddClip(new AnimationClip("Start", 0.5f));
        _player.AddClip(new AnimationClip("Loop", 0.25f));
        _player.AddClip(new AnimationClip("End", 0.5f));
        _player.AddClip(new AnimationClip("Spin", 1f, loop: true));
    }

    public void Dispose() => EngineConsole.Reset();

    /// <summary>The current clip's name after each of <paramref name="frames"/> frames of 0.125 s, repeats collapsed.</summary>
    private List<string> Run(int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            _rt.Step(0.125f);
            // An ended clip stays current, so the dash is needed to tell holding the last pose
            // from playing.
            var name = _player.CurrentState.IsPlaying ? _player.CurrentClipName : "-";
            // Queued repeats of Loop share one name, so each is recognized by its time being
            // exactly 0 in the frame that starts it.
            if (seen.Count == 0 || seen[^1] != name || name == "Loop" && _player.CurrentState.Time == 0f) seen.Add(name);
        }
        return seen;
    }

    [Fact]
    public void Queued_clips_play_one_after_another_and_the_last_holds_its_end()
    {
        foreach (var name in new[] { "Start", "Loop", "Loop", "Loop", "End" }) Assert.True(_player.Queue(name));
        Assert.Equal("Start", _player.CurrentClipName);
        Assert.Equal(4, _player.QueuedCount);

        // The clips last 0.5 + 3 · 0.25 + 0.5 = 1.75 s, or 14 frames; the other six show that the
        // end is held.
        var seen = Run(20);

        Assert.Equal(new[] { "Start", "Loop", "Loop", "Loop", "End", "-" }, seen);
        Assert.Equal(0, _player.QueuedCount);
        Assert.True(_player.CurrentState.IsEnded);
        Assert.Equal("End", _player.CurrentClipName);
    }

    [Fact]
    public void Play_and_stop_empty_the_queue_a_looping_clip_holds_it_and_an_unknown_name_queues_nothing()
    {
        _player.Queue("Spin");
        _player.Queue("End");
        // 2.5 s take the 1 s Spin through two full rounds, yet a looping clip has no end that
        // would let the next one start.
        Run(20);
        Assert.Equal("Spin", _player.CurrentClipName);
        Assert.Equal(1, _player.QueuedCount);

        _player.Play("Start");
        Assert.Equal(0, _player.QueuedCount);
        _player.Queue("End");
        _player.Stop();
        Assert.Equal(0, _player.QueuedCount);

        Assert.False(_player.Queue("Nope"));
        Assert.Contains(_console.Entries, e => e.Message.Contains("Nope"));
    }
}
