/*
 * Checks the text, channel, context and exception that the Log methods send to the console of a
 * TestWorld. xUnit builds a new instance for each test case, so each starts with its own world,
 * stepped to 0.5 s; that is where the expected [0.5] prefix comes from. A test makes its Log calls
 * and then reads world.Entries in the order written. The layout tests also compare source path and
 * line number, so they depend on where the calls stand in the source.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;
using Quarn;
using Quarn.Util;

namespace Core.Tests;

/// <summary>
/// Log and Develop are static, so classes that touch them share one xUnit collection; classes of
/// one collection do not run in parallel with each other.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TestWorld world = new(develop: true);

    public LogTests() => world.Runtime.Step(0.5f);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The compiler fills in the line of the call, so Here() has to stand on the same source line
    /// as the statement whose line is expected.
    /// </summary>
    private static int Here([CallerLineNumber] int line = 0) => line;

    private static string ThisFile([CallerFilePath] string path = "") => path;

    [Fact]
    public void ADebugLineHasTheExactLayout()
    {
        // Keep both statements on one line: splitting them makes the expected line number differ
        // from the one in the trace.
        Log.d("hello", 5, 7); var line = Here();

        var entry = Assert.Single(world.Entries);
        Assert.Equal(ConsoleChannel.Normal, entry.Channel);
        Assert.Equal("[0.5]> hello : [[5, 7]]\r\n  * at LogTests.ADebugLineHasTheExactLayout() " + ThisFile() + ":line " + line + "\r\n\r\n",
            entry.Message);
    }

    [Fact]
    public void InfoAndWarningLinesCarryTheirPrefixes()
    {
        Log.i("info");
        Log.w("careful");

        Assert.StartsWith("[0.5]> INFO: info\r\n  * at LogTests.InfoAndWarningLinesCarryTheirPrefixes() ", world.Entries[0].Message);
        Assert.Equal(ConsoleChannel.Warning, world.Entries[1].Channel);
        Assert.StartsWith("[0.5]> WARNING: careful\r\n  * at LogTests.InfoAndWarningLinesCarryTheirPrefixes() ", world.Entries[1].Message);
        Assert.EndsWith("\r\n\r\n", world.Entries[1].Message);
    }

    /// <summary>
    /// Without NoInlining the JIT could merge calls, and the trace would hold fewer frames than the
    /// recursion made.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarnFromDeepDown(int depth)
    {
        if (depth == 0) Log.w("deep");
        else WarnFromDeepDown(depth - 1);
    }

    [Fact]
    public void AWarningShowsThreeCallerFramesEachFollowedByAnIndent()
    {
        // Depth 4 gives five nested frames (4, 3, 2, 1, 0), more than the three shown, so the test
        // method itself does not appear in the message.
        WarnFromDeepDown(4);

        var message = Assert.Single(world.Entries).Message;
        // The marker is 7 characters long, so the text kept starts at the first frame.
        var callers = message.Substring(message.IndexOf("  * at ", StringComparison.Ordinal) + 7);
        var frames = callers.Split("\r\n    ");
        // Each frame is followed by a line break and four spaces, the last one too. Splitting
        // three frames therefore gives four parts, the fourth being only the closing blank lines.
        Assert.Equal(4, frames.Length);
        Assert.All(frames.Take(3), f => Assert.StartsWith("LogTests.WarnFromDeepDown(Int32 depth) ", f));
        Assert.Equal("\r\n\r\n", frames[3]);
    }

    [Fact]
    public void NothingIsWrittenByDebugInfoOrWarningOutsideDeveloperMode()
    {
        // The world was made with develop: true, so the mode has to be switched off here before
        // the first call.
        Develop.SetState(Develop.State.Disabled);

        Log.d("d");
        Log.i("i");
        Log.w("w");

        Assert.Empty(world.Entries);
    }

    [Fact]
    public void AnErrorIsAnExceptionRecordCarryingTheCallersTraceEvenOutsideDeveloperMode()
    {
        Develop.SetState(Develop.State.Disabled);

        var returned = Log.e("boom");

        var entry = Assert.Single(world.Entries);
        Assert.Equal(ConsoleChannel.Exception, entry.Channel);
        var error = Assert.IsType<Error>(entry.Exception);
        Assert.Same(returned, error);
        Assert.Equal("boom", error.Message);
        // Frame 0 is this test method, which shows that the frames of Log itself are left out of
        // the stored trace.
        Assert.Equal(nameof(AnErrorIsAnExceptionRecordCarryingTheCallersTraceEvenOutsideDeveloperMode), error.stack!.GetFrame(0)!.GetMethod()!.Name);
        Assert.Contains(nameof(AnErrorIsAnExceptionRecordCarryingTheCallersTraceEvenOutsideDeveloperMode), error.StackTrace);
    }

    [Fact]
    public void AnErrorWithACallerSuppliedFrameIsWrittenAsAnErrorLine()
    {
        // The frame records its own line, so the expected line is that of this statement and not
        // that of the Log.e call below.
        var frame = new StackFrame(0, true); var line = Here();

        var returned = Log.e("boom", frame);

        var entry = Assert.Single(world.Entries);
        Assert.Equal(ConsoleChannel.Error, entry.Channel);
        Assert.Equal("[0.5]>>> ERROR: boom\r\n\r\n    * at LogTests.AnErrorWithACallerSuppliedFrameIsWrittenAsAnErrorLine() " + ThisFile() + ":line " + line + "\r\n\r\n",
            entry.Message);
        // With a frame supplied, the message goes out as text on the Error channel, and the
        // exception returned is not of type Error.
        Assert.IsNotType<Error>(returned);
        Assert.Equal("boom", returned.Message);
    }

    [Fact]
    public void AnExceptionIsHandedOnAndReturned()
    {
        var original = new InvalidOperationException("bad");

        Assert.Same(original, Log.e(original));
        Assert.Same(original, Assert.Single(world.Entries).Exception);
    }

    public static IEnumerable<object?[]> ArgumentTexts()
    {
        // The inner array is the whole argument list of one call, the string the text expected for
        // it.
        yield return new object?[] { new object?[] { 5, 7 }, " : [[5, 7]]" };
        // All three values are dropped, and with nothing left the brackets and the separator go
        // too.
        yield return new object?[] { new object?[] { null, "", null }, "" };
        yield return new object?[] { new object?[] { 1.5f, "text", 2.25 }, " : [[1.5, text, 2.25]]" };
        yield return new object?[] { Array.Empty<object?>(), "" };
        yield return new object?[] { null, "" };
    }

    [Theory]
    [MemberData(nameof(ArgumentTexts))]
    public void ArgumentTextsDropAbsentAndEmptyValues(object?[]? args, string expected)
    {
        Assert.Equal(expected, Log.ToArgsStr(args, Log.FormatArg));
    }

    [Fact]
    public void ASceneObjectIsTheContextNotAnArgument()
    {
        // The scene object is passed among the arguments but ends up in entry.Context, so only 3
        // is left in the brackets.
        var sceneObject = new SceneObject("Player");

        Log.d("with context", sceneObject, 3);

        var entry = Assert.Single(world.Entries);
        Assert.Same(sceneObject, entry.Context);
        Assert.StartsWith("[0.5]> with context : [[3]]\r\n", entry.Message);
    }

    [Fact]
    public void NumbersAreWrittenWithTheInvariantCultureWhateverTheCurrentCulture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a culture-dependent format would give [1,25] and
            // 1,5. The clock reads 0.5 + 0.75 = 1.25.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            world.Runtime.Step(0.75f);
            Log.d("number", 1.5f);
            Assert.StartsWith("[1.25]> number : [[1.5]]", Assert.Single(world.Entries).Message);
        }
        finally
        {
            // Put back even when an assertion fails, so that later code on this thread does not
            // inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void AFrameWithoutADeclaringClassShowsGlobal()
    {
        // A DynamicMethod has no declaring type, which is the case the GLOBAL text stands for.
        // With false as second argument the int parameter is shortened to two dots.
        var method = new System.Reflection.Emit.DynamicMethod("Loose", typeof(void), new[] { typeof(int) });
        Assert.Null(method.DeclaringType);
        Assert.Equal("GLOBAL .Loose(..)", LogExtensions.MethodText(method, false));
        Assert.Equal("LogTests.AFrameWithoutADeclaringClassShowsGlobal()",
            LogExtensions.MethodText(System.Reflection.MethodBase.GetCurrentMethod()!, true));
    }
}
