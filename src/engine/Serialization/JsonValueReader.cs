using System.Globalization;
using System.Text.Json;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Serialization;

/// <summary>Small readers shared by the scene and project files; each reports what it expected.</summary>
internal static class JsonValueReader
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 256 };

    /// <summary>Parses a whole file; malformed JSON becomes one error with its line and column.</summary>
    public static JsonDocument? Parse(string fullPath, string file, ErrorList errors)
    {
        ReadOnlyMemory<byte> bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(file, JsonPath.Root, $"cannot read the file: {e.Message}");
            return null;
        }

        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        try
        {
            // Sound UTF-8 is parsed as it is; other bytes are read as text first (each bad byte one replacement character).
            return System.Text.Unicode.Utf8.IsValid(bytes.Span)
                ? JsonDocument.Parse(bytes, Options)
                : JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes.Span), Options);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            errors.Add(file, JsonPath.Root, string.Create(CultureInfo.InvariantCulture, $"malformed JSON at line {line}, column {column}: {Reason(e.Message)}"));
            return null;
        }
    }

    /// <summary>The properties of an object, each name once; a repeated key is an error.</summary>
    public static List<(string Name, JsonElement Value, string Path)> Properties(JsonElement obj, string path, string file, ErrorList errors)
    {
        var result = new List<(string, JsonElement, string)>();
        HashSet<string>? seen = null;
        foreach (var p in obj.EnumerateObject())
        {
            // Each read of a property's name makes a new string: read it once.
            var name = p.Name;
            var childPath = JsonPath.Property(path, name);
            if (Repeated(result, ref seen, name))
            {
                errors.Add(file, childPath, $"duplicate key '{name}'");
                continue;
            }

            result.Add((name, p.Value, childPath));
        }

        return result;
    }

    /// <summary>Whether <paramref name="name"/> was already taken: a look along the few names of a small object, a set past that.</summary>
    private static bool Repeated(List<(string Name, JsonElement Value, string Path)> taken, ref HashSet<string>? seen, string name)
    {
        const int SmallObject = 8;
        if (seen is null)
        {
            foreach (var t in taken)
            {
                if (string.Equals(t.Name, name, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            if (taken.Count < SmallObject)
            {
                return false;
            }

            seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in taken)
            {
                seen.Add(t.Name);
            }
        }

        return !seen.Add(name);
    }

    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    public static bool TryFloat(JsonElement v, out float value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            return false;
        }

        value = (float)d;
        return true;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers.</summary>
    public static bool TryFloats(JsonElement v, int count, out float[] values)
    {
        values = new float[count];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return false;
        }

        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (!TryFloat(item, out values[i++]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A JSON number with no fractional part, within the long range (1e3 and 3.0 count as whole).</summary>
    public static bool TryWhole(JsonElement v, out long value)
    {
        value = 0;
        if (v.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        if (v.TryGetInt64(out value))
        {
            return true;
        }

        if (v.TryGetDecimal(out var d) && decimal.Truncate(d) == d && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)d;
            return true;
        }

        return false;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";

    private static string Reason(string message)
    {
        // The reader appends its own position ("LineNumber: 0 | BytePositionInLine: 4."); ours is 1-based and already said.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }
}
