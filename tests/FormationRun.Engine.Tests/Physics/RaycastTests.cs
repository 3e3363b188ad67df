/*
 * Checks what a ray finds in a physics world: the collider, its distance, point and normal, and
 * which colliders it passes over. The tests on shapes, scale, parent bodies, reach and layers cast
 * into the scene built by Course, whose objects stand 10 apart along x so that a ray aimed at one
 * does not strike another first. The other two stack boxes on the y axis, where passing over one
 * box reveals the next. Expected distances are worked out by hand from positions and sizes, so a
 * change in Course must be carried into the numbers here.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The scaled box is centred at y = 1 and 4 high, so its top is at 3 and a ray from y = 10
    /// travels 7. The first direction has length 2 yet expects 9, so distance counts world units,
    /// not multiples of the direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Shapes => new()
    {
        // What is hit, ray origin, direction (not normalised), expected distance.
        { "box", new Vector3(0, 10, 0), new Vector3(0, -2, 0), 9f },
        { "box", new Vector3(-5, 0.5f, 0), new Vector3(1, 0, 0), 4.5f },
        { "sphere", new Vector3(10, 10, 0), new Vector3(0, -1, 0), 8f },
        { "capsule along z", new Vector3(20, 1, -10), new Vector3(0, 0, 1), 7.5f },
        { "capsule along z", new Vector3(20, 10, 1), new Vector3(0, -1, 0), 8.5f },
        { "scaled box", new Vector3(30, 10, 0), new Vector3(0, -1, 0), 7f },
        { "child of a body", new Vector3(40, 10, 0), new Vector3(0, -1, 0), 4f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Raycast_ReportsTheHitColliderDistanceAndPoint(string name, Vector3 origin, Vector3 direction, float distance)
    {
        var s = Course();

        Assert.True(s.World.Raycast(origin, direction, out var hit));

        Assert.Equal(name, hit.Collider!.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + (Vector3.Normalize(direction) * distance), hit.Point, new VectorTolerance(1e-3f));
        // The rows all strike their surface head on, which makes the normal the reversed ray; a
        // slanting row would need an expected normal of its own.
        Assert.Equal(-Vector3.Normalize(direction), hit.Normal, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void ScaleChangedAtRunTime_ResizesTheCollider()
    {
        var s = Course();
        var scaled = s.Scene.Find("scaled box")!;
        // The centre stays at y = 1, so growing from 4 to 8 high lifts the top from 3 to 5 and the
        // ray shortens from 7 to 5.
        scaled.Transform.LocalScale = new Vector3(1, 8, 1);
        s.Steps(1);

        Assert.True(s.World.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void Raycast_ChildCollider_ReportsItsRigidBodyAndTheBodysTransform()
    {
        var s = Course();
        Assert.True(s.World.Raycast(new Vector3(40, 10, 0), -Vector3.UnitY, out var hit));

        var body = s.Scene.Find("Body")!;
        Assert.Same(body.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);
    }

    /// <summary>
    /// The top of the box is 9 below the origin, so 8.9 falls short and 9.1 reaches it. The last
    /// two rows have reach to spare and differ only in whether the mask holds layer 0.
    /// </summary>
    [Theory]
    [InlineData(8.9f, PhysicsWorld.DefaultRaycastLayers, false)]
    [InlineData(9.1f, PhysicsWorld.DefaultRaycastLayers, true)]
    [InlineData(100f, ~(1 << 0), false)]
    [InlineData(100f, 1 << 0, true)]
    public void Raycast_StopsAtMaxDistance_AndTestsOnlyTheMaskedLayers(float maxDistance, int mask, bool expectHit)
    {
        var s = Course();

        Assert.Equal(expectHit, s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, maxDistance, mask));
    }

    [Fact]
    public void Raycast_SkipsIgnoreRaycastByDefault_AndCollidersAroundTheOrigin()
    {
        var s = new PhysicsScene();
        s.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        s.StaticBox("Glass", new Vector3(0, 3, 0), new Vector3(2, 0.1f, 2), layer: ProjectSettings.IgnoreRaycastLayer);
        // Room spans y = 3.5 to 6.5 and so encloses the ray origin at y = 5; both casts must pass
        // out of it without reporting it.
        s.StaticBox("Room", new Vector3(0, 5, 0), new Vector3(3, 3, 3));

        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.Collider!.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);

        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, layerMask: PhysicsWorld.AllLayers));
        Assert.Equal("Glass", hit.Collider!.SceneObject.Name);
    }

    [Fact]
    public void Raycast_HitsTriggersUnlessAskedNotTo_AndNeverDisabledColliders()
    {
        var s = new PhysicsScene();
        s.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        s.StaticBox("Zone", new Vector3(0, 2, 0), new Vector3(2, 2, 2), trigger: true);
        var wall = s.StaticBox("Wall", new Vector3(0, 5, 0), new Vector3(2, 0.5f, 2));
        // Wall is the highest of the three, so the ray from y = 10 would report it first if
        // disabling it had no effect.
        wall.Enabled = false;

        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Zone", hit.Collider!.SceneObject.Name);
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, hitTriggers: false));
        Assert.Equal("Floor", hit.Collider!.SceneObject.Name);
        // A zero direction cannot be normalised; the cast must answer with a miss although Zone
        // and Floor lie below.
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), Vector3.Zero, out _));
    }

    private static PhysicsScene Course()
    {
        var s = new PhysicsScene();
        s.StaticBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        var sphere = s.Object("sphere", new Vector3(10, 0, 0)).AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, 1, 0);
        sphere.radius = 1f;
        var capsule = s.Object("capsule along z", new Vector3(20, 1, 0)).AddComponent<CapsuleCollider>();
        capsule.direction = 2;
        capsule.radius = 0.5f;
        capsule.height = 5f;
        var scaled = s.StaticBox("scaled box", new Vector3(30, 1, 0), Vector3.One);
        scaled.Transform.LocalScale = new Vector3(1, 4, 1);
        var body = s.Object("Body", new Vector3(40, 0, 0));
        s.Body(body, kinematic: true);
        // The position is in world space even with a parent given: the child ends up at x = 40,
        // not 80.
        var child = s.Object("child of a body", new Vector3(40, 5, 0), body.Transform);
        child.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1);
        return s;
    }

    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a real hash, since two nearly equal
        /// vectors would hash apart; one constant keeps the rule that equal values share a hash.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
