/*
 * Tests the template files by loading them into fresh headless scenes and running the game's own
 * components on them. ObjectIds and TemplatePaths build the test cases from the enum and the
 * folders, so a new id or file is picked up without a change here, but a new id also needs its
 * entry in Materials. Most tests instantiate a template in NewScene's scene, run some frames and
 * look at the result. The bot test instead loads a small level by name, which the shared
 * CarryContent fixture writes into a temporary content folder.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game;
using Sawdust.Game.Autoplay;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Motion;
using Sawdust.Game.Objectives;
using Sawdust.TestSupport;
using Sawdust.TestSupport.Game;
using Xunit.Abstractions;

namespace Sawdust.Play.Tests;

/// <summary>
/// The game's templates in content/Prefabs: every one loads and runs; every item has the parts the game needs and is cut
/// into two hulls by the real slicer; every display counts its own kind; the saw takes, sparks, cuts and wears; and the
/// bot carries every item on its spring into the saw, upright and close behind the finger.
/// </summary>
public class TemplateTests(TemplateTests.CarryContent carry, ITestOutputHelper output) : IClassFixture<TemplateTests.CarryContent>
{
    private const int ItemLayer = 7;

    /// <summary>The material of every object kind: fruit food, planks and wooden things wood, tools and appliances metal…</summary>
    private static readonly Dictionary<Enums.ObjectIds, Enums.ObjectTypes> Materials = new()
    {
        [Enums.ObjectIds.Banana] = Enums.ObjectTypes.Food, [Enums.ObjectIds.Melon] = Enums.ObjectTypes.Food,
        [Enums.ObjectIds.Watermelon] = Enums.ObjectTypes.Food,
        [Enums.ObjectIds.BaseballBat] = Enums.ObjectTypes.Wood, [Enums.ObjectIds.Cube] = Enums.ObjectTypes.Wood,
        [Enums.ObjectIds.Plank0] = Enums.ObjectTypes.Wood, [Enums.ObjectIds.Plank1] = Enums.ObjectTypes.Wood,
        [Enums.ObjectIds.Skateboard] = Enums.ObjectTypes.Wood, [Enums.ObjectIds.Wood] = Enums.ObjectTypes.Wood,
        [Enums.ObjectIds.WoodToy] = Enums.ObjectTypes.Wood,
        [Enums.ObjectIds.Dumbell] = Enums.ObjectTypes.Metal, [Enums.ObjectIds.Hammer] = Enums.ObjectTypes.Metal,
        [Enums.ObjectIds.Iron] = Enums.ObjectTypes.Metal, [Enums.ObjectIds.Microwave] = Enums.ObjectTypes.Metal,
        [Enums.ObjectIds.Monitor] = Enums.ObjectTypes.Metal,
        [Enums.ObjectIds.Bowlingball] = Enums.ObjectTypes.Plastic, [Enums.ObjectIds.Headphone] = Enums.ObjectTypes.Plastic,
        [Enums.ObjectIds.Heel] = Enums.ObjectTypes.Plastic, [Enums.ObjectIds.Keyboard] = Enums.ObjectTypes.Plastic,
        [Enums.ObjectIds.Skate] = Enums.ObjectTypes.Plastic, [Enums.ObjectIds.Wheel] = Enums.ObjectTypes.Plastic,
        [Enums.ObjectIds.DuckToy] = Enums.ObjectTypes.Plastic, [Enums.ObjectIds.Moneybox] = Enums.ObjectTypes.Plastic,
        [Enums.ObjectIds.BondBag] = Enums.ObjectTypes.Soft, [Enums.ObjectIds.HandBag] = Enums.ObjectTypes.Soft,
        [Enums.ObjectIds.Snicker] = Enums.ObjectTypes.Soft, [Enums.ObjectIds.TeddyBear] = Enums.ObjectTypes.Soft,
        [Enums.ObjectIds.Brick] = Enums.ObjectTypes.Concrete,
        [Enums.ObjectIds.GlassBottle0] = Enums.ObjectTypes.Glass, [Enums.ObjectIds.GlassBottle1] = Enums.ObjectTypes.Glass,
        [Enums.ObjectIds.RagdollAmericanFootball] = Enums.ObjectTypes.Human, [Enums.ObjectIds.Man] = Enums.ObjectTypes.Human,
        [Enums.ObjectIds.Woman] = Enums.ObjectTypes.Human,
    };

    /// <summary>Every object id by name.</summary>
    public static TheoryData<string> ObjectIds()
    {
        // An id's name is also its template's file name and its object's name, so the tests pass
        // the string on and parse it back only where they need the id.
        var ids = new TheoryData<string>();
        foreach (string name in Enum.GetNames<Enums.ObjectIds>()) ids.Add(name);
        return ids;
    }

    /// <summary>Every template file of the item, display and effect folders, and the saw.</summary>
    public static TheoryData<string> TemplatePaths()
    {
        var paths = new TheoryData<string>();
        foreach (string folder in new[] { "Prefabs/Objects", "Prefabs/StaticObjects", "Prefabs/Effects" })
        {
            var files = new List<string>(Directory.GetFiles(Path.Combine(ContentPaths.Content, folder), "*.json"));
            // GetFiles promises no order, so sorting keeps the cases in the same order on
            // different file systems.
            files.Sort(StringComparer.Ordinal);
            // Gives the form that Resources.Load takes, a path below the content root without
            // extension, such as "Prefabs/Objects/Brick".
            foreach (string file in files) paths.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
        }
        // The saw lies directly in Prefabs, outside the three folders listed above.
        paths.Add("Prefabs/Saw");
        return paths;
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void Template_LoadsInstantiatesAndRuns_WithoutAFault(string path)
    {
        Scene scene = NewScene(ContentPaths.Content);
        var loop = new GameLoop(scene);
        SceneObject? template = scene.Resources.Load(path);

        Assert.NotNull(template);
        Assert.True(template.IsTemplate);
        SceneObject made = scene.Instantiate(template, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Thirty frames are half a second at 60 frames a second, enough for the components to
        // start and update several times.
        for (int i = 0; i < 30; i++) loop.RunFrame();

        Assert.False(made.IsDestroyed);
        Assert.False(made.IsTemplate);
        // Content trouble can be logged instead of thrown, as the Cutable messages checked in the
        // cutting test are, so a single log line fails the template.
        Assert.Empty(scene.Log.Lines);
    }

    [Fact]
    public void Folders_HoldOneItemAndOneDisplayPerObjectId_FoundByTheirParticles()
    {
        Scene scene = NewScene(ContentPaths.Content);
        IReadOnlyList<SceneObject> items = scene.Resources.LoadAll(ResourcePaths.Objects);
        IReadOnlyList<SceneObject> displays = scene.Resources.LoadAll(ResourcePaths.StaticObjects);

        var ids = new List<Enums.ObjectIds>(Enum.GetValues<Enums.ObjectIds>());
        // The counts here and the distinct ids below work together: as many templates as ids, and
        // no id twice, leaves one template for each. If a copied Melon file still carried Banana's
        // id, the file count would hold but the set would come out one short.
        Assert.Equal(ids.Count, items.Count);
        Assert.Equal(ids.Count, displays.Count);
        // How the catalogue tells them apart: the first particle below an item's root, the particle on a display's root.
        var itemIds = new HashSet<Enums.ObjectIds>();
        var displayIds = new HashSet<Enums.ObjectIds>();
        foreach (SceneObject item in items) itemIds.Add(item.GetComponentInChildren<Particle>(includeInactive: true)!.IdValue.Id);
        foreach (SceneObject display in displays) displayIds.Add(display.GetComponent<Particle>()!.IdValue.Id);
        Assert.Equal(ids.Count, itemIds.Count);
        Assert.Equal(ids.Count, displayIds.Count);
    }

    [Theory]
    [MemberData(nameof(ObjectIds))]
    public void ItemTemplate_HasEveryPartTheGameNeeds_WiredInsideTheCopy(string name)
    {
        Scene scene = NewScene(ContentPaths.Content);
        Enums.ObjectIds id = Enum.Parse<Enums.ObjectIds>(name);
        SceneObject root = scene.Instantiate(scene.Resources.Load("Prefabs/Objects/" + name)!);
        // Meshes and cut materials are named by the lower-case id: GlassBottle0 shows mesh
        // "glassbottle0" and is cut to show "cut_glassbottle0".
        string mesh = name.ToLowerInvariant();

        Assert.Equal(name, root.Name);
        // The root only groups the item; what the game works with sits on its two children, Body
        // and DragHandle.
        Assert.Equal(0, root.ComponentCount);
        SceneObject body = root.FindChild("Body")!;
        SceneObject handle = root.FindChild("DragHandle")!;
        Assert.Equal(ItemLayer, body.Layer);

        Cutable cutable = body.GetComponent<Cutable>()!;
        // A Cutable is itself a Particle, and it has to be the first one found below the root,
        // since that is how the catalogue learns an item's id.
        Assert.Same(cutable, root.GetComponentInChildren<Particle>());
        // The indexer throws for an id without an entry in Materials, so a newly added object id
        // fails here until its material is listed.
        Assert.Equal((id, 1, Materials[id]), (cutable.IdValue.Id, cutable.IdValue.Value, cutable.IdValue.Type));
        // Same compares references: the link must lead to this copy's root. One still leading to
        // the template would pass a comparison by name and then act on the wrong object.
        Assert.Same(root, cutable.MainParent);
        Assert.Equal("cut_" + mesh, cutable.CrossSectionalMaterial!.Name);
        Assert.NotNull(cutable.CutPhysicsMaterial);
        Assert.False(cutable.UseSpecificCuttingSpeed);
        Assert.True(cutable.TopCutForce > 0f && cutable.SideCutForce > 0f && cutable.ForwardCutForce > 0f, "the halves must be thrown apart");
        Assert.True(cutable.CutObjectGravity > 0f && cutable.ShakeSpeed > 0f && cutable.ShakeOffset != Vector3.Zero);

        RigidBody body3d = body.GetComponent<RigidBody>()!;
        Assert.True(body3d.Mass > 0f && body3d.UseGravity && !body3d.IsKinematic);
        Assert.NotNull(body.GetComponent<PhysicsBodyController>());
        var colliders = new List<Collider>();
        body.GetComponentsInChildren(colliders, includeInactive: true);
        // One solid collider, on Body itself. Inactive children are searched too, so a second
        // shape that is merely switched off is also caught.
        Collider collider = Assert.Single(colliders);
        Assert.Same(body, collider.SceneObject);
        Assert.False(collider.IsTrigger);
        ObjectVelocityController slide = body.GetComponent<ObjectVelocityController>()!;
        Assert.Equal((true, Enums.Axises.X), (slide.GetDefaultSpeed, slide.Axis));
        EffectController effect = body.GetComponent<EffectController>()!;
        Assert.Equal("Cut" + Materials[id], effect.Effect!.Name);
        Assert.True(effect.SetInstantiateToAsSelf && effect.DestroyTime > 0f && effect.InstantiationParent is null);

        // An item shows its mesh through one of two components: a MeshFilter for rigid items, a
        // SkinnedMeshRenderer for those that wobble. The first one that yields a mesh is checked.
        Mesh? shown = body.GetComponent<MeshFilter>()?.Mesh ?? body.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        Assert.Equal(mesh, shown?.Name);
        // The teddy bear is named on its own because its material is Soft, and the other Soft
        // items, such as HandBag, must not wobble. JellyMesh and the skinned mesh have to be
        // present or absent together.
        bool wobbles = Materials[id] == Enums.ObjectTypes.Human || id == Enums.ObjectIds.TeddyBear;
        Assert.Equal(wobbles, body.GetComponent<JellyMesh>() is not null);
        Assert.Equal(wobbles, body.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: not null });

        DragObject drag = handle.GetComponent<DragObject>()!;
        // The field is not public, so it is reached by its name in a string. Renaming
        // DragStartObject still compiles, but GetField then returns null and this line throws.
        Assert.Same(body, typeof(DragObject).GetField("DragStartObject", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(drag));
        RigidBody handleBody = handle.GetComponent<RigidBody>()!;
        Assert.False(handleBody.UseGravity);
        Assert.NotNull(handle.GetComponent<PhysicsBodyController>());
        Assert.NotNull(handle.GetComponent<SpringJoint>());
        // The joint has to be anchored to this copy's own Cutable, or dragging the handle would
        // pull on something else.
        Assert.Same(cutable, handle.GetComponent<JointController>()!.AnchorObject);
        Assert.NotNull(handle.GetComponent<ObjectPositionLimitController>());
        // The handle carries no collider, even an inactive one, so Body's stays the only shape of
        // the item that can touch anything.
        Assert.Null(handle.GetComponentInChildren<Collider>(includeInactive: true));
    }

    [Theory]
    [MemberData(nameof(ObjectIds))]
    public void DisplayTemplate_CountsItsOwnKind_WithoutAnyPhysics(string name)
    {
        Scene scene = NewScene(ContentPaths.Content);
        var loop = new GameLoop(scene);
        Enums.ObjectIds id = Enum.Parse<Enums.ObjectIds>(name);
        SceneObject display;
        ParticleManager particles;
        // The managers are filled in and the display is created inside one build scope, and the
        // first frame runs only after it closes; the label checked below depends on these
        // settings.
        using (scene.BeginBuild())
        {
            SceneObject managers = scene.CreateObject("Managers");
            ScoreManager score = managers.AddComponent<ScoreManager>();
            score.ScoreById = true;
            // Three are required while the display's own particle has the value 1, so a label
            // reading "3" can only come from this requirement.
            score.RequiredTypes = [new IdValueModel(id, 3, Materials[id])];
            particles = managers.AddComponent<ParticleManager>();
            // The two colours differ, so the label's colour shows that the display counts as not
            // yet completed.
            particles.NotCompletedColor = new Color(1f, 0.9f, 0.5f);
            particles.CompletedColor = new Color(0.4f, 0.9f, 0.5f);
            display = scene.Instantiate(scene.Resources.Load("Prefabs/StaticObjects/" + name)!);
        }
        loop.RunFrame();

        Assert.Equal(name, display.Name);
        Particle particle = display.GetComponent<Particle>()!;
        Assert.Equal((id, 1, Materials[id]), (particle.IdValue.Id, particle.IdValue.Value, particle.IdValue.Type));
        TextLabel label = display.GetComponent<StaticParticleControlller>()!.textLabel!;
        // The label must belong to this copy; a link left on the template would have the count
        // written where nobody sees it.
        Assert.True(label.Transform.IsChildOf(display.Transform));
        Assert.Equal("3", label.Text);
        Assert.Equal(particles.NotCompletedColor, label.Color);
        Assert.Equal(name.ToLowerInvariant(), display.GetComponentInChildren<MeshFilter>()!.Mesh!.Name);
        // Inactive children are included in both searches, so physics that is only switched off
        // fails as well.
        Assert.Null(display.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(display.GetComponentInChildren<RigidBody>(includeInactive: true));
    }

    [Theory]
    [MemberData(nameof(ObjectIds))]
    public void Item_CutThroughItsMiddle_FallsApartInTwoHulls(string name)
    {
        Scene scene = NewScene(ContentPaths.Content);
        var loop = new GameLoop(scene);
        SceneObject root = scene.Instantiate(scene.Resources.Load("Prefabs/Objects/" + name)!, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        loop.RunFrame();
        Cutable cutable = root.FindChild("Body")!.GetComponent<Cutable>()!;
        // Read before the cut, because the cut destroys the item together with this body.
        float mass = cutable.GetComponent<RigidBody>()!.Mass;
        SceneObject plane = scene.CreateObject("Plane");
        // Puts the plane through Body's position, so there is material on both sides to make two
        // hulls from.
        plane.Transform.Position = cutable.Transform.Position;
        int cuts = 0;
        cutable.OnCut += () => cuts++;

        cutable.CutThis(plane.Transform, Vector3.UnitX);
        // The destroyed root and the hulls are looked at after a whole frame has passed since the
        // cut.
        loop.RunFrame();

        Assert.Equal(1, cuts);
        Assert.True(root.IsDestroyed);
        // A cut that fails leaves one of these messages in the log. Checking them before the hulls
        // are looked up makes the failure print the log, not just a null reference.
        Assert.False(scene.Log.Contains(Cutable.NotSlicedMessage) || scene.Log.Contains(Cutable.NoMeshFoundMessage), string.Join("; ", scene.Log.Lines));
        // The hulls take the cut object's name with a suffix. The plain names are enough to find
        // them because this scene holds a single item.
        SceneObject upper = scene.FindObject("Body_upper")!, lower = scene.FindObject("Body_lower")!;
        float hullMass = 0f;
        foreach (SceneObject hull in new[] { upper, lower })
        {
            Assert.Equal(Cutable.CutPieceLayer, hull.Layer);
            Assert.NotNull(hull.GetComponent<MeshCollider>());
            Assert.True(hull.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length > 0);
            hullMass += hull.GetComponent<RigidBody>()!.Mass;
        }
        // The hulls must share out the item's mass, equal to three decimals: halves of 1.2 and 0.8
        // from an item of 2 pass, whereas two halves that each kept 2 would add up to 4.
        Assert.Equal(mass, hullMass, 3);
        // The plane's normal is +x: the upper hull is the right half, pushed to the right.
        Assert.True(upper.GetComponent<MeshRenderer>()!.WorldBounds.Center.X > lower.GetComponent<MeshRenderer>()!.WorldBounds.Center.X);
    }

    [Fact]
    public void Saw_TakesSparksAndCutsARequiredItem_AndAWrongOneWearsItsBlade()
    {
        Scene scene = NewScene(ContentPaths.Content);
        var loop = new GameLoop(scene);
        SceneObject saw;
        TemplateItem brick, iron;
        using (scene.BeginBuild())
        {
            SceneObject managers = scene.CreateObject("Managers");
            ScoreManager score = managers.AddComponent<ScoreManager>();
            score.ScoreById = true;
            // Only the brick is asked for, and scoring goes by id, which is what makes the iron a
            // wrong object later on.
            score.RequiredTypes = [new IdValueModel(Enums.ObjectIds.Brick, 1, Enums.ObjectTypes.Concrete)];
            managers.AddComponent<ParticleManager>().CuttingSpeedsByType =
                [new ParticleData { Type = Enums.ObjectTypes.Concrete, Speed = 0.02f }, new ParticleData { Type = Enums.ObjectTypes.Metal, Speed = 0.02f }];
            saw = scene.Instantiate(scene.Resources.Load("Prefabs/Saw")!, new Vector3(0f, 0.69f, 0f), Quaternion.Identity);
            // Two points let both outcomes show: the brick must leave 2, and the iron must bring
            // it to 1, which still leaves the blade a point.
            saw.FindChild("Blade")!.GetComponent<HealthController>()!.TotalHealth = 2;
            // Both items start three units to the side of the saw, so it can take neither until
            // the test moves it to the blade.
            brick = TemplateItem.Instantiate(scene, TemplateItem.Brick, new Vector3(-3f, 1f, 0f));
            iron = TemplateItem.Instantiate(scene, "Prefabs/Objects/Iron", new Vector3(3f, 1f, 0f));
        }
        loop.RunFrame();
        SceneObject blade = saw.FindChild("Blade")!;
        SawController controller = blade.GetComponent<SawController>()!;
        HealthController health = blade.GetComponent<HealthController>()!;
        MeshFilter bladeMesh = blade.GetComponent<MeshFilter>()!;
        SceneObject concreteSparks = saw.FindChild("ConcreteSparks")!;
        // The order matters: with 2 points of health the blade shows the mesh at index 2,
        // "saw_blade_0", and with 1 point the mesh at index 1, "saw_blade_1", as the checks below
        // confirm.
        Assert.Equal(["saw_blade_2", "saw_blade_1", "saw_blade_0"], Array.ConvertAll(blade.GetComponent<SawMeshController>()!.SawMeshes, m => m.Name));
        Assert.Same(saw.FindChild("CutPoint")!.GetComponent<ObjectComeToThis>(), controller.CutUntilPosition);
        foreach (string sparks in new[] { "WoodSparks", "MetalSparks", "PlasticSparks", "ConcreteSparks" })
        {
            Assert.False(saw.FindChild(sparks)!.ActiveSelf);
            Assert.NotNull(saw.FindChild(sparks)!.GetComponent<ParticleEmitter>());
        }

        // A required brick put against the blade: taken with concrete sparks, pulled in, cut, sparks off again.
        Cutable brickCut = brick.Cutable;
        // Sets the position directly instead of dragging. The height is the saw's own 0.69 plus
        // 0.15, and z = 0.3 is one side of the blade; the iron later comes from the other side.
        brickCut.Transform.Position = new Vector3(0f, 0.69f + 0.15f, 0.3f);
        RunUntil(loop, () => brickCut.IsLocked, 30, "the saw taking the brick");
        // Has to be checked between the lock and the cut, since the sparks are off again once the
        // brick is gone.
        Assert.True(concreteSparks.ActiveSelf);
        RunUntil(loop, () => brick.Root.IsDestroyed, 120, "the brick's cut");
        Assert.False(concreteSparks.ActiveSelf);
        Assert.NotNull(scene.FindObject("Body_upper"));
        // Cutting a required object costs no health, so the blade still shows its first mesh.
        Assert.Equal(2, health.CurrentHeath);
        Assert.Equal("saw_blade_0", bladeMesh.Mesh!.Name);

        // A wrong iron costs a point of health at once: the hit effect pops and the blade shows its chipped mesh.
        Cutable ironCut = iron.Cutable;
        ironCut.Transform.Position = new Vector3(0f, 0.69f + 0.15f, -0.3f);
        RunUntil(loop, () => ironCut.IsLocked, 30, "the saw taking the iron");
        // Checked as soon as the iron is locked, with no wait for its cut: taking the wrong object
        // is what costs the point.
        Assert.Equal(1, health.CurrentHeath);
        Assert.Equal("saw_blade_1", bladeMesh.Mesh.Name);
        Assert.NotNull(scene.FindObject("SawHit"));
        Assert.True(saw.FindChild("MetalSparks")!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(ObjectIds))]
    public void Bot_CarriesTheItemIntoTheSaw_UprightAndCloseBehindTheFinger(string name)
    {
        // Uses the fixture's folder, since the carry levels exist only there.
        Scene scene = NewScene(carry.Root);
        var loop = new GameLoop(scene);
        var bot = new AutoplayBot(seed: 1);
        // LevelFor runs first and has the level file on disk before PerformLoad looks for it.
        scene.PerformLoad(carry.LevelFor(name));
        SceneObject root = scene.FindObject(name)!;
        SceneObject body = root.FindChild("Body")!, handle = root.FindChild("DragHandle")!;
        Cutable cutable = body.GetComponent<Cutable>()!;
        DragObject drag = handle.GetComponent<DragObject>()!;
        float worstLag = 0f, worstTilt = 0f;
        bool carried = false;

        // 600 frames at 60 a second are the 10 s named in the failure message; the loop ends early
        // once the cut has destroyed the item.
        for (int frame = 0; frame < 600 && !root.IsDestroyed; frame++)
        {
            bot.Step(scene);
            loop.Update(GameLoop.HeadlessFrameSeconds);
            // Measures only while the item is in the bot's hand. Once locked, it is pulled in by
            // the saw, and its distance from the handle says nothing about the spring any more.
            // The check for a destroyed root comes first because the cut may happen within this
            // very Update.
            if (!root.IsDestroyed && drag.IsAvailable && !cutable.IsLocked)
            {
                carried = true;
                worstLag = MathF.Max(worstLag, Vector3.Distance(body.Transform.Position, handle.Transform.Position));
                // Rounding can push the dot product of two unit vectors slightly past 1, and Acos
                // would then return NaN, which MathF.Max passes on, so the tilt check at the end
                // would fail for an upright item.
                float up = Math.Clamp(Vector3.Dot(body.Transform.Up, Vector3.UnitY), -1f, 1f);
                // Turns the angle between the item's up and the world's up into degrees: a dot
                // product of 1 is 0°, and about 0.966 is the 15° allowed below.
                worstTilt = MathF.Max(worstTilt, MathF.Acos(up) * (180f / MathF.PI));
            }
            loop.EndFrame();
        }
        output.WriteLine($"{name}: {scene.Clock.TimeSinceSceneLoad:0.00} s, {bot.PickUps} pick-ups; the body trailed the handle by {worstLag:0.000} m and tilted {worstTilt:0.0}° at most");

        // Needed before the limits below: if the item was never picked up, lag and tilt both stay
        // 0 and would pass them.
        Assert.True(carried, "the bot never picked the item up");
        Assert.True(root.IsDestroyed, "the item was not cut within 10 s");
        Assert.NotNull(scene.FindObject("Body_upper"));
        Assert.NotNull(scene.FindObject("Body_lower"));
        // The lag is the distance from body to handle, so this bounds how far the spring may
        // stretch at the worst moment of the carry, not on average.
        Assert.True(worstLag < 0.25f, $"the item trailed {worstLag} m behind the handle");
        Assert.True(worstTilt < 15f, $"the item tilted {worstTilt}° while carried");
    }

    /// <summary>
    /// The seed is fixed, so a case that fails will draw the same random numbers when it is run
    /// again.
    /// </summary>
    private static Scene NewScene(string content) =>
        GameScene.Create(new GameOptions { Seed = 1, Headless = true }, content);

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so it runs no frame if
    /// the condition already holds, and still passes if the last allowed frame brings it about.
    /// </summary>
    private static void RunUntil(GameLoop loop, Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) loop.RunFrame();
        Assert.True(done(), $"{what} within {frames} frames");
    }

    /// <summary>
    /// A content folder with the game's templates and sounds and one small level per item: a table with the item, the
    /// saw beside it, a finger plane at table height (a trigger that the finger's ray meets), and the managers.
    /// </summary>
    public sealed class CarryContent : IDisposable
    {
        /// <summary>
        /// Names of the levels already on disk. It also serves as the lock that guards the writing.
        /// </summary>
        private readonly HashSet<string> written = [];

        public CarryContent()
        {
            // A fresh GUID gives each fixture its own folder, so test runs going on at the same
            // time do not write into each other's levels.
            Root = Path.Combine(Path.GetTempPath(), "sawdust-templates-" + Guid.NewGuid().ToString("N"));
            Copy(Path.Combine(ContentPaths.Content, "Prefabs"), Path.Combine(Root, "Prefabs"));
            Copy(Path.Combine(ContentPaths.Content, "Sounds"), Path.Combine(Root, "Sounds"));
            // The game's own scenes are not copied; this folder starts empty and holds only what
            // LevelFor writes.
            Directory.CreateDirectory(Path.Combine(Root, "Scenes"));
        }

        public string Root { get; }

        /// <summary>The name of the level that holds the item <paramref name="name"/>, written on first use.</summary>
        public string LevelFor(string name)
        {
            string level = "carry_" + name;
            // The lock is held until the file is written, so a second caller asking for the same
            // item waits and then gets a level that can be loaded.
            lock (written)
            {
                // Add returns false for a name already in the set, and the existing file is then
                // used without being written again.
                if (!written.Add(level)) return level;
                int id = (int)Enum.Parse<Enums.ObjectIds>(name);
                // Builds the item's mesh just to measure it, so the level fits items of different
                // heights without a table of sizes.
                float height = Game.Art.MeshLibrary.Build(name.ToLowerInvariant()).Bounds.Size.Y;
                // The item's centre goes half its height above the table top, plus 5 mm so that it
                // does not start inside the table: an item 0.2 high is placed 0.105 above the top.
                // The invariant culture keeps the decimal point, as a comma would break the JSON.
                string y = (Game.Art.MeshLibrary.TableTopHeight + height / 2f + 0.005f).ToString("0.###", CultureInfo.InvariantCulture);
                // Replaces plain markers, since the JSON is full of braces. The item's name goes
                // in twice, as template path and as object name, and the second is what the bot
                // test searches for.
                File.WriteAllText(Path.Combine(Root, "Scenes", level + ".json"), Level.Replace("__ITEM__", name).Replace("__ID__", id.ToString(CultureInfo.InvariantCulture)).Replace("__HEIGHT__", y));
            }
            return level;
        }

        /// <summary>
        /// xUnit calls this once, after the last test of the class, as the fixture is shared by all
        /// its cases.
        /// </summary>
        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }

        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            // Makes the whole folder tree first, so each file copied below finds its folder there.
            // Empty folders are kept too.
            foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }

        private const string Level = """
            { "objects": [
              { "name": "Main Camera", "position": [0, 3.0, 2.9], "rotation": [40, 180, 0],
                "components": [ { "type": "Camera", "IsMain": true, "FieldOfView": 50 } ] },
              { "name": "Floor", "components": [ { "type": "BoxCollider", "Size": [10, 0.2, 10], "Center": [0, -0.1, 0] } ] },
              { "name": "Table", "position": [-0.9, 0, 0.4], "components": [ { "type": "BoxCollider", "Size": [1.4, 0.78, 0.8], "Center": [0, 0.39, 0] } ] },
              { "name": "Finger Plane", "position": [0, 0.775, 0], "components": [ { "type": "BoxCollider", "Size": [8, 0.01, 8], "IsTrigger": true } ] },
              { "name": "Managers", "components": [
                { "type": "GameManager", "FrameRate": 60, "StartTime": 0, "IsGameStartWithTap": false, "EndTime": 0.5 },
                { "type": "ScoreManager", "ScoreById": true, "RequiredTypes": [ { "Id": __ID__, "Value": 1, "Type": 0 } ] },
                { "type": "ParticleManager", "DefaultSlideSpeed": 0, "CuttingSpeedsByType": [
                  { "Type": 1, "Speed": 0.03 }, { "Type": 2, "Speed": 0.02 }, { "Type": 3, "Speed": 0.03 }, { "Type": 4, "Speed": 0.05 },
                  { "Type": 5, "Speed": 0.02 }, { "Type": 6, "Speed": 0.03 }, { "Type": 7, "Speed": 0.04 }, { "Type": 9, "Speed": 0.03 } ] },
                { "type": "DragManager", "MaxDraggableObjectAmount": 1, "DraggableLayer": 2176, "LeftBottomBackwardLimit": "@min", "RightTopForwardLimit": "@max" },
                { "type": "TouchController", "IsTouch": true, "SwipeDistanceRequired": 50 }
              ] },
              { "id": "min", "name": "Drag Box Min", "position": [-3, 0, -3] },
              { "id": "max", "name": "Drag Box Max", "position": [3, 3, 3] },
              { "template": "Prefabs/Saw", "name": "Saw", "position": [0.7, 0.69, -0.6] },
              { "template": "Prefabs/Objects/__ITEM__", "name": "__ITEM__", "position": [-0.9, __HEIGHT__, 0.4] }
            ] }
            """;
    }
}
