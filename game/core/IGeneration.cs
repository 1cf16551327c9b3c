namespace Sawdust.Game.Core;

/// <summary>Something that produces objects: an effect, a set of level objects.</summary>
public interface IGeneration
{
    /// <summary>Produces what the component generates.</summary>
    void Generation();

    /// <summary>Whether the component has recorded that it generated.</summary>
    bool IsGenerated { get; set; }

    /// <summary>Records that the component has generated.</summary>
    void SetIsGeneratedTrue();

    /// <summary>Announces a finished generation.</summary>
    event Action? OnGenerated;
}
