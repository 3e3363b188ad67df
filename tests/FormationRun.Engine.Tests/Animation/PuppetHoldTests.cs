using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>
/// An animator's pose worked out only where read (a step keeping only its makings), a step's animated pose worked out later (a full
/// step's in its work after the rays, a hold's where it is read), a kinematic
/// figure's held pose copied only where it is read and the late frame step's shown pose worked out only where it is read are the
/// poses taken at once, to the bit.
/// </summary>
public sealed class PuppetHoldTests
{
    [Fact]
    public void FiguresGoingKinematicAndBack_ShowAsWhenEachStepTakesItsPoseAtOnce()
    {
        var copied = Play(atOnce: true);
        var left = Play(atOnce: false);

        SameJoints.Assert(copied, left);
    }

    /// <summary>
    /// Five figures running at different speeds and turning as they go, switching between kinematic and active at different beats (some blending, some not), one bigger,
    /// all read in each frame step (after the animators), one switched off for a while (it starts over), two steps in some frames and
    /// none in others (the models move on, the animation goes on, the last late frame step's pose is still the one shown): every joint
    /// read after most frames, some frames never read after.
    /// </summary>
    private static List<Vector3> Play(bool atOnce)
    {
        Puppet.PoseAtOnce = atOnce;
        Animator.PoseAtOnce = atOnce;
        try
        {
            var rig = new Rig(build: r =>
            {
                for (var i = 0; i < 5; i++)
                {
                    var (member, puppet, animator) = Rig.AddMember(r.Scene, "Member" + i, new Vector3((i - 2) * 1.2f, Skeleton.Height / 2, 1f));
                    member.Transform.LocalScale = new Vector3(i == 1 ? 1.3f : 1f);
                    puppet.blendTime = i % 2 == 0 ? 0.1f : 0f;
                    puppet.mappingWeight = i == 3 ? 0.5f : 1f;
                    animator.Controller = new TestGait();
                    animator.SetBool(TestGait.IsRun, true);
                    animator.SetFloat(TestGait.Speed, 0.6f + (0.2f * i));
                }
            });
            var puppets = new List<Puppet>();
            rig.Scene.FindComponents(puppets, includeInactive: true);
            var reader = rig.Scene.CreateObject("Reader").AddComponent<PoseReader>();
            reader.Puppets = puppets;
            var shown = new List<Vector3>();
            for (var frame = 0; frame < 300; frame++)
            {
                for (var i = 0; i < puppets.Count; i++)
                {
                    var puppet = puppets[i];
                    puppet.mode = (frame / (3 + i)) % 2 == 0 ? PuppetMode.Kinematic : PuppetMode.Active;
                    puppet.state = (frame / 50) % 4 == 3 && i % 3 == 0 ? PuppetState.Dead : PuppetState.Alive;
                    var member = puppet.Transform.Parent!;
                    member.Position += new Vector3(MathF.Sin(frame * 0.07f) * 0.03f, 0f, 0.04f);
                    member.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin((frame * 0.05f) + i) * 0.8f);
                }

                puppets[4].Enabled = frame % 40 < 32;
                rig.Loop.Frame(frame % 9 == 0 ? 2 * Rig.Step : frame % 7 == 3 ? 0.3f * Rig.Step : Rig.Step);
                if (frame % 4 == 1)
                {
                    continue;
                }

                foreach (var puppet in puppets)
                {
                    shown.AddRange(puppet.JointPositions);
                }
            }

            shown.AddRange(reader.Seen);
            return shown;
        }
        finally
        {
            Puppet.PoseAtOnce = false;
            Animator.PoseAtOnce = false;
        }
    }

    private sealed class PoseReader : Behaviour
    {
        public List<Puppet> Puppets { get; set; } = [];

        public List<Vector3> Seen { get; } = [];

        protected internal override void OnFrame()
        {
            foreach (var puppet in Puppets)
            {
                Seen.AddRange(puppet.JointPositions);
            }
        }
    }
}
