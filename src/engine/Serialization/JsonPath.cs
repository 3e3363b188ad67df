/*
 * Spells out where a value sits in a file, for error messages; callers start at Root and extend
 * the parent's path one step at a time.
 */
namespace FormationRun.Engine.Serialization;

/// <summary>Builds JSON paths in the dotted form: <c>$.objects[2].fields.maxSpeed</c>, <c>$.overrides['Team/Member0']</c>.</summary>
internal static class JsonPath
{
    public const string Root = "$";

    /// <summary>
    /// A quote inside a bracketed name is escaped: O'Neil becomes ['O\'Neil'].
    /// </summary>
    public static string Property(string parent, string name) =>
        IsPlain(name) ? $"{parent}.{name}" : $"{parent}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Index(string parent, int index) => $"{parent}[{index}]";

    private static bool IsPlain(string name)
    {
        // An empty name or a leading digit needs brackets: 2nd gives $['2nd'].
        if (name.Length == 0 || char.IsAsciiDigit(name[0]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '$')
            {
                return false;
            }
        }

        return true;
    }
}
