namespace Sawdust.Engine.Input;

/// <summary>The keys a game's menus listen to, as flags of one frame.</summary>
[Flags]
public enum MenuKeys
{
    /// <summary>No key.</summary>
    None = 0,

    /// <summary>Esc: back out of a menu, or open the pause menu.</summary>
    Back = 1,

    /// <summary>P: pause or resume.</summary>
    Pause = 2,
}
