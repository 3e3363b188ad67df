using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>A plain component with a name, to see which ones a query returns and in what order.</summary>
internal sealed class Marker : Component
{
    public string Label = "";
}
