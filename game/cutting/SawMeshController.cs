using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Game.Cutting;

/// <summary>Shows one of <see cref="SawMeshes"/> according to the saw's health: index 0 at the lowest health, the last at full health.</summary>
/// <remarks>
/// The mesh changes only on a decrease of health (subscribed at the creation hook, so before the health's own
/// subscribers); at the start of a level the saw shows the mesh set in the scene.
/// </remarks>
public class SawMeshController : Component
{
    /// <summary>The saw meshes, from the most worn to the intact one.</summary>
    public Mesh[] SawMeshes = [];

    /// <summary>The health on this object, found at the creation hook.</summary>
    public HealthController? healthController { get; private set; }

    /// <summary>The mesh holder on this object, found at the creation hook.</summary>
    public MeshFilter? filter { get; private set; }

    protected override void Created()
    {
        healthController = GetComponent<HealthController>();
        filter = GetComponent<MeshFilter>();
        if (healthController is not null) healthController.OnHealthDecreased += ArrangeMeshAccordingToHealth;
    }

    /// <summary>Gives the mesh holder the mesh for the current health; keeps the shown mesh when there is none to give.</summary>
    public void ArrangeMeshAccordingToHealth()
    {
        if (!filter.IsAlive()) return;
        Mesh? mesh = GetMeshByHealth();
        if (mesh is not null) filter.Mesh = mesh;
    }

    /// <summary>The mesh for the current health, or null when there are none.</summary>
    public Mesh? GetMeshByHealth()
    {
        if (SawMeshes is null || SawMeshes.Length == 0) return null;
        return SawMeshes[GetArrayIndexByHealth()];
    }

    /// <summary>Health ratio × number of meshes, truncated, kept within the array (full health without a health).</summary>
    public int GetArrayIndexByHealth()
    {
        int count = SawMeshes?.Length ?? 0;
        float ratio = healthController.IsAlive() ? healthController.HealthRatio() : 1f;
        float scaled = ratio * count;
        // A saw with no total health gives no ratio; read it as the lowest index.
        int index = float.IsNaN(scaled) ? 0 : (int)MathF.Truncate(Math.Clamp(scaled, -1f, count));
        index = Math.Min(index, count - 1);
        return Math.Max(index, 0);
    }
}
