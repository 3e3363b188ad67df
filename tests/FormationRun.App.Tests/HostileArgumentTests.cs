/*
 * Runs the program with unusable paths and numbers and checks that it answers with exit code 2, an
 * stderr message that starts with the option, and an empty stdout. The path cases first build real
 * obstacles in the AppRun folder: a directory, a regular file, a named pipe made through libc and
 * an oversized script. The last test leaves the program out and drives TraceWriter against
 * FullDisk, a stream that throws once its capacity would be passed. The pipe and the /dev paths
 * tie these tests to a Unix-like system.
 */
using System.Runtime.InteropServices;
using FormationRun.Engine.Loop;

namespace FormationRun.App.Tests;

/// <summary>Paths and numbers on the command line that an attacker (or a slip) gives: each a clear exit 2 before anything runs.</summary>
public sealed class HostileArgumentTests
{
    // Placeholders the cases use: a folder, a regular file, a FIFO and a file larger than any input script.
    [Theory]
    [InlineData("--trace", "{folder}")]
    [InlineData("--trace", "/dev/full")]
    [InlineData("--trace", "{file}/trace.jsonl")]
    [InlineData("--trace", "")]
    [InlineData("--settings", "")]
    [InlineData("--settings", "{folder}")]
    [InlineData("--settings", "{fifo}")]
    [InlineData("--analytics", "")]
    [InlineData("--analytics", "{file}/a.jsonl")]
    [InlineData("--input-file", "/dev/zero")]
    [InlineData("--input-file", "{fifo}")]
    [InlineData("--input-file", "{folder}")]
    [InlineData("--input-file", "{big}")]
    [InlineData("--input-file", "")]
    [InlineData("--scene", "/dev/zero")]
    [InlineData("--scene", "{fifo}")]
    [InlineData("--scene", "{folder}")]
    [InlineData("--scene", "")]
    [InlineData("--content", "")]
    [InlineData("--content", "{file}")]
    [InlineData("--record", "{folder}")]
    [InlineData("--screenshot", "1:{folder}")]
    [InlineData("--screenshot", "1:/dev/full")]
    public async Task ABadPath_ExitsWithTwo_NamingTheOption_BeforeTheRun(string option, string value)
    {
        using var run = new AppRun();
        var folder = Directory.CreateDirectory(run.PathOf("a-folder")).FullName;
        var file = run.PathOf("a-file.txt");
        File.WriteAllText(file, "release 0.5");
        var fifo = run.PathOf("a-fifo");
        // Mode 0x180 is octal 600, read and write for the owner; C# has no octal literals. mkfifo
        // returns 0 on success, so a failed setup stops here and a case cannot pass merely because
        // the pipe is missing.
        Assert.Equal(0, MakeFifo(fifo, 0x180));
        var big = run.PathOf("big.input");
        // Each line is 19 bytes, so the script comes to 1,140,000 bytes of valid-looking input:
        // its size is the thing under test, not its syntax.
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("press 1; release 2\n", 60_000)));
        // Placeholders are replaced inside longer values too: "{file}/trace.jsonl" becomes a path
        // below a regular file, and "1:{folder}" keeps its prefix. A value without a placeholder,
        // such as /dev/zero, passes through unchanged.
        var path = value.Replace("{folder}", folder).Replace("{file}", file).Replace("{fifo}", fifo).Replace("{big}", big);

        // A FIFO or a device read whole would hang or fill the memory: the run must answer at once.
        var args = option == "--settings"
            ? new[] { "--headless", "--content", AppRun.ContentFolder, "--analytics", run.Analytics, option, path, "--seconds", "0.1" }
            : option == "--analytics"
            ? ["--headless", "--content", AppRun.ContentFolder, "--settings", run.Settings, option, path, "--seconds", "0.1"]
            : option == "--content"
            ? ["--headless", "--settings", run.Settings, "--analytics", run.Analytics, option, path, "--seconds", "0.1"]
            : ["--headless", "--content", AppRun.ContentFolder, "--settings", run.Settings, "--analytics", run.Analytics, option, path, "--seconds", "0.1"];
        // Raw blocks until the run ends, so it goes to the thread pool, where the delay below can
        // win against it. In args the tested option takes the place of its usual value, so no
        // option is given twice.
        var task = Task.Run(() => AppRun.Raw(args));
        var first = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(first == task, $"{option} '{path}' did not return within 20 s");
        // The task has finished by now; awaiting it gives the result or rethrows what Raw threw,
        // which WhenAny does not do.
        var r = await task;

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith(option, r.Stderr.Trim());
        Assert.Equal(string.Empty, r.Stdout.Trim());
        Assert.False(File.Exists(run.Settings) || File.Exists(run.Analytics), "a refused run wrote settings or analytics");
    }

    [Theory]
    [InlineData("1,5")]
    [InlineData("1,000")]
    public void ASecondsValueThatIsNoInvariantNumber_ExitsWithTwo_NamingTheOption(string value)
    {
        // With a comma as decimal sign "1,5" would read as 1.5, and with grouping allowed "1,000"
        // would read as 1000. Both must be refused, and the message must repeat the value as
        // typed.
        using var run = new AppRun();
        var r = run.Headless("--level", "0", "--seconds", value);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"--seconds {value}:", r.Stderr.Trim());
        Assert.Equal(string.Empty, r.Stdout.Trim());
    }

    [Fact]
    public void ADiskThatFillsUpDuringTheRun_EndsTheTraceWithAMessage_NotACrash()
    {
        // Nothing steps this loop, so its time stays at the start; that is why the message below
        // says frame 0.
        var time = new GameLoop().Time;
        var full = new FullDisk(capacity: 300);
        var trace = new TraceWriter(full, "t.jsonl", time);

        for (var i = 0; i < 1000; i++)
        {
            trace.Scene(i);
            trace.Input(press: i % 2 == 0);
        }

        // Neither the calls above nor Dispose may let the IOException out, since that would fail
        // the test here. The error has to be found in Failure instead.
        trace.Dispose();
        Assert.NotNull(trace.Failure);
        Assert.StartsWith("--trace t.jsonl: writing failed at frame 0 (No space left on device)", trace.Failure);

        // What reached the disk is whole lines only up to the failure, and nothing after it.
        var written = System.Text.Encoding.UTF8.GetString(full.ToArray());
        Assert.True(written.Length <= 300);
        // Index 999 belongs to the last Scene call, long after the disk filled up, so finding it
        // would mean the writer had carried on after the failure.
        Assert.DoesNotContain("\"index\":999", written, StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>A disk with room for <c>capacity</c> bytes: every write past that fails as a full disk does.</summary>
    private sealed class FullDisk(int capacity) : Stream
    {
        private readonly MemoryStream _kept = new();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _kept.Length;

        public override long Position { get => _kept.Position; set => throw new NotSupportedException(); }

        public byte[] ToArray() => _kept.ToArray();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write is kept whole or not at all: with 290 of 300 bytes used, 10 more fit, while
            // 11 throw and leave the 290 as they were. A shorter write after that would succeed
            // again, so it is up to the writer to stop.
            if (_kept.Length + count > capacity)
            {
                throw new IOException("No space left on device");
            }

            _kept.Write(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
