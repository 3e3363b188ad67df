/*
 * Runs a Spinner in a TestLoop for a set time and checks where its object's forward or up vector
 * ends, which shows both the angle turned and its direction.
 */
using System.Numerics;
using FormationRun.Engine.Effects;

namespace FormationRun.Engine.Tests.Effects;

public sealed class SpinnerTests
{
    /// <summary>
    /// A row holds degrees per second, seconds, the axis and the expected forward, which starts at
    /// +Z. 45 for 2 seconds gives the same quarter turn as 90 for 1, and the axis of length 5 shows
    /// that its length does not change the angle.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> Turns => new()
    {
        // About +X by default: the top rolls forward, so forward turns down.
        { 90f, 1f, Vector3.UnitX, -Vector3.UnitY },
        { -90f, 1f, Vector3.UnitX, Vector3.UnitY },
        { 45f, 2f, Vector3.UnitX, -Vector3.UnitY },
        { 180f, 1f, Vector3.UnitX, -Vector3.UnitZ },
        { 90f, 1f, new Vector3(0, 5, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Spinner_TurnsItsObjectAtItsSpeedOverTime(float speed, float seconds, Vector3 axis, Vector3 forwardAfter)
    {
        var t = new TestLoop();
        var spinner = t.Scene.CreateObject("circles").AddComponent<Spinner>();
        spinner.rotationSpeed = speed;
        spinner.axis = axis;
        t.Open();

        t.Seconds(seconds);

        AssertNear(forwardAfter, spinner.Transform.Forward);
    }

    [Fact]
    public void Spinner_RollsTheTopForward_AndFollowsSpeedChanges()
    {
        var t = new TestLoop();
        var spinner = t.Scene.CreateObject("circles").AddComponent<Spinner>();
        spinner.rotationSpeed = 45f;
        t.Open();

        t.Seconds(1f);
        spinner.rotationSpeed = 90f;
        t.Seconds(0.5f);

        // 45 * 1 + 90 * 0.5 = 90 degrees about the default axis, which carries up from +Y to +Z.
        AssertNear(Vector3.UnitZ, spinner.Transform.Up);
        // A scale of 0 stops the turn although rotationSpeed stays at 90.
        spinner.speedScale = 0f;
        t.Seconds(1f);
        AssertNear(Vector3.UnitZ, spinner.Transform.Up);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
