using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Physics;

/// <summary>
/// A contact as a behaviour hears of it: the other object, its collider and rigid body, and the
/// contact points. The physics world reuses one instance for every event: it is valid only during
/// the callback, so copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] _contacts;
    private int _contactCount;

    /// <summary>A collision with <paramref name="other"/> and no contact points (for tests and tools).</summary>
    public Collision(SceneObject other)
    {
        SceneObject = other;
        _contacts = [];
    }

    internal Collision()
    {
        SceneObject = null!;
        _contacts = new ContactPoint[4];
    }

    /// <summary>The other object: the one that owns the other collider's rigid body, or the collider's own object when it has none.</summary>
    public SceneObject SceneObject { get; private set; }

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    public int Layer => SceneObject.Layer;

    /// <summary>The other collider (null only for collisions made by hand).</summary>
    public Collider? Collider { get; private set; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public int ContactCount => _contactCount;

    /// <summary>The contact points (none at a contact end).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => new(_contacts, 0, _contactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return _contacts[index];
    }

    /// <summary>Fills the shared instance; <paramref name="flipNormals"/> turns the normals towards the other receiver.</summary>
    internal void Set(Collider other, ReadOnlySpan<ContactPoint> contacts, bool flipNormals)
    {
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        SceneObject = Rigidbody?.SceneObject ?? other.SceneObject;
        _contactCount = Math.Min(contacts.Length, _contacts.Length);
        for (var i = 0; i < _contactCount; i++)
        {
            var c = contacts[i];
            _contacts[i] = flipNormals ? new ContactPoint(c.Point, -c.Normal, c.Separation) : c;
        }
    }
}
