using FormationRun.Engine.Analytics;
using FormationRun.Engine.Storage;

namespace FormationRun.App;

/// <summary>The analytics collector from --otlp or the standard OTEL_EXPORTER_OTLP_ENDPOINT variable.</summary>
public static class OtlpOption
{
    public const string EndpointVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";

    /// <summary>An absolute http or https address; anything else is a bad argument.</summary>
    public static Uri? Parse(string? value)
    {
        if (value is null)
        {
            return null;
        }

        return TryAddress(value) ?? throw new ArgumentException($"--otlp {value}: expected the collector's http:// or https:// address, e.g. http://127.0.0.1:4318.");
    }

    /// <summary>
    /// The sink for <paramref name="endpoint"/>, else for the variable's address, else none. A bad
    /// variable is said on <paramref name="stderr"/> and ignored (the game still runs). The variables are
    /// read through <paramref name="variables"/> (the process's when null).
    /// </summary>
    public static OtlpAnalytics? Open(Uri? endpoint, TextWriter stderr, Func<string, string?>? variables = null)
    {
        variables ??= Environment.GetEnvironmentVariable;
        if (endpoint is null)
        {
            var variable = variables(EndpointVariable);
            if (string.IsNullOrWhiteSpace(variable))
            {
                return null;
            }

            endpoint = TryAddress(variable);
            if (endpoint is null)
            {
                stderr.WriteLine($"warning: {EndpointVariable}: '{variable}' is not an http:// or https:// address; analytics go to the file only.");
                return null;
            }
        }

        var sink = new OtlpAnalytics(endpoint, OtlpIdentity.For(Engine.GameVersion.Text, UserFolders.Data(variables)));
        // Said from the export thread, once; the game's log and trace stay as they are.
        sink.ExportFailed += message => stderr.WriteLine($"warning: {message}");
        return sink;
    }

    private static Uri? TryAddress(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;
}
