using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Physics;

/// <summary>A scene's physics settings: the layer pairs that do not collide.</summary>
/// <remarks>
/// When the component becomes active it resets the world's layer table (every pair collides) and then switches off
/// each listed pair; when it goes away the table is reset again. An entry that is not two layers from 0 to 31 is
/// skipped with a line in the debug log.
/// </remarks>
public sealed class PhysicsSettings : Component
{
    /// <summary>Layer pairs that do not collide, each as <c>[a, b]</c>; a scene file may name the layers.</summary>
    [Layer]
    public List<int[]> IgnoredLayerPairs { get; set; } = [];

    /// <summary>Applies the table.</summary>
    protected internal override void Activated()
    {
        PhysicsWorld physics = Scene.Physics;
        physics.ResetLayerCollisions();
        List<int[]> pairs = IgnoredLayerPairs ?? [];
        for (int i = 0; i < pairs.Count; i++)
        {
            int[]? pair = pairs[i];
            if (pair is not { Length: 2 } || (uint)pair[0] > 31 || (uint)pair[1] > 31)
            {
                Scene.Log.Write($"PhysicsSettings on '{SceneObject.Name}': IgnoredLayerPairs[{i}] is not two layers from 0 to 31; skipped");
                continue;
            }
            physics.SetLayerCollision(pair[0], pair[1], false);
        }
    }

    /// <summary>Makes every layer pair collide again.</summary>
    protected internal override void Deactivated() => Scene.Physics.ResetLayerCollisions();
}
