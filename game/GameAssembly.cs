using Sawdust.Engine.Scenes;

namespace Sawdust.Game;

/// <summary>The game's components for the scene loader: add <c>Components</c> (generated) to a scene's component types.</summary>
[ComponentCatalogue]
public static partial class GameAssembly;
