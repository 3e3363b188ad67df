namespace FormationRun.Render.Tests;

/// <summary>A test that opens a window: skipped, with the reason, when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>The test sends real X input events (skipped without the X test extension's library).</summary>
    public bool NeedsXEvents
    {
        get => false;
        init
        {
            if (value && Skip is null && XEvents.SkipReason is { } reason)
            {
                Skip = reason;
            }
        }
    }
}
