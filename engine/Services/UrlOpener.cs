namespace Engine;

/// <summary>Opens an address with the system (a store page, a web page).</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>The local stand-in: opens nothing and records the address as a record of kind "url".</summary>
public sealed class LocalUrlOpener : IUrlOpener
{
    public const string Kind = "url";

    private readonly Func<IAnalyticsSink> _sink;

    public LocalUrlOpener(Func<IAnalyticsSink> sink) => _sink = sink ?? throw new ArgumentNullException(nameof(sink));

    public void Open(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        _sink().Write(new AnalyticsRecord(Kind, address, Array.Empty<AnalyticsParameter>()));
    }
}
