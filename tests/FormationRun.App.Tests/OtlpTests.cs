/*
 * Runs the game with --otlp and checks what reaches a collector, what a closed port changes and
 * which addresses are refused. OtlpReceiver listens on the loopback and its background loop stores
 * the body of each logs request. After the run, Records decodes those bodies through the small
 * Protobuf reader into names and attributes. The list of bodies is shared by the loop and the test
 * thread, so both lock it. The tests reach the program through one AppRun per test, whose data
 * folder carries the install id from one run to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FormationRun.Engine.Analytics;

namespace FormationRun.App.Tests;

/// <summary>Analytics sent to an OpenTelemetry collector: a receiver of our own on the loopback stands in for it.</summary>
public sealed class OtlpTests : IDisposable
{
    // Fails on the held press at 16.6 s, taps the panel (level_finished, then level_started again).
    private static readonly string[] FailAndRetry =
        ["--level", "1", "--seed", "1", "--input", "release 0.5; press 3; release 18; press 18.5; release 19", "--seconds", "20"];

    private readonly AppRun _run = new();

    /// <summary>
    /// Points the data folder into the test's own directory, so the install id is neither read from
    /// nor written to the user's real one, and two runs in one test find the same id.
    /// </summary>
    public OtlpTests() => _run.Variables["XDG_DATA_HOME"] = _run.PathOf("data");

    [Fact]
    public void TheCollector_GetsBothReports_WithTheirAttributes_TheVersion_AndTheKeptIds()
    {
        // The receiver has to exist before the run: its constructor picks the port that goes into
        // --otlp and starts listening.
        using var receiver = new OtlpReceiver();

        var result = _run.Headless([.. FailAndRetry, "--otlp", receiver.BaseAddress]);

        Assert.Equal(0, result.ExitCode);
        // There is no waiting here, so this holds only when the run has delivered its reports
        // before it ends.
        var records = receiver.Records();
        Assert.Equal(["level_started", "level_finished", "level_started"], records.Select(r => r.Name));
        Assert.Equal("1", records[0].Attributes[OtlpAnalytics.LevelKey]);
        // AnyValue keeps the kind of value sent, so these lines check types as well as values: the
        // level is a string, success a bool and the score a double.
        Assert.Equal(false, records[1].Attributes[OtlpAnalytics.SuccessKey]);
        Assert.Equal(1.0, records[1].Attributes[OtlpAnalytics.ScoreKey]);
        var install = File.ReadAllText(Path.Combine(_run.PathOf("data"), "formation-run", OtlpIdentity.InstallIdFileName)).Trim();
        foreach (var r in records)
        {
            Assert.Equal(Engine.GameVersion.Text, r.Attributes[OtlpAnalytics.VersionKey]);
            Assert.Equal(install, r.Attributes[OtlpAnalytics.InstallKey]);
            Assert.Equal(records[0].Attributes[OtlpAnalytics.SessionKey], r.Attributes[OtlpAnalytics.SessionKey]);
        }

        // The local file is still written, and the next run keeps the install id but not the session.
        Assert.Equal(3, File.ReadAllLines(_run.Analytics).Length);
        using var second = new OtlpReceiver();
        _run.Headless(["--level", "1", "--seed", "1", "--seconds", "1", "--otlp", second.BaseAddress]);
        // One second is too short to finish the level, so the single record is the start of it.
        var next = Assert.Single(second.Records());
        Assert.Equal(install, next.Attributes[OtlpAnalytics.InstallKey]);
        Assert.NotEqual(records[0].Attributes[OtlpAnalytics.SessionKey], next.Attributes[OtlpAnalytics.SessionKey]);
    }

    [Fact]
    public void AClosedPort_NeitherSlowsTheRunNorChangesIt_AndIsSaidOnce()
    {
        // FreePort has let go of the port when it returns, so nothing should be listening there
        // and a connection is refused.
        var closed = $"http://127.0.0.1:{FreePort()}";
        _run.Headless(FailAndRetry); // warm-up, so both timed runs find the code compiled
        var plain = Stopwatch.StartNew();
        var without = _run.Headless(FailAndRetry);
        plain.Stop();
        var exported = Stopwatch.StartNew();
        var with = _run.Headless([.. FailAndRetry, "--otlp", closed]);
        exported.Stop();

        Assert.Equal(without.Stdout, with.Stdout);
        // The limit is relative, to suit slow machines: a plain run of 3 s allows anything under 3
        // * 2 + 2 = 8 s.
        Assert.True(
            exported.Elapsed < (plain.Elapsed * 2) + TimeSpan.FromSeconds(2),
            $"with a closed collector port the run took {exported.Elapsed.TotalMilliseconds:F0} ms against {plain.Elapsed.TotalMilliseconds:F0} ms");
        // This input produces three reports, as the first test shows, yet the warning may appear
        // on one line only.
        var warnings = with.Stderr.Split('\n').Count(l => l.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.Equal(1, warnings);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:4318")]
    [InlineData("127.0.0.1:4318")]
    [InlineData("not a url")]
    public void AnAddressThatIsNotHttp_IsABadArgument(string url)
    {
        var result = _run.Headless(["--level", "1", "--seconds", "0.1", "--otlp", url]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--otlp", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// A trailing slash must not give a double one, a path already in the address is kept in front,
    /// and an address that already ends in the logs path is left alone.
    /// </summary>
    [Theory]
    [InlineData("http://collector:4318", "http://collector:4318/v1/logs")]
    [InlineData("http://collector:4318/", "http://collector:4318/v1/logs")]
    [InlineData("https://example.test/otlp", "https://example.test/otlp/v1/logs")]
    [InlineData("http://collector:4318/v1/logs", "http://collector:4318/v1/logs")]
    public void TheLogsPath_IsAddedToABaseAddress(string given, string used) =>
        Assert.Equal(used, OtlpAnalytics.LogsEndpoint(new Uri(given)).ToString());

    public void Dispose() => _run.Dispose();

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return, so the port
        // is only free until somebody else takes it: use it at once.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    internal sealed record LogRecordSeen(string Name, Dictionary<string, object?> Attributes);

    /// <summary>An OTLP/HTTP logs receiver: keeps every request body and answers 200.</summary>
    private sealed class OtlpReceiver : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly List<byte[]> _bodies = [];
        private readonly Task _loop;

        public OtlpReceiver()
        {
            var port = FreePort();
            BaseAddress = $"http://127.0.0.1:{port}";
            // HttpListener demands a prefix that ends in a slash, while BaseAddress goes without
            // one.
            _listener.Prefixes.Add(BaseAddress + "/");
            // Start comes before Serve, whose loop tests IsListening and would otherwise end at
            // once.
            _listener.Start();
            _loop = Task.Run(Serve);
        }

        public string BaseAddress { get; }

        public List<LogRecordSeen> Records()
        {
            lock (_bodies)
            {
                // LogRecords decodes lazily, and building the list here runs it to the end while
                // the lock is still held.
                return [.. _bodies.SelectMany(Protobuf.LogRecords)];
            }
        }

        public void Dispose()
        {
            // Stopping the listener makes the pending GetContextAsync throw, which Serve takes as
            // its signal to return.
            _listener.Stop();
            _listener.Close();
            try
            {
                // The wait is bounded so that a stuck request cannot hang the tests. Wait wraps an
                // error from the loop in an AggregateException, which is dropped because the test
                // has its results by then.
                _loop.Wait(TimeSpan.FromSeconds(2));
            }
            catch (AggregateException)
            {
            }
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                using var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                // A request to another path or with another content type still gets a 200 but is
                // not kept, so the mistake shows up as missing records.
                if (ctx.Request.Url?.AbsolutePath == "/v1/logs" && ctx.Request.ContentType == "application/x-protobuf")
                {
                    lock (_bodies)
                    {
                        _bodies.Add(body.ToArray());
                    }
                }

                // The answer goes out after the body is stored, so a run that ends on receiving it
                // cannot get ahead of Records. An empty body is a valid protobuf message with
                // every field at its default.
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/x-protobuf";
                ctx.Response.Close();
            }
        }
    }

    /// <summary>Just enough of the protobuf wire format to read the log records of an export request.</summary>
    private static class Protobuf
    {
        /// <summary>
        /// Walks down the nesting of an OTLP logs request: resource logs (1), scope logs (2), log
        /// records (2), then the attributes (6) of each record. Records come out in the order they
        /// were sent.
        /// </summary>
        public static IEnumerable<LogRecordSeen> LogRecords(byte[] request)
        {
            foreach (var resourceLogs in Fields(request, 1))
            {
                foreach (var scopeLogs in Fields(resourceLogs, 2))
                {
                    foreach (var record in Fields(scopeLogs, 2))
                    {
                        var attributes = new Dictionary<string, object?>();
                        foreach (var kv in Fields(record, 6))
                        {
                            // Single makes an attribute without a key, or with two, an error,
                            // while a missing value is accepted and becomes null. If a key comes
                            // twice, the last value wins.
                            var key = Encoding.UTF8.GetString(Fields(kv, 1).Single());
                            var value = Fields(kv, 2).SingleOrDefault();
                            attributes[key] = value is null ? null : AnyValue(value);
                        }

                        // The name is taken from the "event.name" attribute when that is a string,
                        // then from the record's own field 12, and is empty when both are missing.
                        var name = attributes.TryGetValue("event.name", out var n) ? n as string : null;
                        name ??= Fields(record, 12).Select(b => Encoding.UTF8.GetString(b)).FirstOrDefault() ?? "";
                        yield return new LogRecordSeen(name, attributes);
                    }
                }
            }
        }

        private static object? AnyValue(byte[] value)
        {
            var pos = 0;
            while (pos < value.Length)
            {
                // A tag holds the field number above three bits of wire type: a string value is
                // field 1 with type 2, so (1 << 3) | 2 = 10, and a double is (4 << 3) | 1 = 33.
                var tag = (int)Varint(value, ref pos);
                switch (tag)
                {
                    case (1 << 3) | 2:
                        var len = (int)Varint(value, ref pos);
                        var s = Encoding.UTF8.GetString(value, pos, len);
                        pos += len;
                        return s;
                    case (2 << 3) | 0:
                        return Varint(value, ref pos) != 0;
                    case (3 << 3) | 0:
                        // A negative integer travels as its 64-bit two's complement, so the cast
                        // brings the sign back.
                        return (long)Varint(value, ref pos);
                    case (4 << 3) | 1:
                        var d = BitConverter.ToDouble(value, pos);
                        pos += 8;
                        return d;
                    default:
                        Skip(value, ref pos, tag & 7);
                        break;
                }
            }

            return null;
        }

        // The length-delimited fields with this number.
        private static List<byte[]> Fields(byte[] message, int number)
        {
            var found = new List<byte[]>();
            var pos = 0;
            while (pos < message.Length)
            {
                var tag = (int)Varint(message, ref pos);
                if ((tag & 7) == 2)
                {
                    var len = (int)Varint(message, ref pos);
                    // Tag 50, for example, is field 6 (50 >> 3) with wire type 2 (50 & 7), an
                    // attribute of a log record.
                    if (tag >> 3 == number)
                    {
                        found.Add(message[pos..(pos + len)]);
                    }

                    // Moves past the content whether or not it was kept, so that pos stands on the
                    // next tag.
                    pos += len;
                }
                else
                {
                    Skip(message, ref pos, tag & 7);
                }
            }

            return found;
        }

        private static void Skip(byte[] message, ref int pos, int wireType)
        {
            switch (wireType)
            {
                case 0:
                    // A varint carries no length up front, so it has to be decoded to find its
                    // end; the value is thrown away.
                    Varint(message, ref pos);
                    break;
                case 1:
                    pos += 8;
                    break;
                case 5:
                    pos += 4;
                    break;
                case 2:
                    pos += (int)Varint(message, ref pos);
                    break;
                default:
                    throw new InvalidDataException($"wire type {wireType}");
            }
        }

        /// <summary>
        /// Reads seven bits per byte, lowest group first, until a byte has its top bit clear: AC 02
        /// gives 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300. It leaves pos just after the number, and a
        /// buffer that ends too early throws.
        /// </summary>
        private static ulong Varint(byte[] b, ref int pos)
        {
            ulong v = 0;
            for (var shift = 0; ; shift += 7)
            {
                var x = b[pos++];
                v |= (ulong)(x & 0x7F) << shift;
                if ((x & 0x80) == 0)
                {
                    return v;
                }
            }
        }
    }
}
