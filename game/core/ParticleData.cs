using Sawdust.Engine.Audio;

namespace Sawdust.Game.Core;

/// <summary>Per-material settings, held in a list by the particle manager; a lookup takes the first record of a type.</summary>
public class ParticleData
{
    /// <summary>The material the record is for. Default value: <see cref="Enums.ObjectTypes.None"/>.</summary>
    public Enums.ObjectTypes Type;

    /// <summary>Cutting speed: distance the saw pulls an object of this type per physics tick. Default value: 0.</summary>
    public float Speed;

    /// <summary>The sound looped while an object of this type is being cut; optional.</summary>
    public AudioClip? CutSound;
}
