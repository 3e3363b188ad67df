/*
 * Tries Puppet.DeepInside on random points in random capsules against the physics library's own
 * ray cast, then on chosen points at its limits. A last test plays the same walk with and without
 * the shortcut and compares the joints after each step. Play chooses between the two through the
 * static Puppet.TestOwnShape and sets it back to false in a finally block, since it would
 * otherwise stay on for whatever runs next.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>The ground rays leave out the member's own capsule only where its test could only have been thrown away.</summary>
public sealed class PuppetGroundTests
{
    public enum Capsule
    {
        /// <summary>The capsule is the body's shape itself.</summary>
        Plain,

        /// <summary>The capsule sits turned and moved inside its body, as a collider's shape does.</summary>
        Offset,
    }

    [Theory]
    [InlineData(Capsule.Plain)]
    [InlineData(Capsule.Offset)]
    public void DeepInside_OnlyWhereTheCapsulesOwnRayTestEndsAtDistanceZero(Capsule kind)
    {
        var world = new World();
        var random = new Random(11);
        var deep = 0;
        var inside = 0;
        for (var b = 0; b < 40; b++)
        {
            var body = world.CreateRigidBody();
            var radius = 0.1f + (float)random.NextDouble();
            var length = (float)random.NextDouble() * 2f;
            var capsule = new CapsuleShape(radius, length);
            var turn = Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random)));
            var offset = new Vector3(Next(random), Next(random), Next(random)) * 0.3f;
            RigidBodyShape shape = kind == Capsule.Plain ? capsule : new TransformedShape(capsule, offset.ToJitter(), turn.ToJitterMatrix());
            body.AddShape(shape);
            // Up to 500 units out, neighbouring floats are about 0.00003 apart, so the rounding of
            // world positions is part of what is tried.
            body.Position = new JVector(Next(random) * 500f, Next(random) * 50f, Next(random) * 500f);
            body.Orientation = Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random))).ToJitter();

            for (var i = 0; i < 500; i++)
            {
                // Points in and around the capsule, in its own frame, then into the world as the body stands.
                var reach = (radius * 1.3f) + (length * 0.6f);
                // The capsule's tip is at radius + length / 2, and reach goes a little past it, so
                // the cube of points holds some inside, some near the surface and some outside.
                var local = new Vector3(Next(random), Next(random), Next(random)) * reach;
                var inBody = kind == Capsule.Plain ? local : Vector3.Transform(local, turn) + offset;
                var origin = body.Position.ToNumerics() + Vector3.Transform(inBody, body.Orientation.ToNumerics());
                // The nearest point on the capsule's inner segment, which runs along y. With a
                // length of 1, a point at y = 0.8 is measured from 0.5, and one at y = 0.2 from
                // 0.2.
                var along = Math.Clamp(local.Y, -length / 2, length / 2);
                if ((local - new Vector3(0, along, 0)).Length() < radius * 0.9f)
                {
                    // Counted before DeepInside is asked, so answering false too often fails the
                    // range check at the end. That range goes above this count because points
                    // beyond nine tenths of the radius may be deep as well.
                    inside++;
                }

                if (!Puppet.DeepInside(shape, origin))
                {
                    continue;
                }

                deep++;
                for (var r = 0; r < 4; r++)
                {
                    var dir = r == 0 ? -JVector.UnitY : JVector.Normalize(new JVector(Next(random), Next(random), Next(random)));
                    shape.RayCast(origin.ToJitter(), dir, out _, out var lambda);
                    // Whether the ray cast reports a hit does not matter, only its distance: a hit
                    // at zero is one the ground ray throws away, while one further along would be
                    // lost by leaving the capsule out.
                    Assert.False(lambda > 0f, $"body {b}, point {i}: the capsule's test hit at {lambda}");
                }
            }
        }

        // It is no shortcut if it seldom applies: nearly every point well inside counts as deep inside.
        Assert.InRange(deep, inside * 0.95, inside * 1.5);
    }

    [Fact]
    public void DeepInside_NotForPointsNearOrOutsideTheSurface_NorForOtherShapes()
    {
        var world = new World();
        var body = world.CreateRigidBody();
        var capsule = new CapsuleShape(0.35f, 0.7f);
        body.AddShape(capsule);
        body.Position = new JVector(3f, 1f, -2f);
        var centre = new Vector3(3f, 1f, -2f);

        // The radius is 0.35, so 0.3 to the side is deep, but 0.349, a millimetre short of the
        // surface, is already refused. Going 0.7 up reaches the tip exactly: half the length,
        // 0.35, plus the radius.
        Assert.True(Puppet.DeepInside(capsule, centre));
        Assert.True(Puppet.DeepInside(capsule, centre + new Vector3(0.3f, 0f, 0f)));
        Assert.False(Puppet.DeepInside(capsule, centre + new Vector3(0.349f, 0f, 0f)));
        Assert.False(Puppet.DeepInside(capsule, centre + new Vector3(0f, 0.7f, 0f)));
        Assert.False(Puppet.DeepInside(capsule, centre + new Vector3(0f, 2f, 0f)));
        // An origin that is not a number must give false, so the capsule's ray test is not skipped
        // for it.
        Assert.False(Puppet.DeepInside(capsule, new Vector3(float.NaN, 1f, -2f)));

        // The origin is the very centre of this box, yet the answer is false, as the shortcut is
        // for capsules alone.
        var box = new BoxShape(2f);
        world.CreateRigidBody().AddShape(box);
        Assert.False(Puppet.DeepInside(box, Vector3.Zero));
        // This capsule belongs to no body, so there is no position to measure from and the answer
        // must be false.
        var loose = new CapsuleShape(0.35f, 0.7f);
        Assert.False(Puppet.DeepInside(loose, Vector3.Zero));
    }

    [Fact]
    public void FiguresLeavingOutTheirOwnCapsule_StandAsWhenTheRaysTestIt()
    {
        // Play draws nothing at random and moves the figures by step number alone, so any
        // difference between the two lists comes from the flag.
        var tested = Play(testOwnShape: true);
        var shortcut = Play(testOwnShape: false);

        SameJoints.Assert(tested, shortcut);
    }

    /// <summary>
    /// Figures walking over steps and across one another: one with its model above its capsule (its first ray hits its own capsule),
    /// one whose member turns and leans; every joint after each step.
    /// </summary>
    private static List<Vector3> Play(bool testOwnShape)
    {
        Puppet.TestOwnShape = testOwnShape;
        try
        {
            var rig = new Rig(build: r =>
            {
                // Four slabs rising from 0.1 to 0.55 and tilting from 0 to 0.3 radians, so the
                // ground under the feet changes in height and slope.
                for (var s = 0; s < 4; s++)
                {
                    var step = r.Scene.CreateObject("Step" + s);
                    step.Transform.Position = new Vector3(0f, 0.1f + (s * 0.15f), 2f + (s * 1.5f));
                    step.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.1f);
                    step.AddComponent<BoxCollider>().size = new Vector3(6f, 0.2f, 1.5f);
                }

                for (var i = 0; i < 5; i++)
                {
                    var position = new Vector3((i - 2) * 0.5f, (Skeleton.Height / 2) + (i == 4 ? 1.2f : 0f), i * 0.3f);
                    var (_, _, animator) = Rig.AddMember(r.Scene, "Member" + i, position);
                    animator.Transform.LocalPosition = i == 1 ? new Vector3(0f, 1.1f, 0f) : Vector3.Zero;
                    animator.SetBool("isRun", true);
                }
            });
            var puppets = new List<Puppet>();
            rig.Scene.FindComponents(puppets, includeInactive: true);
            var shown = new List<Vector3>();
            for (var step = 0; step < 250; step++)
            {
                // The rig's own member is in this list beside the five added above, so i need not
                // match the number in a member's name.
                for (var i = 0; i < puppets.Count; i++)
                {
                    var member = puppets[i].Transform.Parent!;
                    // The forward 0.03 a step adds up to 7.5 over the run, enough to pass the last
                    // slab's centre at z = 6.5. The sway is shifted by i, so neighbours drift
                    // towards and away from each other.
                    member.Position += new Vector3(MathF.Sin((step * 0.05f) + i) * 0.02f, 0f, 0.03f);
                    if (i == 2)
                    {
                        member.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.03f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(step * 0.1f) * 0.4f);
                    }

                    // Figures with an even index are dead for steps 120 to 179 only, so both the
                    // fall and the getting up are compared.
                    puppets[i].state = (step / 60) % 3 == 2 && i % 2 == 0 ? PuppetState.Dead : PuppetState.Alive;
                }

                rig.Steps(1);
                foreach (var puppet in puppets)
                {
                    shown.AddRange(puppet.JointPositions);
                }
            }

            return shown;
        }
        finally
        {
            Puppet.TestOwnShape = false;
        }
    }

    private static float Next(Random random) => (float)((random.NextDouble() * 2) - 1);
}
