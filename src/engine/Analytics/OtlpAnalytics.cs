using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;

namespace FormationRun.Engine.Analytics;

/// <summary>
/// Sends level started and level finished to an OpenTelemetry collector as log records, over OTLP
/// (HTTP/protobuf). A report only queues the record: a background thread exports batches, the queue
/// is bounded (a full queue drops the newest records), and a collector that cannot be reached never
/// holds up the caller. The first failed export is reported once through <see cref="ExportFailed"/>.
/// </summary>
public sealed class OtlpAnalytics : IAnalytics, IDisposable
{
    /// <summary>The attribute names of the records, besides the event name.</summary>
    public const string LevelKey = "game.level";
    public const string SuccessKey = "game.success";
    public const string ScoreKey = "game.score";
    public const string VersionKey = "game.version";
    public const string InstallKey = "game.install.id";
    public const string SessionKey = "game.session.id";

    private readonly ILoggerFactory _factory;
    private readonly ILogger _log;
    private readonly KeyValuePair<string, object?>[] _started;
    private readonly KeyValuePair<string, object?>[] _finished;
    private int _failed;

    /// <param name="endpoint">The collector's base address (as in OTEL_EXPORTER_OTLP_ENDPOINT); "/v1/logs" is added.</param>
    public OtlpAnalytics(Uri endpoint, OtlpIdentity identity, int queueSize = 512, int exportTimeoutMs = 3000)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(identity);
        Endpoint = LogsEndpoint(endpoint);
        var options = new OtlpExporterOptions
        {
            Endpoint = Endpoint,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = exportTimeoutMs,
        };
        var exporter = new ReportingExporter(new OtlpLogExporter(options), OnExportFailed);
        var processor = new BatchLogRecordExportProcessor(
            exporter,
            maxQueueSize: queueSize,
            scheduledDelayMilliseconds: 1000,
            exporterTimeoutMilliseconds: exportTimeoutMs,
            maxExportBatchSize: Math.Min(queueSize, 256));
        _factory = LoggerFactory.Create(b => b.AddOpenTelemetry(o =>
        {
            o.IncludeFormattedMessage = false;
            o.IncludeScopes = false;
            o.ParseStateValues = true;
            o.AddProcessor(processor);
        }));
        _log = _factory.CreateLogger("FormationRun.Analytics");
        KeyValuePair<string, object?> Id(string key, string value) => new(key, value);
        _started = [default, Id(VersionKey, identity.Version), Id(InstallKey, identity.InstallId), Id(SessionKey, identity.SessionId)];
        _finished = [default, default, Id(VersionKey, identity.Version), Id(InstallKey, identity.InstallId), Id(SessionKey, identity.SessionId)];
    }

    /// <summary>Raised once, from the export thread, when the first export fails.</summary>
    public event Action<string>? ExportFailed;

    /// <summary>Where the records go: the collector's logs address.</summary>
    public Uri Endpoint { get; }

    public void LevelStarted(string? level)
    {
        var fields = (KeyValuePair<string, object?>[])_started.Clone();
        fields[0] = new(LevelKey, level);
        Emit(AnalyticsEvent.LevelStartedName, fields);
    }

    public void LevelFinished(bool success, float score)
    {
        var fields = (KeyValuePair<string, object?>[])_finished.Clone();
        fields[0] = new(SuccessKey, success);
        fields[1] = new(ScoreKey, float.IsFinite(score) ? (double)score : null);
        Emit(AnalyticsEvent.LevelFinishedName, fields);
    }

    /// <summary>Exports what is queued (waiting at most about the export timeout) and stops the exporter.</summary>
    public void Dispose() => _factory.Dispose();

    /// <summary>A base address gets the logs path; an address that already names it is kept.</summary>
    public static Uri LogsEndpoint(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        var text = endpoint.ToString();
        return text.EndsWith("/v1/logs", StringComparison.Ordinal) ? endpoint : new Uri(text.TrimEnd('/') + "/v1/logs");
    }

    private void Emit(string name, KeyValuePair<string, object?>[] fields) =>
        _log.Log(LogLevel.Information, new EventId(0, name), new Record(name, fields), null, static (r, _) => r.Name);

    private void OnExportFailed()
    {
        if (Interlocked.Exchange(ref _failed, 1) == 0)
        {
            ExportFailed?.Invoke($"analytics: the collector at {Endpoint} cannot be reached; reports are dropped while it stays away");
        }
    }

    /// <summary>The state of one log record: its attributes, read by the OpenTelemetry logger.</summary>
    private sealed class Record(string name, KeyValuePair<string, object?>[] fields) : IReadOnlyList<KeyValuePair<string, object?>>
    {
        public string Name { get; } = name;

        public int Count => fields.Length + 1;

        public KeyValuePair<string, object?> this[int index] => index < fields.Length ? fields[index] : new("event.name", Name);

        public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Passes batches to the OTLP exporter and tells when one did not get through.</summary>
    private sealed class ReportingExporter(BaseExporter<LogRecord> inner, Action failed) : BaseExporter<LogRecord>
    {
        public override ExportResult Export(in Batch<LogRecord> batch)
        {
            ExportResult result;
            try
            {
                result = inner.Export(batch);
            }
            catch (Exception)
            {
                result = ExportResult.Failure;
            }

            if (result != ExportResult.Success)
            {
                failed();
            }

            return result;
        }

        protected override bool OnForceFlush(int timeoutMilliseconds) => inner.ForceFlush(timeoutMilliseconds);

        protected override bool OnShutdown(int timeoutMilliseconds) => inner.Shutdown(timeoutMilliseconds);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
