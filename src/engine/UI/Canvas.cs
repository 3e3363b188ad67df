using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// The root of a screen-space user interface. Rectangles below it are laid out in reference pixels
/// and scaled with the window, blending the width and height ratios by <see cref="matchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public Vector2 referenceResolution = DefaultReferenceResolution;

    /// <summary>0 scales with the window's width, 1 with its height, in between a blend of both.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Canvases draw in ascending order, so a higher one is on top.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference pixel for a window of <paramref name="screenSize"/> pixels.</summary>
    public float ScaleFactor(Vector2 screenSize)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0)
        {
            return 1f;
        }

        // Blend in log space, so a window twice as wide and half as high keeps scale 1 at 0.5.
        var logW = MathF.Log2(screenSize.X / referenceResolution.X);
        var logH = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, MathUtil.Lerp(logW, logH, matchWidthOrHeight));
    }
}
