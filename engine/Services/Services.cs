using System.Globalization;

namespace Engine;

/// <summary>A seedable source of random numbers. Ranges follow the usual game-engine rules:
/// the integer range excludes its maximum, the float range includes both ends.</summary>
public interface IRandomSource
{
    void InitState(int seed);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
}

public sealed class SeededRandom : IRandomSource
{
    private Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    public void InitState(int seed) => _random = new Random(seed);

    public float Value => (float)(_random.Next(0, 0x1000000 + 1) / (double)0x1000000);

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return _random.Next(minInclusive, maxExclusive);
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive < minInclusive) (minInclusive, maxInclusive) = (maxInclusive, minInclusive);
        return minInclusive + Value * (maxInclusive - minInclusive);
    }
}

/// <summary>The system clipboard, or a stand-in.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}

/// <summary>The device's local date and time. Replaceable so tests can roll days over.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualLocalClock : ILocalClock
{
    public ManualLocalClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public DateTime UtcNow => Now.ToUniversalTime();
    public void Advance(TimeSpan span) => Now += span;
}

/// <summary>A monotonic source of real time in seconds; hosts measure frame times with it.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

public sealed class ManualRealClock : IRealClock
{
    public double Seconds { get; set; }
}

/// <summary>The device's language and culture facts, injectable for tests.</summary>
public sealed class DeviceInfo
{
    /// <summary>The system UI language (for example "en" or "id"), read once before anything changes the culture.</summary>
    public string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
    public string DeviceModel { get; set; } = "Desktop";
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public float RefreshRate { get; set; } = 60f;
}
