/*
 * Checks that analytics events filled into a reusable AnalyticsEventBuffer come out of the sinks
 * as their record would. A buffer is started with Reset, filled parameter by parameter, then
 * handed to a sink or to LocalAnalyticsService. Because the next Reset overwrites the contents,
 * whatever must outlive it has to be a copy, such as the result of ToRecord. The file tests work
 * in a temporary folder that Dispose removes.
 */
using Engine;

namespace Engine.Tests.Platform;

/// <summary>The app's analytics file and the event buffer the game fills for every event.</summary>
public sealed class AnalyticsSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder can be missing here, since the recording-sink test writes no file.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static AnalyticsEventBuffer Fill(AnalyticsEventBuffer buffer, int count)
    {
        // Reset comes first, so that a refill of a used buffer holds just the parameters added
        // below.
        buffer.Reset("me_start");
        buffer.AddText("song_name", "Neon \"Pulse\" <é>");
        buffer.AddText("accumulated_count", ("x" + count).AsSpan());
        buffer.AddFormatted("song_order", count);
        buffer.AddFormatted("song_playtime", 15.0166664f);
        buffer.AddInteger("coins", -12);
        buffer.AddNumber("value", 0.0125);
        buffer.AddNumber("nan", double.NaN);
        buffer.AddText("boss_id", "7");
        // Changes the parameter added last: boss_id goes in as the text "7" and comes out as the
        // number 7, without quotes in the JSON.
        buffer.Retype(7L);
        buffer.AddText("empty", (string?)null);
        return buffer;
    }

    [Fact]
    public void An_event_buffer_is_written_as_the_record_it_stands_for_would_be_and_each_line_goes_at_the_files_end()
    {
        var path = Path.Combine(_dir, "sub", JsonLinesAnalyticsSink.FileName);
        var sink = new JsonLinesAnalyticsSink(path);
        var buffer = Fill(new AnalyticsEventBuffer(), 3);
        var record = buffer.ToRecord("event");
        Assert.Equal(new object[] { "Neon \"Pulse\" <é>", "x3", "3", "15.016666", -12L, 0.0125, double.NaN, 7L, "" }, record.Parameters.Select(p => p.Value));

        sink.Write("event", buffer);
        // A line from elsewhere lands between two writes of the same sink, so a sink that wrote at
        // a remembered position would overwrite it.
        File.AppendAllText(path, "{\"written\":\"by another\"}\n");
        sink.Write(record);
        new JsonLinesAnalyticsSink(path).Write(new AnalyticsRecord("ads", "load", Array.Empty<AnalyticsParameter>()));
        // Refills the buffer that record was made from. The comparison below still expects record
        // to say 3, while the last line says 4.
        sink.Write("event", Fill(buffer, 4));

        var lines = File.ReadAllLines(path);
        Assert.Equal(new[] { record.ToJsonLine(), "{\"written\":\"by another\"}", record.ToJsonLine(),
            new AnalyticsRecord("ads", "load", Array.Empty<AnalyticsParameter>()).ToJsonLine(), buffer.ToRecord("event").ToJsonLine() }, lines);
        Assert.Contains("\"song_order\":\"4\"", lines[^1]);
        Assert.Contains("\"boss_id\":7,", lines[^1]);
        Assert.Contains("\"nan\":\"NaN\"", lines[^1]);
    }

    [Fact]
    public void A_warm_buffer_is_filled_and_written_without_allocating()
    {
        var sink = new JsonLinesAnalyticsSink(Path.Combine(_dir, JsonLinesAnalyticsSink.FileName));
        var buffer = new AnalyticsEventBuffer();
        void Send(int count)
        {
            buffer.Reset("me_start");
            buffer.AddText("song_name", "Neon Pulse");
            buffer.AddFormatted("accumulated_count", count);
            buffer.AddFormatted("song_playtime", count * 0.25f);
            buffer.AddInteger("boss_id", 3);
            sink.Write("event", buffer);
        }
        // The first send does the one-time work, such as creating the file, before the allocation
        // count is read.
        Send(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 2; i < 50; i++) Send(i * 1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm-up line and 48 from the loop (i from 2 to 49) make 49.
        Assert.Equal(49, File.ReadAllLines(sink.FilePath).Length);
    }

    [Fact]
    public void A_sink_that_keeps_records_keeps_a_copy_of_the_buffer()
    {
        var sink = new RecordingAnalyticsSink();
        var service = new LocalAnalyticsService(sink, "id");
        var buffer = new AnalyticsEventBuffer();
        buffer.Reset("first");
        buffer.AddText("a", "one".AsSpan());
        service.LogEvent(buffer);
        buffer.Reset("second");
        buffer.AddText("a", "two".AsSpan());
        service.LogEvent(buffer);
        service.CollectionEnabled = false;
        // With collection off this call must add nothing, so two records are expected from three
        // calls.
        service.LogEvent(buffer);
        Assert.Equal(new[] { "first a=one", "second a=two" },
            sink.OfKind("event").Select(r => r.Name + " " + string.Join(",", r.Parameters.Select(p => p.Name + "=" + p.Value))));
    }
}
