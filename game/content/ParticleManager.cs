using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Content;

/// <summary>
/// The scene's table of per-material settings: cutting speed and cut sound by material, the default slide speed of the
/// velocity behaviours and the two colours of requirement displays. Others read it; it calls nobody.
/// One per level scene, published as <see cref="Instance"/>.
/// </summary>
public class ParticleManager : Component
{
    [ThreadStatic] private static ParticleManager? instance;

    /// <summary>The published particle manager of the level; see <see cref="ManagerInstance"/>.</summary>
    public static ParticleManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Speed in units per second that velocity behaviours take when set to use the default. Default value: 3.25.</summary>
    public float DefaultSlideSpeed = 3.25f;

    /// <summary>Colour of a requirement display whose requirement is met.</summary>
    public Color CompletedColor;

    /// <summary>Colour of a requirement display whose collected amount is still below the required amount.</summary>
    public Color NotCompletedColor;

    /// <summary>One record per material: its cutting speed and cut sound. Lookups take the first record of a type.</summary>
    public List<ParticleData> CuttingSpeedsByType = [];

    /// <summary>Publishes the instance.</summary>
    protected override void Created() => ManagerInstance.TryPublish(ref instance, this);

    /// <summary>The <see cref="ParticleData.Speed"/> of the first record of <paramref name="type"/>; 0 when there is none.</summary>
    public float GetCuttingSpeedByType(Enums.ObjectTypes type)
    {
        ParticleData? data = Find(type);
        return data is null ? 0f : data.Speed;
    }

    /// <summary>The <see cref="ParticleData.CutSound"/> of the first record of <paramref name="type"/>; null when there is none.</summary>
    public AudioClip? GetCutSound(Enums.ObjectTypes type) => Find(type)?.CutSound;

    private ParticleData? Find(Enums.ObjectTypes type)
    {
        List<ParticleData>? list = CuttingSpeedsByType;
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
        {
            ParticleData? data = list[i];
            if (data is not null && data.Type == type) return data;
        }
        return null;
    }
}
