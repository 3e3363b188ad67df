namespace FormationRun.Render;

/// <summary>The order the 3D pass draws in: solid things, then soft shadows over them, then see-through things.</summary>
internal enum RenderPass
{
    Opaque,
    Shadow,
    Transparent,
}
