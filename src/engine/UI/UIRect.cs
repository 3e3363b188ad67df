using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// A rectangle anchored to its parent rectangle (the nearest <see cref="UIRect"/> above it), or to the
/// window when there is none or the parent carries the <see cref="Canvas"/>. Anchors, pivot and
/// positions follow the common convention: (0, 0) is the bottom left of the parent, y up; the anchored
/// position is the pivot's offset from the anchor point, in reference pixels of the canvas.
/// The object's local scale scales the rectangle and its children about the pivot.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Bottom left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Top right anchor; equal to <see cref="anchorMin"/> for a fixed size, apart to stretch.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point the rectangle is placed and scaled by, as fractions of its own size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y up).</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size in reference pixels, added to the span between the anchors.</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle in window pixels (origin top left, y down) for a window of <paramref name="screenSize"/>.</summary>
    public ScreenRect GetScreenRect(Vector2 screenSize)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
        var scale = canvas?.ScaleFactor(screenSize) ?? 1f;
        var frame = Layout(this, screenSize, scale);
        var a = frame.Origin + (frame.Scale * frame.Min);
        var b = frame.Origin + (frame.Scale * frame.Max);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new ScreenRect(min.X, screenSize.Y - max.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Where a rectangle sits: window point of its pivot, accumulated scale, and its extent about the pivot (y up).</summary>
    private static Frame Layout(UIRect rect, Vector2 screen, float scale)
    {
        var window = new Frame(Vector2.Zero, Vector2.One, Vector2.Zero, screen);
        if (rect.SceneObject.GetComponent<Canvas>() is not null)
        {
            // The canvas's own rectangle is the window.
            return window;
        }

        var parentRect = ParentRect(rect);
        var parent = parentRect is null ? window : Layout(parentRect, screen, scale);
        var span = parent.Max - parent.Min;
        var anchorLo = parent.Min + (rect.anchorMin * span);
        var anchorHi = parent.Min + (rect.anchorMax * span);
        var size = anchorHi - anchorLo + (rect.sizeDelta * scale);
        var pivotAt = Vector2.Lerp(anchorLo, anchorHi, rect.pivot) + (rect.anchoredPosition * scale);
        var localScale = rect.Transform.LocalScale;
        return new Frame(
            parent.Origin + (parent.Scale * pivotAt),
            parent.Scale * new Vector2(localScale.X, localScale.Y),
            -size * rect.pivot,
            size * (Vector2.One - rect.pivot));
    }

    /// <summary>The nearest rectangle above; null for the window when a canvas object without one comes first, or nothing does.</summary>
    private static UIRect? ParentRect(UIRect rect)
    {
        for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            var r = o.GetComponent<UIRect>();
            if (r is not null)
            {
                return r;
            }

            if (o.GetComponent<Canvas>() is not null)
            {
                return null;
            }
        }

        return null;
    }

    private readonly record struct Frame(Vector2 Origin, Vector2 Scale, Vector2 Min, Vector2 Max);
}
