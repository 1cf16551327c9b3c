namespace Sawdust.Engine.Scenes;

/// <summary>The engine's own component classes, which every scene's files may name.</summary>
[ComponentCatalogue]
public static partial class EngineComponents;
