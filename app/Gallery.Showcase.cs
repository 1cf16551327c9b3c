/*
 * Builds a fixed scene from literal numbers rather than from a scene file. BuildShowcase opens the
 * scene's build scope, creates the camera, light, solid objects and effects, and calls
 * BuildOverlay for the screen-space widgets before the scope closes. Objects with a mesh go
 * through Add, which places them relative to their parent, and SawBlade merges several shapes into
 * the blade's mesh. The heights depend on one another: the floor's top is y = 0 and the table's is
 * y = 1, so a change to the table means moving what rests on it.
 */
using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.App;

internal static partial class Gallery
{
    /// <summary>
    /// The showcase built in code, for a content folder without <c>Scenes/showcase.json</c>: a table with a spinning
    /// saw, a few objects, the level text, a button and a burst of confetti.
    /// </summary>
    public static void BuildShowcase(Scene scene)
    {
        using (scene.BeginBuild())
        {
            SceneObject cameraObj = scene.CreateObject("Main Camera");
            Camera cam = cameraObj.AddComponent<Camera>();
            cam.IsMain = true;
            cam.FieldOfView = 42f;
            cameraObj.Transform.Position = new Vector3(0f, 3.4f, 6.2f);
            // LookAt aims from where the camera stands, so the position has to be set first. From
            // 3.4 up and 6.2 back towards a target at 1.05, the view tilts down about 21 degrees.
            cameraObj.Transform.LookAt(new Vector3(0f, 1.05f, 0f));

            SceneObject lightObj = scene.CreateObject("Sun");
            lightObj.AddComponent<Light>();
            lightObj.Transform.LocalEulerAngles = new Vector3(50f, 150f, 0f);

            // The box is 0.2 high and centred at -0.1, which puts its upper face at y = 0, where
            // the table legs stand.
            Add(scene, "Floor", MeshShapes.Box(new Vector3(160f, 0.2f, 160f)), "floor", new Vector3(0f, -0.1f, 0f));
            SceneObject table = scene.CreateObject("Table");
            table.Transform.Position = new Vector3(0f, 0f, 0f);
            // A height of 0.16 centred at 0.92 spans 0.84 to 1.00; the heights of the saw and the
            // loose objects are worked out from that 1.00.
            Add(scene, "Table Top", MeshShapes.RoundedBox(new Vector3(4.4f, 0.16f, 2.2f), 0.05f), "table", new Vector3(0f, 0.92f, 0f), table);
            for (int i = 0; i < 4; i++)
            {
                // Odd and even i pick the side, the first and second pair pick the z edge: 0 gives
                // (-1.95, -0.85), 1 gives (1.95, -0.85), 2 gives (-1.95, 0.85) and 3 gives (1.95,
                // 0.85), each 0.25 in from the table's edges.
                float x = i % 2 == 0 ? -1.95f : 1.95f, z = i < 2 ? -0.85f : 0.85f;
                // A leg reaches from 0 to 0.86, ending 0.02 inside the table top so that no gap
                // shows between them.
                Add(scene, "Leg", MeshShapes.Cylinder(0.07f, 0.86f, 12), "wood", new Vector3(x, 0.43f, z), table);
            }

            SceneObject saw = scene.CreateObject("Saw");
            // The saw's origin lies on the table surface, so its parts give their heights from
            // there: the housing, 0.3 high, is centred at 0.15.
            saw.Transform.Position = new Vector3(0f, 1f, -0.55f);
            Add(scene, "Housing", MeshShapes.RoundedBox(new Vector3(1.5f, 0.3f, 0.7f), 0.1f), "saw_housing", new Vector3(0f, 0.15f, 0f), saw);
            // Centred at 0.72 with a radius of 0.62, the disc dips to 0.10, below the housing's
            // top at 0.30, so it seems to rise out of the housing.
            SceneObject blade = Add(scene, "Blade", SawBlade(0.62f, 0.035f, 28), "saw", new Vector3(0f, 0.72f, 0f), saw);
            // The mesh lies flat around y; a quarter turn about x stands it upright. The spinner's
            // axis is still Y because that is the axle the mesh was built around.
            blade.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            Spinner spinner = blade.AddComponent<Spinner>();
            spinner.Axis = Vector3.UnitY;
            spinner.DegreesPerSecond = -540f;
            SceneObject sparks = scene.CreateObject("Sparks", saw.Transform);
            sparks.Transform.LocalPosition = new Vector3(0.45f, 0.3f, 0.1f);
            ParticleEmitter emitter = sparks.AddComponent<ParticleEmitter>();
            emitter.Rate = 45f;
            emitter.Direction = new Vector3(1f, 0.8f, 0.3f);
            emitter.Spread = 25f;
            emitter.Speed = 2.6f;
            emitter.Size = 0.05f;
            emitter.Life = 0.45f;

            // Each loose object's centre is 1 plus half its height, so it touches the table: 1.34
            // here, 1.275 for the crate, 1.2 for the ball, 1.09 for the donut and 1.1 for the
            // brick.
            SceneObject melon = Add(scene, "Watermelon", MeshShapes.Ellipsoid(new Vector3(0.42f, 0.34f, 0.34f)), "fruit", new Vector3(-1.45f, 1.34f, 0.25f));
            // Add has put a renderer on the object, so the lookup cannot give null. The whole
            // material is replaced, not recoloured, which leaves the one from Materials.Get as it
            // was for other users of that name.
            melon.GetComponent<MeshRenderer>()!.Material = new Material("melon", new Color(0.36f, 0.66f, 0.30f)) { Gloss = 0.4f };
            Add(scene, "Crate", MeshShapes.RoundedBox(new Vector3(0.55f, 0.55f, 0.55f), 0.04f), "wood", new Vector3(1.35f, 1.275f, 0.35f)).Transform.LocalEulerAngles = new Vector3(0f, 28f, 0f);
            SceneObject ball = Add(scene, "Ball", MeshShapes.Sphere(0.2f), "plastic", new Vector3(0.62f, 1.2f, 0.65f));
            ball.GetComponent<MeshRenderer>()!.Material = new Material("ball", new Color(0.25f, 0.55f, 0.95f)) { Gloss = 0.7f };
            SceneObject donut = Add(scene, "Donut", MeshShapes.Torus(0.2f, 0.09f), "plastic", new Vector3(-0.55f, 1.09f, 0.6f));
            donut.GetComponent<MeshRenderer>()!.Material = new Material("donut", new Color(1f, 0.55f, 0.72f)) { Gloss = 0.5f };
            SceneObject brick = Add(scene, "Brick", MeshShapes.Box(new Vector3(0.5f, 0.2f, 0.25f)), "brick", new Vector3(2.05f, 1.1f, -0.45f));
            brick.Transform.LocalEulerAngles = new Vector3(0f, -20f, 0f);

            // Being a child of the melon, the label goes wherever the melon is moved.
            SceneObject counter = scene.CreateObject("Melon Counter", melon.Transform);
            TextLabel label = counter.AddComponent<TextLabel>();
            label.Text = "2 / 3";
            label.Offset = new Vector3(0f, 0.62f, 0f);
            label.Color = new Color(1f, 0.95f, 0.55f);

            SceneObject confetti = scene.CreateObject("Confetti");
            confetti.Transform.Position = new Vector3(0f, 1.9f, -0.4f);
            ParticleBurst burst = confetti.AddComponent<ParticleBurst>();
            burst.Count = 90;
            burst.Spread = 70f;
            burst.Speed = 3.4f;
            burst.Gravity = 2.5f;
            burst.Drag = 1.2f;
            burst.Life = 3f;
            burst.Size = 0.07f;
            burst.EndSizeFactor = 0.8f;
            burst.Palette = [new Color(1f, 0.42f, 0.55f), new Color(1f, 0.84f, 0.25f), new Color(0.35f, 0.75f, 1f), new Color(0.45f, 0.9f, 0.5f), new Color(0.8f, 0.5f, 1f)];
            // The end colour has zero alpha, so the pieces fade out instead of vanishing at full
            // strength.
            burst.EndColor = new Color(1f, 1f, 1f, 0f);

            BuildOverlay(scene);
        }
    }

    /// <summary>
    /// Adds two widgets, each with a child text. Anchor and pivot name the same edge point, so the
    /// offset is the gap to that screen edge; y counts upwards, hence -22 for the bar at the top
    /// and 36 for the button at the bottom.
    /// </summary>
    private static void BuildOverlay(Scene scene)
    {
        SceneObject top = scene.CreateObject("Level Bar");
        ScreenRect bar = top.AddComponent<ScreenRect>();
        bar.SetAnchor(new Vector2(0.5f, 1f));
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.Offset = new Vector2(0f, -22f);
        bar.Size = new Vector2(260f, 64f);
        ScreenImage pill = top.AddComponent<ScreenImage>();
        pill.Color = new Color(0.16f, 0.13f, 0.22f, 0.55f);
        // Half the bar's height of 64, which makes the ends full half circles; the button does the
        // same with 36 of 72. Change height and radius together.
        pill.CornerRadius = 32f;
        top.AddComponent<Animator>().InitialState = Animator.Show;
        SceneObject levelObj = scene.CreateObject("Level Text", top.Transform);
        levelObj.AddComponent<ScreenRect>().Stretch();
        ScreenText level = levelObj.AddComponent<ScreenText>();
        level.Text = "LEVEL 1";
        level.FontSize = 40f;
        level.Bold = true;
        level.ShadowColor = new Color(0f, 0f, 0f, 0.35f);

        SceneObject buttonObj = scene.CreateObject("Play Button");
        ScreenRect rect = buttonObj.AddComponent<ScreenRect>();
        rect.SetAnchor(new Vector2(0.5f, 0f));
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.Offset = new Vector2(0f, 36f);
        rect.Size = new Vector2(240f, 72f);
        ScreenImage face = buttonObj.AddComponent<ScreenImage>();
        face.Color = new Color(1f, 0.55f, 0.2f);
        face.CornerRadius = 36f;
        face.ShadowColor = new Color(0.55f, 0.22f, 0.05f, 0.8f);
        buttonObj.AddComponent<ScreenButton>();
        SceneObject captionObj = scene.CreateObject("Caption", buttonObj.Transform);
        captionObj.AddComponent<ScreenRect>().Stretch();
        ScreenText caption = captionObj.AddComponent<ScreenText>();
        caption.Text = "PLAY";
        caption.FontSize = 34f;
        caption.Bold = true;
        caption.ShadowColor = new Color(0.5f, 0.2f, 0.02f, 0.5f);
    }

    /// <summary>
    /// Creates an object with a mesh and a named material. The position is local to the parent, or
    /// to the world when there is none.
    /// </summary>
    private static SceneObject Add(Scene scene, string name, Mesh mesh, string material, Vector3 localPosition, SceneObject? parent = null)
    {
        mesh.RecalculateBounds();
        SceneObject obj = scene.CreateObject(name, parent?.Transform);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = Materials.Get(material);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>A flat disc along y with triangular teeth around its rim.</summary>
    private static Mesh SawBlade(float radius, float thickness, int teeth)
    {
        var builder = new MeshBuilder();
        builder.Add(MeshShapes.Cylinder(radius, thickness, 48), Color.White);
        // The hub is 2.2 times as thick as the disc, so it stands out on both faces: 0.077 against
        // 0.035 leaves 0.021 on each side.
        builder.Add(MeshShapes.Cylinder(radius * 0.22f, thickness * 2.2f, 24), new Color(0.55f, 0.57f, 0.62f));
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            // Row-vector order, applied left to right: narrow the cone along the rim, tip it from
            // +y to +x so that it points outwards, move it to the rim, then swing it round the
            // axle. The turn by a must come last, or the teeth would not spread around the disc.
            // With 28 teeth, each step is about 12.9 degrees.
            Matrix4x4 m = Matrix4x4.CreateScale(1f, 1f, 0.45f) * Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(radius + 0.04f, 0f, 0f) * Matrix4x4.CreateRotationY(a);
            builder.Add(MeshShapes.Cone(0.05f, 0.1f, 4), Color.White, m);
        }
        Mesh mesh = builder.ToMesh("saw_blade");
        mesh.RecalculateBounds();
        return mesh;
    }
}
