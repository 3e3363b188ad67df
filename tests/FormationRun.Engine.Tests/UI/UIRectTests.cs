/*
 * Checks how rectangles laid out in reference pixels turn into window pixels. A canvas gives the
 * scale from the window size; each rectangle then takes its place from its anchors, pivot,
 * position and size inside its parent, and the result is flipped because layout y points up while
 * screen y points down. Tests build small hierarchies through one helper and compare the screen
 * rectangles with values worked out by hand.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;

namespace FormationRun.Engine.Tests.UI;

public sealed class UIRectTests
{
    private readonly TestLoop _t = new();

    /// <summary>
    /// The reference size is 1280 by 720. A window of 2560 by 720 has a width ratio of 2 and a
    /// height ratio of 1, and match blends them as powers: at 0.5 that is the square root of 2 * 1,
    /// about 1.414, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0f, 0.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.4142135f)]
    public void Canvas_ScalesWithTheWindow_BlendingWidthAndHeight(float w, float h, float match, float expected)
    {
        var canvas = _t.Scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.matchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor(new Vector2(w, h)), 4);
    }

    public static TheoryData<string, Vector2, ScreenRect> Layouts => new()
    {
        // A fixed-size rectangle at the centre of the window.
        { "centre", new Vector2(1280, 720), new ScreenRect(540, 310, 200, 100) },
        { "centre", new Vector2(2560, 1440), new ScreenRect(1080, 620, 400, 200) },

        // Anchored to the bottom left corner, pivot at its own corner, 10 right and 20 up (y flips on screen).
        { "bottom-left", new Vector2(1280, 720), new ScreenRect(10, 720 - 20 - 50, 80, 50) },

        // Stretched over the whole window, inset 20 reference pixels on each side.
        { "stretch", new Vector2(1280, 720), new ScreenRect(20, 20, 1240, 680) },
        { "stretch", new Vector2(2560, 1440), new ScreenRect(40, 40, 2480, 1360) },

        // The top half of the centred parent, laid out inside it.
        { "child", new Vector2(1280, 720), new ScreenRect(540, 310, 200, 50) },

        // The parent scaled by 2 about its pivot takes its child along.
        { "scaled child", new Vector2(1280, 720), new ScreenRect(440, 260, 400, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScreenRect_FollowsAnchorsPivotPositionSizeAndParent(string which, Vector2 screen, ScreenRect expected)
    {
        var canvas = _t.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Centred in a 1280 by 720 window, the 200 by 100 parent starts at (640 - 100, 360 - 50) =
        // (540, 310).
        var parent = Rect(canvas.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        // A size is added to the span between the anchors: stretched over 1280, -40 leaves 1240,
        // and the centred pivot splits the gap into 20 per side. Both child cases use the last
        // arm, whose anchors span the parent's upper half.
        var rect = which switch
        {
            "centre" => parent,
            "bottom-left" => Rect(canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(80, 50)),
            "stretch" => Rect(canvas.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -40)),
            _ => Rect(parent.Transform, new Vector2(0, 0.5f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero),
        };
        if (which == "scaled child")
        {
            // Doubled about its centre, the parent covers (440, 260, 400, 200), and the child's
            // upper half of that is 400 by 100.
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
        }

        var actual = rect.GetScreenRect(screen);

        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void RectWithoutCanvas_IsLaidOutInTheWindow_InReferencePixelsUnscaled()
    {
        // Anchor and pivot at the top right put the left edge at 2560 - 100 = 2460 and the top at
        // 0. A canvas would scale by 2 in this window; without one the size stays 100 by 40.
        var rect = Rect(null, Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 40));

        Assert.Equal(new ScreenRect(2460, 0, 100, 40), rect.GetScreenRect(new Vector2(2560, 1440)));
    }

    /// <summary>
    /// A null parent makes a root object, whose rectangle is laid out against the window itself.
    /// </summary>
    private UIRect Rect(Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = _t.Scene.CreateObject("rect", parent).AddComponent<UIRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }
}
