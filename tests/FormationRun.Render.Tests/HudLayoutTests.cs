/*
 * Lays out the level and loading scenes at several window sizes and checks the resulting boxes.
 * LayOut does the work once, on the window thread, and stores lists under width, height and scene
 * name: the plain name holds the texts with the panels open, "-play" the texts before that, and
 * "-images" the images before that. The tests look up the list they need and compare rectangles:
 * texts inside the window, texts clear of the frame overlay, and a loading screen that covers the
 * window.
 */
using System.Numerics;
using FormationRun.App;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.UI;
using Raylib_cs;
using Image = FormationRun.Engine.UI.Image;

namespace FormationRun.Render.Tests;

/// <summary>The level HUD and its panels, and the loading screen, laid out for the window sizes a player may have.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudLayoutTests
{
    /// <summary>About as wide as the F3 overlay's lines get.</summary>
    private const float OverlayTextWidth = 560f;

    public static TheoryData<int, int> Sizes => new() { { 600, 800 }, { 1280, 720 }, { 1920, 1080 } };

    /// <summary>
    /// Lazy, so that the first test to ask opens the window and loads the scenes, and later cases
    /// reuse the result. An exception from LayOut is kept too and fails each test that reads the
    /// value.
    /// </summary>
    private static readonly Lazy<Dictionary<(int, int, string), List<(string Name, Rectangle Box)>>> Laid = new(() => WindowThread.Run(LayOut));

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void EveryText_OfTheHudAndThePanels_IsInsideTheWindow(int width, int height)
    {
        foreach (var scene in new[] { "01-tutorial", "00-loading" })
        {
            var boxes = Laid.Value[(width, height, scene)];
            Assert.NotEmpty(boxes);
            foreach (var (name, box) in boxes)
            {
                Assert.True(
                    box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height,
                    $"{scene} {name} at {width}x{height}: text at ({box.X}, {box.Y}) {box.Width}x{box.Height} leaves the window");
            }
        }
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void TheFrameOverlay_HidesNoTextOfTheHud(int width, int height)
    {
        var overlay = FrameOverlay.Panel(height, OverlayTextWidth);
        Assert.True(overlay.X + overlay.Width <= width || width < 600, "the overlay is wider than the window");
        foreach (var (name, box) in Laid.Value[(width, height, "01-tutorial-play")])
        {
            Assert.False(Raylib.CheckCollisionRecs(overlay, box), $"{name} at {width}x{height} lies under the F3 overlay");
        }
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void TheLoadingScreen_FillsTheWindow(int width, int height)
    {
        var boxes = Laid.Value[(width, height, "00-loading-images")];
        Assert.Contains(boxes, b => b.Name == "Backdrop" && b.Box.Width >= width && b.Box.Height >= height);

        // Something of the screen in each third of the window's height, not a bare band.
        for (var third = 0; third < 3; third++)
        {
            // At 720 high the bands are 0 to 240, 240 to 480 and 480 to 720.
            var top = third * height / 3f;
            var bottom = top + (height / 3f);
            // A box counts if it overlaps the band at all. The backdrop is left out because it
            // spans the window and would satisfy every band alone.
            Assert.Contains(boxes, b => b.Name is not ("Backdrop" or "Ground" or "Haze") && b.Box.Y < bottom && b.Box.Y + b.Box.Height > top);
        }
    }

    private static Dictionary<(int, int, string), List<(string, Rectangle)>> LayOut()
    {
        var project = ProjectFile.Load(Path.Combine(Showcase.Content, "project.json"));
        var registry = GameSession.CreateRegistry();
        // Declared before the fonts and textures so that it is disposed after them, while they are
        // released with the window still open.
        using var window = GameWindow.Open("layout test", vsync: false);
        using var fonts = new FontSet();
        using var textures = new TextureCache();
        using var text = new NativeText();
        var ui = new UiRenderer(fonts, textures, text);
        var laid = new Dictionary<(int, int, string), List<(string, Rectangle)>>();
        foreach (var name in new[] { "01-tutorial", "00-loading" })
        {
            var loop = new GameLoop(new GameLoopOptions { Seed = 1, Project = project, RethrowExceptions = true });
            var scene = SceneFiles.Load(loop, Path.Combine(Showcase.Content, "scenes", name + ".scene.json"), registry);
            loop.SceneManager.Open(scene);
            // One frame runs before anything is measured, so the boxes come from a running scene
            // and not one just loaded.
            loop.Frame(1f / 60f);
            var canvases = new List<Canvas>();
            scene.FindComponents(canvases);
            if (scene.Find("UI/TutorialText") is { } tutorial)
            {
                // The longest hint the levels show.
                tutorial.GetComponent<Label>()!.text = "Release To Team Work";
            }

            foreach (var (width, height) in Sizes.Select(static r => ((int)r[0], (int)r[1])))
            {
                var screen = new Vector2(width, height);
                // Has to come before the panels are switched on below, since they stay on for
                // later measurements.
                laid[(width, height, name + "-play")] = Texts(ui, canvases, screen);
                laid[(width, height, name + "-images")] = Images(canvases, screen);
            }

            // The panels over the HUD, as a fail and a win show them.
            foreach (var panel in new[] { "UI/FailPanel", "UI/WinPanel" })
            {
                // Both panels are on together, so one pass measures the texts of each; a scene
                // without them is left as it is.
                scene.Find(panel)?.SetActive(true);
            }

            // Gives the panels a frame in the active state before their texts are measured.
            loop.Frame(1f / 60f);
            foreach (var (width, height) in Sizes.Select(static r => ((int)r[0], (int)r[1])))
            {
                laid[(width, height, name)] = Texts(ui, canvases, new Vector2(width, height));
            }
        }

        return laid;
    }

    /// <summary>
    /// Gives the box of each label that has a UIRect and some text; the canvas scale for this
    /// screen size goes into the text measurement. Boxes carry the hierarchy path, which tells
    /// equal names apart in a failure message.
    /// </summary>
    private static List<(string, Rectangle)> Texts(UiRenderer ui, List<Canvas> canvases, Vector2 screen)
    {
        var boxes = new List<(string, Rectangle)>();
        foreach (var canvas in canvases)
        {
            var scale = canvas.ScaleFactor(screen);
            foreach (var label in canvas.SceneObject.GetComponentsInChildren<Label>())
            {
                if (label.SceneObject.GetComponent<UIRect>() is { } rect && !string.IsNullOrEmpty(label.text))
                {
                    boxes.Add((label.SceneObject.HierarchyPath, ui.TextBox(label, rect.GetScreenRect(screen), scale)));
                }
            }
        }

        return boxes;
    }

    /// <summary>
    /// Gives the screen rectangle of each image that has a UIRect, under its bare object name,
    /// because the loading screen test matches names such as "Backdrop".
    /// </summary>
    private static List<(string, Rectangle)> Images(List<Canvas> canvases, Vector2 screen)
    {
        var boxes = new List<(string, Rectangle)>();
        foreach (var canvas in canvases)
        {
            foreach (var image in canvas.SceneObject.GetComponentsInChildren<Image>())
            {
                if (image.SceneObject.GetComponent<UIRect>() is { } rect)
                {
                    var r = rect.GetScreenRect(screen);
                    boxes.Add((image.SceneObject.Name, new Rectangle(r.X, r.Y, r.Width, r.Height)));
                }
            }
        }

        return boxes;
    }

}
