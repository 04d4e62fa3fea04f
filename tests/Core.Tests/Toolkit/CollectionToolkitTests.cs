/*
 * Checks the extension methods for sequences, lists and arrays: caching, moving, joining,
 * counting, random picks, shuffles and the asynchronous filter and map. CountingSequence stands in
 * as a source that is neither list nor array, and its counters show how often and how far a method
 * walks it. The random tests draw from the generator of the world's runtime, which is seeded with
 * 42 and so repeats from run to run. The asynchronous tests complete their answers by hand, step
 * the runtime for a few frames and then read the result through Completed.
 */
using System.Collections;
using Engine;
using Quarn.Toolkit.Extension;
using Quarn.Toolkit.Extensions;

namespace Core.Tests;

/// <summary>
/// Joining the collection keeps these tests from running beside others that use the same
/// process-wide statics.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CollectionToolkitTests : IDisposable
{
    private readonly TestWorld world = new(seed: 42);

    public void Dispose() => world.Dispose();

    /// <summary>A plain sequence that counts how often it is started and how many elements it hands out.</summary>
    private sealed class CountingSequence<T> : IEnumerable<T>
    {
        private readonly T[] items;
        public int Starts;
        public int Reads;

        public CountingSequence(params T[] items) => this.items = items;

        /// <summary>
        /// An iterator body runs only from the first MoveNext, so Starts counts walks really begun,
        /// and Reads stops rising when a walk is abandoned.
        /// </summary>
        public IEnumerator<T> GetEnumerator()
        {
            Starts++;
            foreach (var item in items)
            {
                Reads++;
                yield return item;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void ACachedSequenceReadsItsSourceOnce()
    {
        var source = new CountingSequence<int>(1, 2, 3);
        var cached = source.Cached();

        // First reads one element; the next walk replays it and fetches the other two, and the
        // last walk is all replay. That makes one start and three reads.
        Assert.Equal(1, cached.First());
        Assert.Equal(new[] { 1, 2, 3 }, cached.ToArray());
        Assert.Equal(new[] { 1, 2, 3 }, cached.ToArray());
        Assert.Equal((1, 3), (source.Starts, source.Reads));

        var list = new List<int> { 1 };
        // A list, or a sequence already cached, comes back as the same object with no second
        // buffer.
        Assert.Same(list, list.Cached());
        Assert.Same(cached, cached.Cached());
        Assert.Throws<ArgumentNullException>(() => ((IEnumerable<int>)null!).Cached());
    }

    [Fact]
    public void InterleavedWalksOfACachedSequenceShareTheReads()
    {
        var source = new CountingSequence<int>(1, 2, 3);
        var cached = source.Cached();
        using var a = cached.GetEnumerator();
        using var b = cached.GetEnumerator();
        // The first cursor reads 1, the second replays 1 and reads 2, and the first then replays
        // 2. Both stand on 2 after two reads of the source.
        Assert.True(a.MoveNext());
        Assert.True(b.MoveNext());
        Assert.True(b.MoveNext());
        Assert.True(a.MoveNext());
        Assert.Equal((2, 2), (a.Current, b.Current));
        Assert.Equal(2, source.Reads);
        Assert.Throws<NotSupportedException>(() => a.Reset());
    }

    [Fact]
    public void ACursorBecomesAReplayableSequenceOfItsRemainingElements()
    {
        // The cast is needed because an array's own GetEnumerator returns the untyped enumerator.
        var cursor = ((IEnumerable<int>)new[] { 1, 2, 3 }).GetEnumerator();
        cursor.MoveNext();
        var rest = cursor.ToIEnumerable();
        Assert.Equal(new[] { 2, 3 }, rest.ToArray());
        // The second walk needs a buffer, since the cursor itself is spent after the first.
        Assert.Equal(new[] { 2, 3 }, rest.ToArray());

        IEnumerator untyped = new object[] { "a", 1 }.GetEnumerator();
        var typed = untyped.ToIEnumerable<string>();
        using var walk = typed.GetEnumerator();
        Assert.True(walk.MoveNext());
        // Elements are cast one at a time as the walk reaches them: "a" passes, and the boxed 1
        // fails on the second step.
        Assert.Throws<InvalidCastException>(() => walk.MoveNext());
    }

    /// <summary>
    /// The target is the element's index in the finished order. Moving 0 to 2 lifts out 'a',
    /// leaving "bcd", and puts it back at index 2, which gives "bcad".
    /// </summary>
    public static IEnumerable<object[]> Moves()
    {
        yield return new object[] { 0, 2, "bcad" };
        yield return new object[] { 3, 1, "adbc" };
        yield return new object[] { 1, 1, "abcd" };
        yield return new object[] { 0, 3, "bcda" };
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void MoveGivesTheSameOrderOnAListAndAnArray(int from, int to, string expected)
    {
        var list = new List<char>("abcd");
        var array = "abcd".ToCharArray();
        list.Move(from, to);
        array.Move(from, to);
        Assert.Equal(expected, new string(list.ToArray()));
        Assert.Equal(expected, new string(array));
    }

    [Fact]
    public void MoveToAnInvalidIndexFailsAndLeavesTheListAlone()
    {
        var list = new List<string> { "a", "b", "c" };
        // Index 3 equals the count and is out of range. The list must still hold 'a' after the
        // failure, so the element may not be lost on the way.
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => list.Move(0, 3));
        Assert.Equal("newIndex", failure.ParamName);
        Assert.StartsWith("Cant move 'a' from 0 to 3 (>list.Count=3)", failure.Message);
        Assert.Equal(new[] { "a", "b", "c" }, list);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.Move(5, 0));
        var single = new List<string> { "x" };
        // Equal indexes do nothing, even out of range: index 1 does not exist in this list of one.
        single.Move(1, 1);
        Assert.Equal(new[] { "x" }, single);
    }

    [Fact]
    public void ToStringV2JoinsTheNonEmptyTexts()
    {
        // Null and empty texts are dropped before joining, so they leave no doubled separators.
        Assert.Equal("[a, b]", new List<string?> { "a", "", null, "b" }.ToStringV2());
        Assert.Equal("[]", new List<string>().ToStringV2());
        Assert.Equal("[]", new List<string> { "", "" }.ToStringV2());
        Assert.Equal("null", ((IEnumerable<string>?)null).ToStringV2());
        Assert.Equal("abc", "abc".ToStringV2(c => c.ToString()));
        Assert.Equal("(1; 2)", new[] { 1, 2 }.ToStringV2(i => i.ToString(), "(", ")", "; "));
    }

    [Fact]
    public void CountingStopsAsSoonAsTheAnswerIsKnown()
    {
        var three = new CountingSequence<int>(1, 2, 3);
        // Both comparisons are strict: a count of three is neither above 3 nor below 3.
        Assert.True(three.CountIsAbove(2));
        Assert.False(three.CountIsAbove(3));
        Assert.False(three.CountIsBelow(3));
        Assert.True(three.CountIsBelow(4));
        Assert.False(new CountingSequence<int>().CountIsBelow(0));

        var counted = new CountingSequence<int>(1, 2, 3, 4, 5);
        Assert.True(counted.CountIsAbove(1));
        // The second element already settles "above 1", so the other three are not read.
        Assert.Equal(2, counted.Reads);
        Assert.True(new List<int> { 1 }.CountIsBelow(2));
    }

    [Fact]
    public void SmallSequenceOperations()
    {
        // The divisor is n - 1. The mean is 5, the squared deviations add up to 32 and there are
        // eight values, hence 32 / 7. A single value gives 0 / 0, which is NaN.
        Assert.Equal(32.0 / 7, new[] { 2.0, 4, 4, 4, 5, 5, 7, 9 }.GetVariance(), 12);
        Assert.True(double.IsNaN(new[] { 5.0 }.GetVariance()));
        Assert.Throws<InvalidOperationException>(() => Array.Empty<double>().GetVariance());

        var x = new object();
        var y = new object();
        Assert.True(new[] { x, y }.SequenceReferencesEqual(new List<object> { x, y }));
        Assert.False(new[] { x, y }.SequenceReferencesEqual(new[] { x }));
        Assert.True(Array.Empty<object>().SequenceReferencesEqual(new List<object>()));

        // The cast makes null an element to look for, not a predicate.
        Assert.Equal(1, new CountingSequence<string?>("x", null, "y").IndexOf((string?)null));
        Assert.Equal(2, new CountingSequence<int>(5, 6, 7).IndexOf(v => v > 6));
        Assert.Equal(-1, new CountingSequence<int>(5).IndexOf(9));

        Assert.Equal(10, new[] { 1, 2, 3, 4 }.Reduce((a, b) => a + b));
        // With a seed an empty sequence returns the seed; without one there is nothing to start
        // from and the call throws.
        Assert.Equal("s", Array.Empty<int>().Reduce("s", (a, b) => a + b));
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().Reduce((a, b) => a + b));
        // Keys and values are paired by position, and the surplus key "c" is left out.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, new[] { "a", "b", "c" }.ToDictionary(new[] { 1, 2 }));
        Assert.Throws<ArgumentException>(() => new[] { "a", "a" }.ToDictionary(new[] { 1, 2 }));
        Assert.Equal("The sequence is empty.", Assert.Throws<ArgumentException>(() => new CountingSequence<int>().Random()).Message);
        Assert.Equal("items null or emtpy (Method Load)",
            Assert.Throws<ArgumentException>(() => new List<int>().ThrowErrorIfNullOrEmpty("items", "Load")).Message);
        Assert.True(((IEnumerable<int>?)null).IsNullOrEmpty());
        Assert.False(new CountingSequence<int>(1).IsNullOrEmpty());
    }

    [Fact]
    public void RandomOfAPlainSequenceIsUniform()
    {
        var source = new CountingSequence<string>("a", "b", "c");
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (var i = 0; i < 3000; i++) counts[source.Random()]++;
        // Each letter is expected 1000 times in 3000 draws, and the band allows 150 either way.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
        // A draw walks a plain sequence twice, so 3000 draws make 6000 starts, and the source has
        // to be repeatable.
        Assert.Equal(6000, source.Starts);
    }

    [Fact]
    public void PopTakesTheLastElement()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(3, list.Pop());
        Assert.Equal(new[] { 1, 2 }, list);
        var empty = new List<string>();
        // An empty list gives the default value, null here, and no exception.
        Assert.Null(empty.Pop());
        Assert.Empty(empty);
    }

    [Fact]
    public void OneElementShufflesAndPicksDrawNothing()
    {
        var single = new List<int> { 9 };
        single.Shuffle();
        new[] { 9 }.Shuffle();
        Assert.Equal(9, new[] { 9 }.Random());
        Assert.Equal(9, new[] { 9 }.Random(9));
        var next = world.Runtime.Random.Range(0, 1000000);

        var replay = new SeededRandom(42);
        // The world's next number equals the first one from a fresh generator with the same seed,
        // so the calls above consumed none.
        Assert.Equal(replay.Range(0, 1000000), next);
        Assert.Equal(new[] { 9 }, single);
    }

    [Fact]
    public void RandomOtherThanAGivenElement()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new[] { "a", "a" }.Random("a"));
        // Every element equal to the given one is excluded, duplicates too, which leaves "b"
        // alone. With no other element left, as above, the call throws.
        for (var i = 0; i < 20; i++) Assert.Equal("b", new[] { "a", "b", "a" }.Random("a"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Random());
    }

    [Fact]
    public void ShufflesKeepEveryElement()
    {
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, 20), list.Order());

        var lazy = Enumerable.Range(0, 20).Shuffle(new System.Random(3));
        // The order is not fixed here, only that each walk of the lazy result yields all twenty
        // elements once.
        Assert.Equal(Enumerable.Range(0, 20), lazy.Order());
        Assert.Equal(Enumerable.Range(0, 20), lazy.Order());

        var missing = ((IEnumerable<int>)null!).Shuffle(new System.Random(1));
        // A null source passes the call itself and fails when the first element is asked for.
        Assert.Equal("self", Assert.Throws<ArgumentNullException>(() => missing.First()).ParamName);
    }

    /// <summary>The result of a task that the frames have already completed.</summary>
    private static T Completed<T>(Task<T> task)
    {
        // Reading Result of an unfinished task would block the very thread that steps the frames,
        // so completion is asserted first.
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    [Fact]
    public void FilterAsyncGivesTheElementsInTheOrderTheAnswersArrive()
    {
        var late = new TaskCompletionSource<bool>();
        var result = new[] { 1, 2 }.FilterAsync(v => v == 1 ? late.Task : Task.FromResult(true));
        Assert.False(result.IsCompleted);

        late.SetResult(true);
        // The continuation may need frames to run. The limit of three makes a stuck task fail in
        // Completed instead of looping forever.
        for (var i = 0; i < 3 && !result.IsCompleted; i++) world.Runtime.Step(0.016f);

        Assert.Equal(new[] { 2, 1 }, Completed(result));
    }

    [Fact]
    public void MapAsyncKeepsTheSourceOrder()
    {
        var first = new TaskCompletionSource<string>();
        var second = new TaskCompletionSource<string>();
        var result = new[] { 1, 2 }.MapAsync(v => v == 1 ? first.Task : second.Task);

        // The answers arrive in reverse, yet the result must follow the source.
        second.SetResult("two");
        first.SetResult("one");
        for (var i = 0; i < 3 && !result.IsCompleted; i++) world.Runtime.Step(0.016f);

        Assert.Equal(new[] { "one", "two" }, Completed(result));
        // A null source is reported through the returned task, not thrown by the call.
        Assert.True(((IEnumerable<int>)null!).MapAsync(v => Task.FromResult(v)).IsFaulted);
    }
}
