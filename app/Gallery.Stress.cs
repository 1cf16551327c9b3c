using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Art;

namespace Sawdust.App;

internal static partial class Gallery
{
    /// <summary>The name of the drawing stress scene built in code.</summary>
    public const string StressScene = "stress";

    /// <summary>
    /// A drawing stress scene: 200 slowly turning balls of about 2,000 triangles each on a floor, all in view,
    /// for measuring the frame rate of the draw path (<c>--scene stress --verbose</c> logs the figures).
    /// </summary>
    public static void BuildStress(Scene scene)
    {
        const int Columns = 20, Rows = 10;
        // 32 segments × 32 rings: 1,984 triangles.
        Mesh ball = MeshShapes.Sphere(0.32f, 32, 32);
        ball.RecalculateBounds();
        Color[] tints = [new(1f, 0.45f, 0.4f), new(0.45f, 0.7f, 1f), new(1f, 0.82f, 0.3f), new(0.5f, 0.85f, 0.5f), new(0.85f, 0.55f, 1f)];
        using (scene.BeginBuild())
        {
            SceneObject cameraObj = scene.CreateObject("Main Camera");
            Camera cam = cameraObj.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 45f;
            cameraObj.Transform.Position = new Vector3(0f, 9f, 12.5f);
            cameraObj.Transform.LookAt(new Vector3(0f, 0f, 0.6f));
            scene.CreateObject("Sun").AddComponent<Light>().Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);

            SceneObject floor = scene.CreateObject("Floor");
            floor.AddComponent<MeshFilter>().Mesh = MeshShapes.Box(new Vector3(80f, 0.2f, 80f));
            floor.AddComponent<MeshRenderer>().Material = Palette.Get("floor");
            floor.Transform.Position = new Vector3(0f, -0.1f, 0f);

            for (int i = 0; i < Columns * Rows; i++)
            {
                SceneObject obj = scene.CreateObject($"Ball {i}");
                obj.AddComponent<MeshFilter>().Mesh = ball;
                obj.AddComponent<MeshRenderer>().Material = new Material("ball", tints[i % tints.Length]) { Gloss = 0.5f };
                obj.Transform.Position = new Vector3((i % Columns - (Columns - 1) * 0.5f) * 0.8f, 0.32f, (i / Columns - (Rows - 1) * 0.5f) * 0.8f);
                Spinner spin = obj.AddComponent<Spinner>();
                spin.Axis = Vector3.UnitY;
                spin.DegreesPerSecond = 30f + i % 7 * 10f;
            }
        }
    }
}
