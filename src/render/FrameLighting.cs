using System.Numerics;

namespace FormationRun.Render;

/// <summary>The light of one frame, in Raylib's space.</summary>
internal struct FrameLighting
{
    public Vector3 LightDirection;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Vector3 Sky;
    public Vector3 ViewPosition;
    public Vector3 FogColor;
    public Vector2 FogRange;
}
