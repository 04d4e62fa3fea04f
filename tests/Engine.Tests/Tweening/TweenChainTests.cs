/*
 * Tests TweenChain, which builds a sequence from appended values and callbacks and reuses its
 * sequence objects so that repeated use allocates nothing. Targets and state are passed as
 * arguments to static delegates instead of being captured by closures. Jolt is the typical use:
 * kill what is playing, then append a fresh set of moves. The other tests check which sequence
 * object is handed out next and that an ended one stays dead.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenChainTests : TweenFixture
{
    /// <summary>
    /// Static lambdas kept in fields: they capture nothing, so passing them creates no new delegate
    /// or closure that would spoil the allocation count.
    /// </summary>
    private static readonly Func<object, float> GetX = static o => ((Probe)o).X;
    private static readonly Action<object, object?, float> SetX = static (o, _, v) => ((Probe)o).X = v;
    private static readonly Action<object, object?> Record = static (calls, name) => ((List<string>)calls).Add((string)name!);

    private void Jolt(TweenChain chain, Probe probe)
    {
        // Appends go to the end of a living sequence, so without this the new moves would wait
        // behind the old ones.
        chain.Sequence?.Kill();
        chain.AppendValue(probe, probe, null, GetX, SetX, 10f, 0.1f, Ease.Linear);
        chain.AppendValue(probe, probe, null, GetX, SetX, 0f, 0.1f, Ease.Linear);
        chain.AppendCallback(probe, Record, Calls, "end");
    }

    [Fact]
    public void A_chain_made_again_and_again_plays_each_time_and_allocates_nothing_once_warm()
    {
        var chain = new TweenChain();
        var probe = new Probe();
        for (var i = 0; i < 60; i++)
        {
            Jolt(chain, probe);
            // The sequence lasts 0.2 s. Two frames stop at the top, where the next Jolt kills it;
            // five frames, 0.25 s, play it out and record "end".
            Step(0.05f, i % 2 == 0 ? 2 : 5); // half of them killed halfway, half played out
        }
        // Clear keeps the list's capacity. The warm-up recorded 30 entries, so the 25 of the
        // measured loop fit without growth.
        Calls.Clear();
        // (Warmed well past any one-time growth of lists and pools.)
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Jolt(chain, probe);
            Step(0.05f, i % 2 == 0 ? 2 : 5);
        }
        // Read before the assertions, which may allocate themselves.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(25, Calls.Count);
        Jolt(chain, probe);
        Step(0.05f, 2);
        Assert.Equal(10f, probe.X, 3);
        Step(0.05f, 3);
        Assert.Equal(0f, probe.X, 3);
    }

    [Fact]
    public void Old_handles_stay_dead_and_the_next_sequence_is_never_the_one_that_just_ended()
    {
        var chain = new TweenChain();
        var probe = new Probe();
        var seen = new List<TweenSequence>();
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            chain.AppendValue(probe, probe, null, GetX, SetX, i, 0.1f, Ease.Linear);
            seen.Add(chain.Sequence!);
            // Noted while the sequence is alive, because its count drops to 0 once it ends.
            counts.Add(chain.Sequence!.Count);
            Step(0.2f, 2);
            Assert.False(chain.IsAlive);
            Assert.Equal(i, probe.X, 3);
        }
        Assert.NotSame(seen[0], seen[1]);
        Assert.NotSame(seen[2], seen[3]);
        Assert.Same(seen[1], seen[3]); // two sequences take turns
        Assert.All(counts, c => Assert.Equal(1, c)); // reused: only its new item
        Assert.Equal(0, seen[3].Count); // an ended sequence lets go of its items
    }

    [Fact]
    public void A_sequence_still_running_its_own_OnKill_is_not_reused()
    {
        var chain = new TweenChain();
        var probe = new Probe();
        TweenSequence? inner = null;
        chain.AppendValue(probe, probe, null, GetX, SetX, 5f, 0.1f, Ease.Linear);
        var first = chain.Sequence!;
        // OnKill also runs when a sequence ends by itself. Reusing the first sequence here would
        // put new items into an object that is still being shut down.
        first.OnKill(() =>
        {
            // The chain is made again from the dying sequence's own callback, twice.
            chain.AppendValue(probe, probe, null, GetX, SetX, 7f, 0.1f, Ease.Linear);
            chain.Sequence!.Kill();
            chain.AppendValue(probe, probe, null, GetX, SetX, 9f, 0.1f, Ease.Linear);
            inner = chain.Sequence;
        });
        Step(0.2f, 2);

        Assert.NotNull(inner);
        Assert.NotSame(first, inner);
        Assert.False(first.IsAlive);
        Step(0.2f, 2);
        Assert.Equal(9f, probe.X, 3);
    }

    [Fact]
    public void A_relative_tween_and_a_given_start_work_without_a_getter_only_when_a_start_is_given()
    {
        var chain = new TweenChain();
        var probe = new Probe { X = 1f };
        // Relative: from the current 1 to 1 + 2, so 2 at halfway. The next item has no getter but
        // a given start, and goes from 20 to 10, which is 15 at 0.15 s.
        chain.AppendValue(probe, probe, null, GetX, SetX, 2f, 0.1f, Ease.Linear, relative: true);
        chain.AppendValue(probe, probe, null, null, SetX, 10f, 0.1f, Ease.Linear, start: 20f);
        Step(0.05f);
        Assert.Equal(2f, probe.X, 3);
        Step(0.1f);
        Assert.Equal(15f, probe.X, 3);
        // With neither getter nor start there is nothing to begin from, and the append itself
        // throws, not a later frame.
        Assert.Throws<ArgumentException>(() => chain.AppendValue(probe, probe, null, null, SetX, 1f, 0.1f, Ease.Linear));
    }
}
