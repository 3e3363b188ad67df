using System.Numerics;

namespace FormationRun.Engine.Physics;

internal enum ColliderKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// The scene values that shape a collider: box size, sphere radius (X of <see cref="Size"/>), or
/// capsule radius and height (X and Y) along <see cref="Direction"/>. Compared each step to spot edits.
/// </summary>
internal readonly record struct ColliderGeometry(ColliderKind Kind, Vector3 Center, Vector3 Size, int Direction)
{
    /// <summary>Jitter2 rejects empty shapes; anything thinner than this is this thin.</summary>
    public const float MinExtent = 1e-3f;

    /// <summary>Shape dimensions under an (absolute) scale, the rotation that turns the shape's own axis into place, and its volume.</summary>
    public void Resolve(Vector3 scale, out Vector3 dims, out Quaternion axisRotation, out float volume)
    {
        axisRotation = Quaternion.Identity;
        switch (Kind)
        {
            case ColliderKind.Box:
                dims = Vector3.Max(Vector3.Abs(Size) * scale, new Vector3(MinExtent));
                volume = dims.X * dims.Y * dims.Z;
                break;
            case ColliderKind.Sphere:
            {
                var r = MathF.Max(MathF.Abs(Size.X) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinExtent);
                dims = new Vector3(r, 0, 0);
                volume = 4f / 3f * MathF.PI * r * r * r;
                break;
            }

            default:
            {
                // Jitter2 capsules run along their local Y: turn Y onto X or Z when asked.
                float along, across;
                switch (Direction)
                {
                    case 0:
                        along = scale.X;
                        across = MathF.Max(scale.Y, scale.Z);
                        axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
                        break;
                    case 2:
                        along = scale.Z;
                        across = MathF.Max(scale.X, scale.Y);
                        axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                        break;
                    default:
                        along = scale.Y;
                        across = MathF.Max(scale.X, scale.Z);
                        break;
                }

                var r = MathF.Max(MathF.Abs(Size.X) * across, MinExtent);
                var height = MathF.Max(MathF.Abs(Size.Y) * along, 2 * r);
                var cylinder = height - (2 * r);
                dims = new Vector3(r, cylinder, 0);
                volume = (MathF.PI * r * r * cylinder) + (4f / 3f * MathF.PI * r * r * r);
                break;
            }
        }
    }
}
