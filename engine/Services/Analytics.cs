using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The answer of a service's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>How much a service writes to the console about itself.</summary>
public enum ServiceLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Assert = 5,
}

/// <summary>One typed parameter of an analytics event: a 64-bit integer, a 64-bit float or a text.</summary>
public readonly record struct AnalyticsParameter
{
    public string Name { get; }
    public object Value { get; }

    private AnalyticsParameter(string name, object value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Value = value;
    }

    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, string value) : this(name, (object)(value ?? string.Empty)) { }
}

/// <summary>
/// One thing a service would have sent: its kind ("event", "crash", "attribution", "consent", "mediation", "service"),
/// its name and its parameters.
/// </summary>
public sealed record AnalyticsRecord(string Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>The record as one line of JSON: {"kind":…,"name":…,"params":{…}}.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("kind", Kind);
            json.WriteString("name", Name);
            json.WriteStartObject("params");
            foreach (var p in Parameters)
            {
                switch (p.Value)
                {
                    case long l: json.WriteNumber(p.Name, l); break;
                    case double d when double.IsFinite(d): json.WriteNumber(p.Name, d); break;
                    case double d: json.WriteString(p.Name, d.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: json.WriteString(p.Name, p.Value?.ToString() ?? string.Empty); break;
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Where the local services put what they would have sent.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsRecord record);
}

/// <summary>Appends every record as one JSON line to a file (analytics.jsonl in the data folder).</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    public string FilePath { get; }

    public JsonLinesAnalyticsSink(string path) => FilePath = Path.GetFullPath(path);

    public void Write(AnalyticsRecord record)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, record.ToJsonLine() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("Analytics record could not be written: " + e.Message);
        }
    }
}

/// <summary>Keeps every record in memory; for tests.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsRecord> _records = new();
    public IReadOnlyList<AnalyticsRecord> Records => _records;
    public IEnumerable<AnalyticsRecord> OfKind(string kind) => _records.Where(r => r.Kind == kind);
    public void Write(AnalyticsRecord record) => _records.Add(record);
    public void Clear() => _records.Clear();
}

/// <summary>The analytics and crash-report service.</summary>
public interface IAnalyticsService
{
    /// <summary>The service's own console level.</summary>
    ServiceLogLevel LogLevel { get; set; }

    /// <summary>Checks (and would repair) what the service needs; answers in a later frame.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The installation's analytics id; answers in a later frame.</summary>
    Task<string> GetAnalyticsInstanceIdAsync();

    bool CollectionEnabled { get; set; }

    void LogEvent(string name, params AnalyticsParameter[] parameters);

    /// <summary>The crash reporter treats uncaught exceptions as fatal.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }

    void RecordException(Exception exception);
}

/// <summary>The attribution service.</summary>
public interface IAttributionService
{
    void StartAdRevenueReporting();

    /// <summary>Reports the revenue of one ad impression.</summary>
    void LogAdRevenue(AdRevenueReport report);

    /// <summary>Logs a named in-app event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Whether the service logs its own debugging lines (the game turns it on in developer mode).</summary>
    bool DebugLogging { get; set; }

    /// <summary>Whether the ad-revenue reporting logs its own debugging lines.</summary>
    bool AdRevenueDebugLogging { get; set; }
}

/// <summary>The platform's tracking-consent facility.</summary>
public interface ITrackingConsentService
{
    void RegisterAppForAdNetworkAttribution();
    void UpdateConversionValue(int value);
}

/// <summary>The ad mediation service, as far as the boot uses it.</summary>
public interface IAdMediationService
{
    void SetUserId(string userId);
}

/// <summary>
/// The local analytics, crash-report and attribution service: nothing leaves the machine; every call is written to the
/// sink. The dependency answer and the instance id are fixed at construction (tests choose them).
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService, IAttributionService, ITrackingConsentService, IAdMediationService
{
    private readonly IAnalyticsSink _sink;
    private readonly string _instanceId;
    private bool _collection = true;

    public LocalAnalyticsService(IAnalyticsSink sink, string instanceId)
    {
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        _instanceId = instanceId ?? string.Empty;
    }

    public IAnalyticsSink Sink => _sink;

    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;

    /// <summary>How many times the instance id was asked for.</summary>
    public int InstanceIdRequests { get; private set; }

    public ServiceLogLevel LogLevel { get; set; } = ServiceLogLevel.Info;

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        await Frames.NextFrame();
        Record("service", "check_dependencies", new AnalyticsParameter("status", Dependencies.ToString()));
        _unavailable = Dependencies != DependencyStatus.Available;
        return Dependencies;
    }

    public async Task<string> GetAnalyticsInstanceIdAsync()
    {
        InstanceIdRequests++;
        await Frames.NextFrame();
        return _instanceId;
    }

    public bool CollectionEnabled
    {
        get => _collection;
        set
        {
            _collection = value;
            Record("service", "collection", new AnalyticsParameter("enabled", value ? 1L : 0L));
        }
    }

    /// <summary>The last dependency check failed: the service is not set up and events go nowhere.</summary>
    private bool _unavailable;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_collection || _unavailable) return;
        Record("event", name, parameters ?? Array.Empty<AnalyticsParameter>());
    }

    private bool _fatal;

    public bool ReportUncaughtExceptionsAsFatal
    {
        get => _fatal;
        set
        {
            _fatal = value;
            Record("crash", "report_uncaught_as_fatal", new AnalyticsParameter("enabled", value ? 1L : 0L));
        }
    }

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Record("crash", "exception", new AnalyticsParameter("type", exception.GetType().FullName ?? "Exception"),
            new AnalyticsParameter("message", exception.Message));
    }

    public void StartAdRevenueReporting() => Record("attribution", "ad_revenue_reporting");

    public void LogAdRevenue(AdRevenueReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var list = new List<AnalyticsParameter>
        {
            new("monetization_network", report.MonetizationNetwork ?? string.Empty),
            new("mediation_network", report.MediationNetwork ?? string.Empty),
            new("revenue", report.Revenue),
            new("currency", report.Currency ?? string.Empty),
        };
        foreach (var pair in report.Parameters) list.Add(new AnalyticsParameter(pair.Key, pair.Value ?? string.Empty));
        Record("attribution", "ad_revenue", list.ToArray());
    }

    void IAttributionService.LogEvent(string name) => Record("attribution", name ?? string.Empty);

    /// <summary>Kept only: the stand-in has no debugging lines of its own.</summary>
    public bool DebugLogging { get; set; }

    /// <summary>Kept only: the stand-in has no debugging lines of its own.</summary>
    public bool AdRevenueDebugLogging { get; set; }

    public void RegisterAppForAdNetworkAttribution() => Record("consent", "register_ad_network_attribution");

    public void UpdateConversionValue(int value) => Record("consent", "conversion_value", new AnalyticsParameter("value", (long)value));

    public void SetUserId(string userId) => Record("mediation", "user_id", new AnalyticsParameter("id", userId ?? string.Empty));

    private void Record(string kind, string name, params AnalyticsParameter[] parameters) =>
        _sink.Write(new AnalyticsRecord(kind, name, parameters));

    /// <summary>
    /// The installation's analytics id, kept in "analytics-id" in <paramref name="folder"/>: read when present, made once
    /// otherwise. When the folder cannot be written, an id for this run only.
    /// </summary>
    public static string LoadOrCreateInstanceId(string folder)
    {
        var path = Path.Combine(folder, "analytics-id");
        try
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (existing.Length > 0) return existing;
            }
            Directory.CreateDirectory(folder);
            var id = Guid.NewGuid().ToString("N");
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("N");
        }
    }
}
