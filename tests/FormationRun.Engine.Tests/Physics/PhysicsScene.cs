/*
 * Gives the physics tests a game loop with one open scene, short builders for static, dynamic and
 * kinematic objects, and a log of the events an object receives. The constructor opens the scene
 * at once, so the builders add to a live scene; tests finish setting fields before they call Steps
 * or Seconds. EventLog turns callbacks into text lines that tests compare in order.
 */
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

/// <summary>A running scene stepped one physics step (0.02 s) per frame, with builders for bodies and colliders.</summary>
internal sealed class PhysicsScene
{
    public const float Step = 0.02f;

    public PhysicsScene(Action<ProjectSettings>? configure = null)
    {
        var project = new ProjectSettings();
        // Runs before the loop is made from these settings, so that a test can set things such as
        // the layer matrix up front.
        configure?.Invoke(project);
        // The seed is fixed, and exceptions are rethrown so that an error inside a behaviour fails
        // the test.
        Loop = new GameLoop(new GameLoopOptions { Seed = 1, Project = project, RethrowExceptions = true });
        Scene = Loop.CreateScene("physics");
        Loop.SceneManager.Open(Scene);
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public PhysicsWorld World => Scene.Physics;

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.Frame(Step);
        }
    }

    /// <summary>
    /// Rounds because 0.02 has no exact float form: a plain cast could lose a step if the quotient
    /// fell just below a whole number. 2 s gives 100 steps.
    /// </summary>
    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public SceneObject Object(string name, Vector3 position, Transform? parent = null, string tag = SceneObject.Untagged, int layer = 0)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Tag = tag;
        o.Layer = layer;
        return o;
    }

    /// <summary>A static box; with the defaults a floor whose top is at y = 0.</summary>
    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = SceneObject.Untagged, int layer = 0)
    {
        var box = Object(name, position, tag: tag, layer: layer).AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The box is 1 thick, so its centre goes half a unit below the wanted top.
    /// </summary>
    public BoxCollider Floor(float top = 0f) => StaticBox("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(200, 1, 200));

    /// <summary>
    /// Adds a body without a collider; the caller adds one to the same object or to a child.
    /// </summary>
    public Rigidbody Body(SceneObject o, bool kinematic = false, float mass = 1f)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.mass = mass;
        return rb;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, bool kinematic = false, string tag = SceneObject.Untagged, int layer = 0)
    {
        var o = Object(name, position, tag: tag, layer: layer);
        var rb = Body(o, kinematic);
        // Without a size the box is a unit cube, so it rests on the default floor at y = 0.5.
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return rb;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, string tag = SceneObject.Untagged, int layer = 0)
    {
        var o = Object(name, position, tag: tag, layer: layer);
        var rb = Body(o, kinematic);
        o.AddComponent<SphereCollider>().radius = radius;
        return rb;
    }

    /// <summary>
    /// Returns the log already on the object if there is one, so asking twice does not record
    /// events twice. Attach it before the steps of interest, as earlier events are not recovered.
    /// </summary>
    public static EventLog Log(SceneObject o) => o.GetComponent<EventLog>() ?? o.AddComponent<EventLog>();
}

/// <summary>Writes every contact and trigger event it hears as a line: "enter Other", "begin Other Tag 7".</summary>
internal sealed class EventLog : Behaviour
{
    public List<string> Lines { get; } = [];

    public List<ContactPoint> LastContacts { get; } = [];

    /// <summary>
    /// Counts exact matches of the whole line, including tag and layer.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"enter {other.SceneObject.Name}");

    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"stay {other.SceneObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"exit {other.SceneObject.Name}");

    protected internal override void OnContactBegin(Collision collision)
    {
        Lines.Add($"begin {collision.SceneObject.Name} {collision.Tag} {collision.Layer}");
        // Holds the points of the latest begin only; earlier ones are dropped, while Lines keeps
        // growing.
        LastContacts.Clear();
        LastContacts.AddRange(collision.Contacts);
    }

    protected internal override void OnContactEnd(Collision collision) => Lines.Add($"end {collision.SceneObject.Name} {collision.Tag} {collision.Layer}");
}
