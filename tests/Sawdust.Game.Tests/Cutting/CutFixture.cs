using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Cutting;

/// <summary>
/// A small scene with one cuttable item: a root ("Item", the main parent) holding the body ("Body") with the cutable,
/// a box collider, a rigid body with its body controller and a 1 m box mesh; plus a "Saw" object whose transform is
/// the cut point.
/// </summary>
internal sealed class CutFixture
{
    public readonly TestHost Host = new();

    public CutFixture(Vector3? bodyAt = null, Action<Cutable>? configure = null, Action<SceneObject>? buildBody = null, Action<TestHost>? managers = null)
    {
        Host.Build(h =>
        {
            managers?.Invoke(h);
            Item = h.Create("Item");
            Body = h.Create("Body", Item);
            Body.Transform.Position = bodyAt ?? Vector3.Zero;
            Body.Layer = 7;
            if (buildBody is not null) buildBody(Body);
            else
            {
                Body.AddComponent<MeshFilter>().Mesh = MeshShapes.Box(Vector3.One);
                Body.AddComponent<MeshRenderer>().Material = new Material("wood", Color.White);
            }
            Body.AddComponent<BoxCollider>();
            RigidBody body = Body.AddComponent<RigidBody>();
            body.UseGravity = false;
            body.Mass = 2f;
            Body.AddComponent<PhysicsBodyController>();
            Cutable = Body.AddComponent<Cutable>();
            Cutable.MainParent = Item;
            Cutable.UseSpecificCuttingSpeed = true;
            Cutable.CuttingSpeed = 0.1f;
            Cutable.CutPhysicsMaterial = new PhysicsMaterial(0.3f, 0.1f);
            Cutable.CutObjectGravity = 9.81f;
            configure?.Invoke(Cutable);
            Saw = h.Create("Saw");
        });
        Host.Step();
    }

    public SceneObject Item { get; private set; } = null!;
    public SceneObject Body { get; private set; } = null!;
    public Cutable Cutable { get; private set; } = null!;
    public SceneObject Saw { get; private set; } = null!;

    /// <summary>Cuts with the plane through <paramref name="point"/> with normal <paramref name="normal"/>.</summary>
    public void CutAt(Vector3 point, Vector3 normal)
    {
        Saw.Transform.Position = point;
        Cutable.SetCutData(Saw.Transform, normal);
        Cutable.CutThis();
    }

    public SceneObject? Upper => Host.Scene.FindObject("Body_upper");

    public SceneObject? Lower => Host.Scene.FindObject("Body_lower");
}
