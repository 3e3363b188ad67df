namespace FormationRun.Engine.Rendering;

/// <summary>The low-poly primitives the renderer draws.</summary>
public enum ShapeKind
{
    /// <summary>A box of <see cref="ShapeRenderer.size"/> (full extents).</summary>
    Box,

    /// <summary>A sphere; <see cref="ShapeRenderer.size"/> is its diameter on each axis.</summary>
    Sphere,

    /// <summary>A capsule along Y: size.x is the diameter, size.y the height end to end.</summary>
    Capsule,

    /// <summary>A cylinder along Y: size.x and size.z the diameters, size.y the height.</summary>
    Cylinder,

    /// <summary>A flat rectangle facing up: size.x by size.z.</summary>
    Plane,
}
