namespace FormationRun.Engine.Tweening;

/// <summary>The ease curves, for a time fraction x in [0, 1]; each maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    private const float BounceN = 7.5625f;
    private const float BounceD = 2.75f;

    /// <summary>The eased fraction; exactly 0 at or below x = 0 and exactly 1 at or above x = 1.</summary>
    public static float Evaluate(Ease ease, float x)
    {
        if (x <= 0f)
        {
            return 0f;
        }

        if (x >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => x,
            Ease.InOutSine => -(MathF.Cos(MathF.PI * x) - 1f) / 2f,
            Ease.OutBounce => OutBounce(x),
            _ => 1f - ((1f - x) * (1f - x)),
        };
    }

    private static float OutBounce(float x)
    {
        if (x < 1f / BounceD)
        {
            return BounceN * x * x;
        }

        if (x < 2f / BounceD)
        {
            x -= 1.5f / BounceD;
            return (BounceN * x * x) + 0.75f;
        }

        if (x < 2.5f / BounceD)
        {
            x -= 2.25f / BounceD;
            return (BounceN * x * x) + 0.9375f;
        }

        x -= 2.625f / BounceD;
        return (BounceN * x * x) + 0.984375f;
    }
}
