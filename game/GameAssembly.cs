namespace Sawdust.Game;

/// <summary>Names the game's assembly, so the app and tests can register its components with the scene loader.</summary>
public static class GameAssembly
{
}
