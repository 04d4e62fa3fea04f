using System.Buffers;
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
        using (var json = new Utf8JsonWriter(buffer)) WriteJson(json, Kind, Name, new ParameterSource(Parameters));
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The parameters of a record or of an event buffer, read one by one as the JSON form writes them.</summary>
    internal readonly struct ParameterSource
    {
        private readonly IReadOnlyList<AnalyticsParameter>? _list;
        private readonly AnalyticsEventBuffer? _buffer;

        public ParameterSource(IReadOnlyList<AnalyticsParameter> list) => (_list, _buffer) = (list, null);
        public ParameterSource(AnalyticsEventBuffer buffer) => (_list, _buffer) = (null, buffer);

        public int Count => _buffer?.Count ?? _list!.Count;

        public void Write(Utf8JsonWriter json, int i)
        {
            if (_buffer is { } buffer)
            {
                var name = buffer.NameAt(i);
                switch (buffer.KindAt(i))
                {
                    case AnalyticsValueKind.Integer: json.WriteNumber(name, buffer.IntegerAt(i)); break;
                    case AnalyticsValueKind.Number: WriteDouble(json, name, buffer.NumberAt(i)); break;
                    default: json.WriteString(name, buffer.TextAt(i)); break;
                }
                return;
            }
            var p = _list![i];
            switch (p.Value)
            {
                case long l: json.WriteNumber(p.Name, l); break;
                case double d: WriteDouble(json, p.Name, d); break;
                default: json.WriteString(p.Name, p.Value?.ToString() ?? string.Empty); break;
            }
        }

        private static void WriteDouble(Utf8JsonWriter json, string name, double d)
        {
            if (double.IsFinite(d)) json.WriteNumber(name, d);
            else json.WriteString(name, d.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>{"kind":…,"name":…,"params":{…}} into <paramref name="json"/>, flushed.</summary>
    internal static void WriteJson(Utf8JsonWriter json, string kind, string name, ParameterSource parameters)
    {
        json.WriteStartObject();
        json.WriteString("kind", kind);
        json.WriteString("name", name);
        json.WriteStartObject("params");
        for (var i = 0; i < parameters.Count; i++) parameters.Write(json, i);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }
}

/// <summary>How a parameter of an <see cref="AnalyticsEventBuffer"/> goes out.</summary>
public enum AnalyticsValueKind : byte { Text, Integer, Number }

/// <summary>
/// An analytics event being written, kept by its sender and filled again for every event: the name and the typed
/// parameters in order, each text either a string kept as it is or characters copied into the buffer's own array. A
/// service hands the buffer to its sink as it is; a sink that keeps what it is given makes a record of it
/// (<see cref="ToRecord"/>), one that writes it out at once reads the characters where they are. Once warm (its arrays
/// as large as the events it has held), filling and writing it allocates nothing.
/// </summary>
public sealed class AnalyticsEventBuffer
{
    private struct Entry
    {
        public string Name;
        public AnalyticsValueKind Kind;
        public long Integer;
        public double Number;
        public string? Text;
        public int Start, Length;
    }

    private Entry[] _entries = new Entry[16];
    private char[] _chars = new char[256];
    private int _used;

    /// <summary>The event's name.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>How many parameters it holds.</summary>
    public int Count { get; private set; }

    /// <summary>Empties the buffer for an event named <paramref name="name"/>.</summary>
    public void Reset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < Count; i++) _entries[i] = default;
        Name = name;
        Count = 0;
        _used = 0;
    }

    public void AddInteger(string name, long value) => Add(name).Integer = value;

    public void AddNumber(string name, double value)
    {
        ref var e = ref Add(name);
        e.Kind = AnalyticsValueKind.Number;
        e.Number = value;
    }

    /// <summary>A text kept as the string itself.</summary>
    public void AddText(string name, string? value)
    {
        ref var e = ref Add(name);
        e.Kind = AnalyticsValueKind.Text;
        e.Text = value ?? string.Empty;
    }

    /// <summary>A text copied into the buffer.</summary>
    public void AddText(string name, ReadOnlySpan<char> value)
    {
        var start = Reserve(value.Length);
        value.CopyTo(_chars.AsSpan(start));
        AddChars(name, start, value.Length);
    }

    /// <summary>A value's text in the invariant culture (the same characters as its <c>ToString(null, invariant)</c>), written into the buffer.</summary>
    public void AddFormatted<T>(string name, T value) where T : ISpanFormattable
    {
        var room = 32;
        while (true)
        {
            var start = Reserve(room);
            if (value.TryFormat(_chars.AsSpan(start, room), out var written, default, CultureInfo.InvariantCulture))
            {
                AddChars(name, start, written);
                return;
            }
            room *= 2;
        }
    }

    /// <summary>Makes the last parameter, given as a text, go out as an integer or a number instead.</summary>
    public void Retype(long value)
    {
        ref var e = ref Last();
        (e.Kind, e.Integer, e.Text) = (AnalyticsValueKind.Integer, value, null);
    }

    /// <inheritdoc cref="Retype(long)"/>
    public void Retype(double value)
    {
        ref var e = ref Last();
        (e.Kind, e.Number, e.Text) = (AnalyticsValueKind.Number, value, null);
    }

    public string NameAt(int i) => EntryAt(i).Name;
    public AnalyticsValueKind KindAt(int i) => EntryAt(i).Kind;
    public long IntegerAt(int i) => EntryAt(i).Integer;
    public double NumberAt(int i) => EntryAt(i).Number;

    /// <summary>The characters of a text parameter (empty for the others).</summary>
    public ReadOnlySpan<char> TextAt(int i)
    {
        ref var e = ref EntryAt(i);
        if (e.Kind != AnalyticsValueKind.Text) return default;
        return e.Text is { } text ? text.AsSpan() : _chars.AsSpan(e.Start, e.Length);
    }

    /// <summary>The parameter as a record holds it (a text given as characters becomes a new string).</summary>
    public AnalyticsParameter ParameterAt(int i)
    {
        ref var e = ref EntryAt(i);
        return e.Kind switch
        {
            AnalyticsValueKind.Integer => new AnalyticsParameter(e.Name, e.Integer),
            AnalyticsValueKind.Number => new AnalyticsParameter(e.Name, e.Number),
            _ => new AnalyticsParameter(e.Name, e.Text ?? new string(_chars, e.Start, e.Length)),
        };
    }

    /// <summary>The parameters as a new array.</summary>
    public AnalyticsParameter[] ToArray()
    {
        if (Count == 0) return Array.Empty<AnalyticsParameter>();
        var list = new AnalyticsParameter[Count];
        for (var i = 0; i < Count; i++) list[i] = ParameterAt(i);
        return list;
    }

    /// <summary>A record of kind <paramref name="kind"/> that keeps what the buffer holds now.</summary>
    public AnalyticsRecord ToRecord(string kind) => new(kind, Name, ToArray());

    private ref Entry EntryAt(int i)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
        return ref _entries[i];
    }

    private ref Entry Last() => ref EntryAt(Count - 1);

    private ref Entry Add(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Count == _entries.Length) Array.Resize(ref _entries, Count * 2);
        ref var e = ref _entries[Count++];
        e = default;
        e.Name = name;
        e.Kind = AnalyticsValueKind.Integer;
        return ref e;
    }

    private void AddChars(string name, int start, int length)
    {
        ref var e = ref Add(name);
        e.Kind = AnalyticsValueKind.Text;
        (e.Start, e.Length) = (start, length);
        _used = start + length;
    }

    /// <summary>Where <paramref name="length"/> more characters can go (the array grows when they do not fit).</summary>
    private int Reserve(int length)
    {
        if (_used + length > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _used + length));
        return _used;
    }
}

/// <summary>Where the local services put what they would have sent.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsRecord record);

    /// <summary>
    /// An event buffer, valid only during the call (its sender fills it again for the next event). A sink that keeps
    /// what it gets keeps a record of it, which is what this does unless the sink writes the buffer out itself.
    /// </summary>
    void Write(string kind, AnalyticsEventBuffer buffer) => Write(buffer.ToRecord(kind));
}

/// <summary>
/// Appends every record as one JSON line to a file (analytics.jsonl in the data folder). The file stays open between
/// records (each line goes at the file's end as it is then) and the line is formatted into kept buffers, so an event
/// buffer is written without allocating once the sink is warm. A write that fails closes the file; the next opens it
/// again.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    public string FilePath { get; }

    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private Utf8JsonWriter? _json;
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _file;

    public JsonLinesAnalyticsSink(string path) => FilePath = Path.GetFullPath(path);

    public void Write(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Append(record.Kind, record.Name, new AnalyticsRecord.ParameterSource(record.Parameters));
    }

    public void Write(string kind, AnalyticsEventBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Append(kind, buffer.Name, new AnalyticsRecord.ParameterSource(buffer));
    }

    private void Append(string kind, string name, AnalyticsRecord.ParameterSource parameters)
    {
        _line.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_line);
        else _json.Reset(_line);
        AnalyticsRecord.WriteJson(_json, kind, name, parameters);
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        try
        {
            if (_file is null || _file.IsClosed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                _file = File.OpenHandle(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            }
            RandomAccess.Write(_file, _line.WrittenSpan, RandomAccess.GetLength(_file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file?.Dispose();
            _file = null;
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

    /// <summary>The event in <paramref name="buffer"/>, read during the call only (its sender fills it again afterwards).</summary>
    void LogEvent(AnalyticsEventBuffer buffer) => LogEvent(buffer.Name, buffer.ToArray());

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

    public void LogEvent(AnalyticsEventBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_collection || _unavailable) return;
        _sink.Write("event", buffer);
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
