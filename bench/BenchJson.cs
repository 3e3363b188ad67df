/*
 * Builds a benchmark's result line by hand: Line appends the figures in the order given and passes
 * each value through Format, while Percentile reduces sorted samples to one figure beforehand.
 */
using System.Globalization;
using System.Text;

namespace FormationRun.Bench;

/// <summary>The one JSON line each benchmark prints last: {"bench":"NAME", figures...}.</summary>
public static class BenchJson
{
    public static string Line(string bench, params (string Key, object? Value)[] figures)
    {
        var sb = new StringBuilder();
        sb.Append("{\"bench\":\"").Append(bench).Append('"');
        foreach (var (key, value) in figures)
        {
            sb.Append(",\"").Append(key).Append("\":").Append(Format(value));
        }

        return sb.Append('}').ToString();
    }

    /// <summary>The value at fraction <paramref name="p"/> of sorted samples (nearest rank).</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }

        // Ranks count from 1, hence the minus one: 15 samples at 0.50 give ceiling(7.5) = 8, so
        // index 7, the middle. The clamp catches p = 0, which would give -1.
        var rank = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Arrays recurse per element, so a null inside a double?[] prints as null; the invariant
    /// culture keeps the decimal point a dot.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "null",
        double d => Math.Round(d, 3).ToString("0.###", CultureInfo.InvariantCulture),
        float f => Math.Round(f, 3).ToString("0.###", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        double[] arr => "[" + string.Join(',', arr.Select(x => Format(x))) + "]",
        double?[] arr => "[" + string.Join(',', arr.Select(x => Format(x))) + "]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null",
    };
}
