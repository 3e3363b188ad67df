namespace FormationRun.Engine.Scenes;

/// <summary>
/// An asset that scene files refer to by name (a sprite, a sound clip). The loader turns the name
/// string into the asset through <see cref="FromName"/>; the same name gives an equal asset.
/// </summary>
public interface ISceneAsset<TSelf>
    where TSelf : class, ISceneAsset<TSelf>
{
    string Name { get; }

    static abstract TSelf FromName(string name);
}
