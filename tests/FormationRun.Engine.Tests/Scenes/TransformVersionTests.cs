using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>
/// A move walks down only where something read a version since it last changed: whoever reads a version still sees it change
/// after every move of the transform or of a parent (and after a reparenting), a watcher still hears every such move, and
/// the world poses read are those worked out from scratch.
/// </summary>
public sealed class TransformVersionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AVersionRead_ChangesAfterEveryMoveAbove_AndAWatcherHearsEveryOne(int seed)
    {
        var scene = new TestLoop().Scene;
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            var parent = i == 0 || random.Next(6) == 0 ? null : nodes[random.Next(nodes.Count)];
            var o = parent is null ? scene.CreateObject("n" + i) : scene.CreateObject("n" + i, parent);
            if (random.Next(2) == 0)
            {
                o.Transform.LocalPosition = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            }
            nodes.Add(o.Transform);
        }

        // One watcher deep in the trees, and what each node's version was when last read (null: never read).
        var watched = nodes.Where(n => n.Parent?.Parent is not null).First();
        var heard = new Heard();
        watched.Watch(heard, 7);
        var lastRead = new int?[nodes.Count];
        var movedSinceRead = new bool[nodes.Count];
        for (var op = 0; op < 4000; op++)
        {
            var heardBefore = heard.Count;
            var watcherMoved = false;
            var i = random.Next(nodes.Count);
            var node = nodes[i];
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    var version = node.Version;
                    if (lastRead[i] is { } before)
                    {
                        Assert.True(movedSinceRead[i] == (version != before), $"op {op}: n{i} moved {movedSinceRead[i]}, version {before} -> {version}");
                    }

                    lastRead[i] = version;
                    movedSinceRead[i] = false;
                    AssertPose(node);
                    break;
                case 2:
                    node.LocalPosition += new Vector3(0.1f, 0f, -0.05f);
                    watcherMoved = Moved(node);
                    break;
                case 3:
                    node.SetPositionAndRotation(node.Position + Vector3.UnitY, Quaternion.CreateFromYawPitchRoll(random.NextSingle(), 0f, 0.2f));
                    watcherMoved = Moved(node);
                    break;
                default:
                    var to = random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)];
                    if ((to is null || !Below(to, node)) && to != node.Parent)
                    {
                        node.SetParent(to, worldPositionStays: random.Next(2) == 0);
                        watcherMoved = Moved(node);
                    }

                    break;
            }

            Assert.True(watcherMoved == (heard.Count > heardBefore), $"op {op}: the watched node moved {watcherMoved}, heard {heard.Count - heardBefore} times");
        }

        bool Moved(Transform moved)
        {
            var watcherMoved = false;
            for (var k = 0; k < nodes.Count; k++)
            {
                if (Below(nodes[k], moved))
                {
                    movedSinceRead[k] = true;
                    watcherMoved |= nodes[k] == watched;
                }
            }

            return watcherMoved;
        }
    }

    /// <summary>Whether <paramref name="t"/> is <paramref name="top"/> or below it.</summary>
    private static bool Below(Transform t, Transform top)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x == top)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The cached world pose is the one composed down the chain now.</summary>
    private static void AssertPose(Transform t)
    {
        var chain = new List<Transform>();
        for (var x = t; x is not null; x = x.Parent)
        {
            chain.Add(x);
        }

        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        for (var k = chain.Count - 1; k >= 0; k--)
        {
            position += Vector3.Transform(chain[k].LocalPosition, rotation);
            rotation *= chain[k].LocalRotation;
        }

        Assert.True(Vector3.Distance(position, t.Position) < 1e-3f * (1f + position.Length()), $"{t.Name}: {t.Position} against {position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, t.Rotation)) > 1f - 1e-4f, $"{t.Name}: {t.Rotation} against {rotation}");
    }

    private sealed class Heard : ITransformWatcher
    {
        public int Count { get; private set; }

        public void Moved(int slot)
        {
            Assert.Equal(7, slot);
            Count++;
        }
    }
}
