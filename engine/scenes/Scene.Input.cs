using Sawdust.Engine.Input;

namespace Sawdust.Engine.Scenes;

public sealed partial class Scene
{
    private Pointer? pointer;

    /// <summary>The pointer: touches and mouse of the current frame, updated in the loop's input phase.</summary>
    /// <remarks>Fed by its scripted source by default (headless runs, tests, the bot); the window sets a device source.</remarks>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The scene's pointer, named after its type.")]
    public Pointer Pointer => pointer ??= new Pointer(Presentation);

    /// <summary>The menu keys pressed this frame; the window sets them before each update, headless runs leave none.</summary>
    public MenuKeys KeysPressed { get; set; }

    /// <summary>
    /// How many active components take the Back key (Esc) this frame; while none does, the window quits on it.
    /// Components count themselves in when they become active and out when they stop.
    /// </summary>
    public int BackKeyTakers { get; set; }

    /// <summary>Whether something in the scene asked the game to end (a Quit button); the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;
}
