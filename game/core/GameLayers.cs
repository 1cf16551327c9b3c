using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

[assembly: LayerName(GameLayers.CutPieces, nameof(GameLayers.CutPieces))]
[assembly: LayerName(GameLayers.Draggable, nameof(GameLayers.Draggable))]
[assembly: LayerName(GameLayers.Invisible, nameof(GameLayers.Invisible))]
[assembly: LayerName(GameLayers.Held, nameof(GameLayers.Held))]
[assembly: LayerName(GameLayers.SawGuard, nameof(GameLayers.SawGuard))]

namespace Sawdust.Game.Core;

/// <summary>
/// The layers the game gives meaning to, and their names in scene files (<c>"layer": "Invisible"</c>,
/// <c>"DraggableLayer": ["Draggable", "Held"]</c>). Layer 0 is the engine's "Default".
/// </summary>
public static class GameLayers
{
    /// <summary>Cut halves: they pass through items and the saw guard.</summary>
    public const int CutPieces = 6;

    /// <summary>An item that can be picked up.</summary>
    public const int Draggable = 7;

    /// <summary>Trigger volumes and invisible walls: the finger's world-point ray looks through them.</summary>
    public const int Invisible = 8;

    /// <summary>An item being held.</summary>
    public const int Held = 11;

    /// <summary>The saw guard: it stops loose items but lets held items and cut pieces through.</summary>
    public const int SawGuard = 12;
}
