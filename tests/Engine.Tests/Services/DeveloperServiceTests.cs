/*
 * Checks three small services of a Runtime: screen passes that belong to one frame, memory
 * counters read through supplied functions, and the default cache path. ScreenPasses and
 * MemoryCounters are obtained through Of with a Runtime.
 */
using Engine;

namespace Engine.Tests.Services;

public sealed class DeveloperServiceTests
{
    [Fact]
    public void A_screen_pass_lasts_for_the_frame_it_was_asked_for()
    {
        var rt = new Runtime();
        var passes = ScreenPasses.Of(rt);
        var mask = new Material("ChromaScreen", ScreenPasses.ChromaShader) { ShaderKeywords = new[] { ScreenPasses.GreenKeyword, "" } };

        passes.Blit(mask, 3);
        Assert.Same(mask, Assert.Single(passes.For(3)));
        Assert.Empty(passes.For(4));
        // Asking for a pass in frame 5 discards those kept for frame 3, so old passes do not pile
        // up.
        passes.Blit(mask, 5);
        Assert.Empty(passes.For(3));
        Assert.Equal((false, true, false), ScreenPasses.ChannelMask(mask));
        // The mask was given the green keyword and an empty one, and the copy lists just the green
        // one.
        Assert.Equal(new[] { ScreenPasses.GreenKeyword }, new Material(mask).ShaderKeywords);
    }

    [Fact]
    public void Memory_counters_are_there_only_when_provided_and_a_failing_one_reads_as_absent()
    {
        var counters = MemoryCounters.Of(new Runtime());
        Assert.True(counters.TryRead(MemoryCounters.GcReserved, out var gc) && gc > 0);
        Assert.False(counters.TryRead(MemoryCounters.Texture, out _));

        // The exception from the function must not escape TryRead, which answers false as it does
        // for a counter nobody provided.
        counters.Provide(MemoryCounters.Texture, () => throw new InvalidOperationException("device lost"));
        Assert.False(counters.TryRead(MemoryCounters.Texture, out _));
        counters.Provide(MemoryCounters.Texture, () => 64);
        Assert.True(counters.TryRead(MemoryCounters.Texture, out var bytes) && bytes == 64);
        // Providing null removes the counter, so Has is false too.
        counters.Provide(MemoryCounters.Texture, null);
        Assert.False(counters.Has(MemoryCounters.Texture));
    }

    [Fact]
    public void The_cache_folder_defaults_into_the_data_folder_unless_given()
    {
        Assert.Equal(Path.Combine("/data", "cache"), new Runtime(new RuntimeOptions { DataPath = "/data" }).CachePath);
        Assert.Equal("/c", new Runtime(new RuntimeOptions { DataPath = "/data", CachePath = "/c" }).CachePath);
    }
}
