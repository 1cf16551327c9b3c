using Sawdust.Engine.Input;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    /// <summary>The pointer: touches and mouse of the current frame, updated in the loop's input phase.</summary>
    /// <remarks>Fed by its scripted source by default (headless runs, tests, the bot); the window sets a device source.</remarks>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The scene's pointer, named after its type.")]
    public Pointer Pointer { get; } = new Pointer();
}
