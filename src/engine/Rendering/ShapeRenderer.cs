using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>Draws one primitive in its object's frame: a box, sphere, capsule, cylinder or plane of one colour.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind shape = ShapeKind.Box;

    public Color color = new(0.85f, 0.85f, 0.85f);

    /// <summary>Extents in the object's local units (see <see cref="ShapeKind"/> for what each axis means per shape).</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 offset;

    /// <summary>Extra local rotation of the shape, Euler degrees (a cylinder lying along X: [0, 0, 90]).</summary>
    public Vector3 rotation;

    /// <summary>A soft round shadow is drawn on the ground under the shape.</summary>
    public bool blobShadow;
}
