using System.Globalization;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Collects the faults of one load; the same fault reached twice (a prefab used twice) is kept once.
/// Texts are cut to <see cref="SceneLimits.MaxErrorText"/> and at most <see cref="SceneLimits.MaxErrors"/>
/// are listed, so a hostile file cannot make an error report of its own size.
/// </summary>
internal sealed class ErrorList
{
    private readonly List<SceneError> _errors = [];
    private readonly HashSet<SceneError> _seen = [];
    private int _dropped;

    /// <summary>Faults found, listed or not: it grows with each new one.</summary>
    public int Count => _errors.Count + _dropped;

    public IReadOnlyList<SceneError> Items => _dropped == 0 ? _errors : [.. _errors, Summary()];

    public void Add(string file, string path, string message)
    {
        if (_errors.Count >= SceneLimits.MaxErrors)
        {
            // Past the cap only the count is kept: a file of a million faults costs a number, not a list.
            _dropped++;
            return;
        }

        var e = new SceneError(Cut(file), Cut(path), Cut(message));
        if (_seen.Add(e))
        {
            _errors.Add(e);
        }
    }

    public void ThrowIfAny()
    {
        if (Count > 0)
        {
            throw new SceneFileException([.. Items]);
        }
    }

    /// <summary>A text no longer than the limit; a longer one keeps its start and ends with "…".</summary>
    internal static string Cut(string text) =>
        text.Length <= SceneLimits.MaxErrorText ? text : string.Concat(text.AsSpan(0, SceneLimits.MaxErrorText - 1), "…");

    private SceneError Summary()
    {
        var last = _errors[^1];
        return new SceneError(last.File, JsonPath.Root, string.Create(CultureInfo.InvariantCulture, $"{_dropped} more error(s) not listed; the first {SceneLimits.MaxErrors} are above"));
    }
}
