using FormationRun.Engine.Effects;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// Confetti over the whole window while the panel it sits on is shown: the renderer rains flakes from the
/// top edge, in front of the panel, from the game time at which the object became active. Each flake's way
/// down is a fixed function of its number and the time since then, so nothing is drawn at random and play
/// never sees it.
/// </summary>
public sealed class PanelConfetti : Component
{
    /// <summary>Flakes on screen at once.</summary>
    public int count = 110;

    /// <summary>The long side of a flake, in reference pixels of the canvas.</summary>
    public float size = 22f;

    /// <summary>How fast flakes fall, in reference pixels per second.</summary>
    public float fallSpeed = 240f;

    public Color[] colors = [.. ConfettiBurst.Palette];

    /// <summary>Game time at which the object last became active; NaN while it never was.</summary>
    public double ShownAt { get; private set; } = double.NaN;

    private protected override void OnBecameLive() => ShownAt = SceneObject.Scene.Loop.Time.TimeAsDouble;
}
