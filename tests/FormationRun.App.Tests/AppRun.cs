using System.Text.Json;

namespace FormationRun.App.Tests;

/// <summary>Runs the app's command line in-process against the repository's content, in a temp folder of its own.</summary>
internal sealed class AppRun : IDisposable
{
    public AppRun()
    {
        Folder = Directory.CreateTempSubdirectory("formation-run-app-").FullName;
    }

    public string Folder { get; }

    public string Settings => Path.Combine(Folder, "settings.json");

    public string Analytics => Path.Combine(Folder, "analytics.jsonl");

    public string Trace => Path.Combine(Folder, "trace.jsonl");

    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "FormationRun.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new InvalidOperationException("repository root not found");
        }
    }

    /// <summary>Environment variables this folder's runs see in place of the process's (the process's own are left alone).</summary>
    public Dictionary<string, string> Variables { get; } = [];

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>A headless run with this folder's settings and analytics files and the repository content.</summary>
    public Result Headless(params string[] args) =>
        Raw(Variables, ["--headless", "--content", ContentFolder, "--settings", Settings, "--analytics", Analytics, .. args]);

    public static Result Raw(params string[] args) => Raw(new Dictionary<string, string>(), args);

    /// <summary>A run that reads <paramref name="variables"/> before the process's environment.</summary>
    public static Result Raw(IReadOnlyDictionary<string, string> variables, params string[] args)
    {
        // The analytics collector's export thread writes its warnings beside the run's own lines.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, TextWriter.Synchronized(stderr), name => variables.TryGetValue(name, out var v) ? v : Environment.GetEnvironmentVariable(name));
        return new Result(code, stdout.ToString(), stderr.ToString());
    }

    public List<JsonElement> TraceLines() =>
        [.. File.ReadAllLines(Trace).Select(l => JsonDocument.Parse(l).RootElement)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>The closing JSON line: the last line on stdout.</summary>
        public JsonElement Closing
        {
            get
            {
                var last = Stdout.TrimEnd().Split('\n')[^1];
                return JsonDocument.Parse(last).RootElement;
            }
        }
    }
}
