/*
 * Tests two lookups on a scene: Camera.FindMain, which picks the camera to draw with, and
 * RenderQueries, which finds the height of the ground below a point. Each test builds a small
 * scene in code; the longer ones ask again after changing the scene or the arguments. xUnit makes
 * a new instance, and so a new game loop, for each test.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Rendering;
using FormationRun.Engine.Scenes;

namespace FormationRun.Render.Tests.Rendering;

/// <summary>The engine's rendering data components: what the renderer relies on finding in a scene.</summary>
public sealed class RenderingComponentTests
{
    private readonly GameLoop _loop = new(new GameLoopOptions { RethrowExceptions = true });

    [Fact]
    public void TheMainCamera_IsTheTaggedOne_ElseTheFirstLiveOne()
    {
        var scene = _loop.CreateScene("cameras");
        var off = scene.CreateObject("Off");
        off.AddComponent<Camera>().Enabled = false;
        var first = scene.CreateObject("First").AddComponent<Camera>();
        var inactive = scene.CreateObject("Inactive");
        inactive.Tag = Camera.MainCameraTag;
        inactive.AddComponent<Camera>();
        inactive.SetActive(false);
        // Passes over the disabled camera, though it was made first, and the tagged one, because
        // its object is inactive.
        Assert.Same(first, Camera.FindMain(scene));

        var parent = scene.CreateObject("Rig");
        var main = scene.CreateObject("Main", parent.Transform);
        main.Tag = Camera.MainCameraTag;
        var tagged = main.AddComponent<Camera>();
        Assert.Same(tagged, Camera.FindMain(scene));

        // Switching off the parent is enough to rule out the tagged camera below it.
        parent.SetActive(false);
        Assert.Same(first, Camera.FindMain(scene));
        Assert.Null(Camera.FindMain(_loop.CreateScene("empty")));
    }

    [Fact]
    public void TheGroundBelow_IsTheFirstSolidColliderNotOfTheCasterNorOnASkippedLayer()
    {
        var scene = _loop.CreateScene("ground");
        var ground = scene.CreateObject("Ground");
        // Centre -0.5 and height 1 put the top of the ground at 0; the roof's top is at 3 + 0.1 =
        // 3.1.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var trigger = scene.CreateObject("Zone");
        trigger.Transform.LocalPosition = new Vector3(0, 2, 0);
        var zone = trigger.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        var roof = scene.CreateObject("Roof");
        roof.Layer = 9;
        roof.Transform.LocalPosition = new Vector3(0, 3, 0);
        roof.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
        _loop.SceneManager.Open(scene);
        _loop.Frame(1f / 60f);

        // Has no collider of its own, so ColliderOwner climbs to its parent, the roof.
        var crown = scene.CreateObject("Crown", roof.Transform);

        // Bit 9 of the mask skips the roof's layer, so the search goes on to the ground; with mask
        // 0 it stops at the roof.
        Assert.True(RenderQueries.TryFindGround(scene, new Vector3(1, 5, 1), null, 1 << 9, 20f, out var y));
        Assert.Equal(0f, y, 3);
        Assert.True(RenderQueries.TryFindGround(scene, new Vector3(1, 5, 1), null, 0, 20f, out y));
        Assert.Equal(3.1f, y, 3);
        Assert.True(RenderQueries.TryFindGround(scene, new Vector3(1, 5, 1), RenderQueries.ColliderOwner(crown.Transform), 0, 20f, out y));
        Assert.Equal(0f, y, 3);
        Assert.Same(crown.Transform, RenderQueries.ColliderOwner(crown.Transform).GetChild(0));
        // x = 8 is outside the ground, which reaches 5 to each side. In the next call the ground
        // lies 5 below the start, but the search ends after 4.
        Assert.False(RenderQueries.TryFindGround(scene, new Vector3(8, 5, 8), null, 0, 20f, out _));
        Assert.False(RenderQueries.TryFindGround(scene, new Vector3(1, 5, 1), null, 1 << 9, 4f, out _));
    }

    [Fact]
    public void AScene_WithoutPhysics_HasNoGround()
    {
        // The scene has an object but no collider, and the answer must be false, not an exception.
        var scene = _loop.CreateScene("bare");
        scene.CreateObject("Nothing");
        _loop.SceneManager.Open(scene);
        Assert.False(RenderQueries.TryFindGround(scene, Vector3.Zero, null, 0, 10f, out _));
    }
}
