namespace Sawdust.Play.Tests;

/// <summary>
/// The bot's play tests run one at a time and apart from other tests: the game's managers publish themselves in
/// static Instance slots, so two levels played side by side in one process would take each other's managers.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AutoplayCollection
{
    public const string Name = "Autoplay";
}
