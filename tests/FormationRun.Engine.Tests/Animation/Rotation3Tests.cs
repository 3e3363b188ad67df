/*
 * Checks Rotation3 against System.Numerics: the same vector is turned by Vector3.Transform and by
 * a Rotation3 built from the same quaternion, and the two results must agree.
 */
using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Engine.Tests.Animation;

public sealed class Rotation3Tests
{
    [Fact]
    public void Rotation_TurnsPointsAsTheQuaternionDoes()
    {
        // The fixed seed repeats the same 500 cases on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var v = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 10f;
            var expected = Vector3.Transform(v, q);
            var actual = new Rotation3(q).Apply(v);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{q} turns {v} to {expected}, not {actual}");
        }
    }
}
