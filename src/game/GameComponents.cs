namespace FormationRun.Game;

/// <summary>The game's behaviour components live in this assembly; the scene loader registers them from here.</summary>
public static class GameComponents
{
    public static System.Reflection.Assembly Assembly => typeof(GameComponents).Assembly;
}
