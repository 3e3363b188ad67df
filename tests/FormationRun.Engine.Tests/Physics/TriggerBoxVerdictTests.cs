using System.Numerics;
using FormationRun.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace FormationRun.Engine.Tests.Physics;

public sealed class TriggerBoxVerdictTests
{
    [Theory]
    [InlineData("box", false)]
    [InlineData("sphere", false)]
    [InlineData("capsule", false)]
    [InlineData("box", true)]
    [InlineData("capsule", true)]
    public void TheQuickVerdictOfATriggerBox_AgreesWithTheFullOverlapTest(string kind, bool insideABody)
    {
        // A turned trigger box and a shape at seeded random poses around it: every pair the quick verdict settles
        // must get the same answer from the full test; both verdicts must come up. Inside a body the box is moved and
        // turned in the body's frame, and the body is turned another way, so the two turns must be put together right.
        using var world = new World();
        var zone = world.CreateRigidBody();
        var collider = new BoxCollider { isTrigger = true };
        var size = new Jitter2.LinearMath.JVector(8, 4, 6);
        RigidBodyShape box = insideABody
            ? new ColliderOffsetShape(
                collider,
                new BoxShape(size),
                new Jitter2.LinearMath.JVector(0.5f, -0.8f, 1.1f),
                Quaternion.CreateFromYawPitchRoll(-0.4f, 0.9f, 0.25f).ToJitterMatrix())
            : new ColliderBoxShape(collider, size);
        zone.AddShape(box, MassInertiaUpdateMode.Preserve);
        zone.MotionType = MotionType.Static;
        zone.Position = insideABody ? new Jitter2.LinearMath.JVector(0.5f, 2.8f, 1.9f) : new Jitter2.LinearMath.JVector(1, 2, 3);
        zone.Orientation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f).ToJitter();

        var body = world.CreateRigidBody();
        RigidBodyShape shape = kind switch
        {
            "box" => new BoxShape(0.6f, 1.2f, 0.4f),
            "sphere" => new SphereShape(0.4f),
            _ => new CapsuleShape(0.3f, 1.4f),
        };
        body.AddShape(shape);

        AgreesWithTheFullTest(body, box, shape, new Random(7), 4000, new Vector3(1, 2, 3), new Vector3(10, 5, 8), () => PhysicsWorld.BoxVerdict(box, shape), 50, 100);
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("capsule", false)]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    public void TheQuickVerdictOfATriggerSphere_AgreesWithTheFullOverlapTest(string kind, bool insideABody)
    {
        // As for the box: a trigger sphere, on its own or off the centre of a turned body, and a shape at seeded random
        // poses around it.
        using var world = new World();
        var holder = world.CreateRigidBody();
        var collider = new SphereCollider { isTrigger = true };
        RigidBodyShape sphere = insideABody
            ? new ColliderOffsetShape(collider, new SphereShape(2.5f), new Jitter2.LinearMath.JVector(1.2f, -0.4f, 0.7f), Jitter2.LinearMath.JMatrix.Identity)
            : new ColliderSphereShape(collider, 2.5f);
        holder.AddShape(sphere, MassInertiaUpdateMode.Preserve);
        holder.MotionType = MotionType.Static;
        holder.Position = new Jitter2.LinearMath.JVector(1, 2, 3);
        holder.Orientation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.3f).ToJitter();

        var body = world.CreateRigidBody();
        RigidBodyShape shape = kind switch
        {
            "box" => new BoxShape(0.6f, 1.2f, 0.4f),
            "sphere" => new SphereShape(0.4f),
            _ => new CapsuleShape(0.3f, 1.4f),
        };
        body.AddShape(shape);

        Func<int> verdict = kind switch
        {
            "box" => () => PhysicsWorld.SphereBoxVerdict(sphere, shape),
            "sphere" => () => PhysicsWorld.SphereSphereVerdict(sphere, shape),
            _ => () => PhysicsWorld.SphereVerdict(sphere, shape),
        };
        AgreesWithTheFullTest(body, sphere, shape, new Random(11), 4000, new Vector3(2, 2, 3), new Vector3(9, 9, 9), verdict, 50, 100);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheQuickVerdictOfTwoBoxes_AgreesWithTheFullOverlapTest(bool insideABody)
    {
        // A trigger box and a member's box, turned every way, often straddling a face of the zone.
        using var world = new World();
        var zone = world.CreateRigidBody();
        var box = new ColliderBoxShape(new BoxCollider { isTrigger = true }, new Jitter2.LinearMath.JVector(3, 2, 4));
        zone.AddShape(box, MassInertiaUpdateMode.Preserve);
        zone.MotionType = MotionType.Static;
        zone.Orientation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.6f, 0.1f).ToJitter();

        var body = world.CreateRigidBody();
        var size = new Jitter2.LinearMath.JVector(0.5f, 1.6f, 0.3f);
        RigidBodyShape member = insideABody
            ? new ColliderOffsetShape(new BoxCollider(), new BoxShape(size), new Jitter2.LinearMath.JVector(0.2f, 0.5f, -0.3f), Quaternion.CreateFromYawPitchRoll(1.1f, 0.4f, 0f).ToJitterMatrix())
            : new ColliderBoxShape(new BoxCollider(), size);
        body.AddShape(member);

        AgreesWithTheFullTest(body, box, member, new Random(5), 6000, Vector3.Zero, new Vector3(6, 6, 7), () => PhysicsWorld.BoxBoxVerdict(box, member), 500, 500);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheQuickVerdictOfTwoBoxesUpright_AgreesWithTheFullOverlapTest(bool insideABody)
    {
        // An upright member's box, turned only about the upright, across the faces of a zone that is not turned: their
        // upright edges are parallel to the bit, and most pairs are settled without the full test.
        using var world = new World();
        var zone = world.CreateRigidBody();
        var box = new ColliderBoxShape(new BoxCollider { isTrigger = true }, new Jitter2.LinearMath.JVector(3, 2, 4));
        zone.AddShape(box, MassInertiaUpdateMode.Preserve);
        zone.MotionType = MotionType.Static;
        zone.Position = new Jitter2.LinearMath.JVector(40f, 1f, -25f);

        var body = world.CreateRigidBody();
        var size = new Jitter2.LinearMath.JVector(0.5f, 1.6f, 0.3f);
        RigidBodyShape member = insideABody
            ? new ColliderOffsetShape(new BoxCollider(), new BoxShape(size), new Jitter2.LinearMath.JVector(0.2f, 0.5f, -0.3f), Jitter2.LinearMath.JMatrix.Identity)
            : new ColliderBoxShape(new BoxCollider(), size);
        body.AddShape(member);

        var settled = AgreesWithTheFullTest(
            body, box, member, new Random(3), 6000, new Vector3(40f, 1f, -25f), new Vector3(5, 4, 6), () => PhysicsWorld.BoxBoxVerdict(box, member), 500, 500,
            random => Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.3f));
        Assert.True(settled > 5400, $"settled {settled} of 6000");
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheQuickVerdictOfACapsuleAndABox_AgreesWithTheFullOverlapTest(bool capsuleInsideABody, bool boxInsideABody)
    {
        // A member's capsule, turned every way, often straddling a face, an edge or a corner of a turned zone.
        using var world = new World();
        var zone = world.CreateRigidBody();
        var collider = new BoxCollider { isTrigger = true };
        var size = new Jitter2.LinearMath.JVector(3, 2, 4);
        RigidBodyShape box = boxInsideABody
            ? new ColliderOffsetShape(collider, new BoxShape(size), new Jitter2.LinearMath.JVector(0.4f, -0.3f, 0.6f), Quaternion.CreateFromYawPitchRoll(-0.5f, 0.3f, 0.8f).ToJitterMatrix())
            : new ColliderBoxShape(collider, size);
        zone.AddShape(box, MassInertiaUpdateMode.Preserve);
        zone.MotionType = MotionType.Static;
        zone.Orientation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.6f, 0.1f).ToJitter();

        var body = world.CreateRigidBody();
        RigidBodyShape capsule = capsuleInsideABody
            ? new ColliderOffsetShape(new CapsuleCollider(), new CapsuleShape(0.25f, 1.1f), new Jitter2.LinearMath.JVector(0.1f, 0.6f, -0.2f), Quaternion.CreateFromYawPitchRoll(0.9f, -0.4f, 0.3f).ToJitterMatrix())
            : new ColliderCapsuleShape(new CapsuleCollider(), 0.25f, 1.1f);
        body.AddShape(capsule);

        AgreesWithTheFullTest(body, box, capsule, new Random(9), 8000, Vector3.Zero, new Vector3(6, 5, 7), () => PhysicsWorld.CapsuleBoxVerdict(capsule, box), 500, 500);
    }

    /// <summary>
    /// Puts <paramref name="body"/> at seeded random places (within <paramref name="spread"/> about <paramref name="centre"/>)
    /// and turns: every pose the quick verdict settles must get the full test's answer, and both answers must come up.
    /// </summary>
    private static int AgreesWithTheFullTest(
        RigidBody body, RigidBodyShape trigger, RigidBodyShape shape, Random random, int samples, Vector3 centre, Vector3 spread, Func<int> verdictNow, int minInside, int minApart,
        Func<Random, Quaternion>? turn = null)
    {
        int inside = 0, apart = 0;
        for (var i = 0; i < samples; i++)
        {
            body.Position = new Jitter2.LinearMath.JVector(
                centre.X + ((random.NextSingle() - 0.5f) * spread.X), centre.Y + ((random.NextSingle() - 0.5f) * spread.Y), centre.Z + ((random.NextSingle() - 0.5f) * spread.Z));
            body.Orientation = (turn?.Invoke(random)
                ?? Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f))).ToJitter();
            var verdict = verdictNow();
            if (verdict == 0)
            {
                continue;
            }

            Assert.Equal(PhysicsWorld.FullOverlap(trigger, shape), verdict > 0);
            inside += verdict > 0 ? 1 : 0;
            apart += verdict < 0 ? 1 : 0;
        }

        Assert.True(inside > minInside, $"inside {inside}");
        Assert.True(apart > minApart, $"apart {apart}");
        return inside + apart;
    }
}
