/*
 * Builds the meshes of the objects in a level out of simple primitives and registers each recipe
 * under the asset name that content refers to. AddObjects hands the recipe methods over as
 * delegates; a recipe run later creates its own MeshBuilder, adds coloured and placed shapes to
 * it, and returns the result of Centred. Because of that last step, a recipe may lay its parts out
 * around whatever origin suits it. The recipes share only the read-only colours at the top and a
 * few helpers, so they can run in any order, and changing one leaves the others alone.
 */
using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using static Sawdust.Engine.Meshes.MeshShapes;

namespace Sawdust.Game.Art;

// Recipes of the 33 object kinds, in id order. Sizes in metres.
public static partial class MeshLibrary
{
    /// <summary>
    /// PaleWood serves two roles: the second argument of several Add calls, and the surface colour
    /// of the base and peg in StackingToy. A change here therefore shows in both places, and in the
    /// table entry among the machines.
    /// </summary>
    private static readonly Color PaleWood = Rgb(0xF0D29A);
    private static readonly Color MetalGrey = Rgb(0xA4A8B0);
    private static readonly Color Stuffing = Rgb(0xFAF7EF);
    private static readonly Color Ink = Rgb(0x26262E);
    /// <summary>
    /// Steel is shared beyond this group of recipes: SawHousing uses it for its top plate.
    /// </summary>
    private static readonly Color Steel = Rgb(0xC4C8D0);
    private static readonly Color Rubber = Rgb(0x2E2E34);
    private static readonly Color Gold = Rgb(0xFFCC33);
    private static readonly Color Snow = Rgb(0xF6F6F8);

    /// <summary>
    /// The first argument is the NAME in a mesh:NAME reference, so spellings such as "dumbell" and
    /// "snicker" are keys that must match the content exactly. The colour belongs to the entry and
    /// not to the recipe, which picks its own surface colours. Entries here pass true as the last
    /// argument, where AddMachines passes false.
    /// </summary>
    private static void AddObjects()
    {
        Add("banana", Rgb(0xFFF3C4), Banana, true);
        Add("baseballbat", PaleWood, BaseballBat, true);
        Add("bondbag", Rgb(0xF2E3BE), BondBag, true);
        Add("bowlingball", Rgb(0x5A4C7A), BowlingBall, true);
        Add("brick", Rgb(0xDB7656), Brick, true);
        Add("cube", PaleWood, ToyCube, true);
        Add("dumbell", MetalGrey, Dumbbell, true);
        Add("glassbottle0", Rgb(0xBDF2D0), WineBottle, true);
        Add("glassbottle1", Rgb(0xCDE8FF), SodaBottle, true);
        Add("hammer", PaleWood, Hammer, true);
        Add("handbag", Rgb(0xFBE3EE), HandBag, true);
        Add("headphone", Rgb(0xD8D8DE), Headphones, true);
        Add("heel", Rgb(0xF6DCCF), HighHeel, true);
        Add("iron", MetalGrey, Iron, true);
        Add("keyboard", Rgb(0xC0C0C8), Keyboard, true);
        Add("melon", Rgb(0xFF9E52), Melon, true);
        Add("microwave", MetalGrey, Microwave, true);
        Add("moneybox", Rgb(0xFFDCE3), PiggyBank, true);
        Add("monitor", MetalGrey, Monitor, true);
        // Plank takes parameters, so its two entries wrap it in lambdas to fit the parameterless
        // recipe that Add expects; size, wood colour and nails are fixed here.
        Add("plank0", PaleWood, () => Plank(new Vector3(0.9f, 0.04f, 0.14f), Rgb(0xD49A5C), nails: false), true);
        Add("plank1", Rgb(0xE6C08C), () => Plank(new Vector3(0.7f, 0.05f, 0.2f), Rgb(0xA8693C), nails: true), true);
        Add("skate", Stuffing, RollerSkate, true);
        Add("skateboard", Rgb(0xF4DCAA), Skateboard, true);
        Add("snicker", Rgb(0xF4F4EC), Sneaker, true);
        Add("teddybear", Stuffing, TeddyBear, true);
        Add("watermelon", Rgb(0xF2474F), Watermelon, true);
        Add("wheel", Rgb(0x55555C), Wheel, true);
        Add("wood", PaleWood, Log, true);
        Add("woodtoy", PaleWood, StackingToy, true);
        Add("ragdollamericanfootball", MannequinInside, FootballPlayer, true);
        Add("man", MannequinInside, Man, true);
        Add("woman", MannequinInside, Woman, true);
        Add("ducktoy", Rgb(0xFFEE99), RubberDuck, true);
    }

    /// <summary>
    /// The centre line is 110 degrees of a circle of radius 0.3 around (0, 0.3), so its lowest
    /// point lies at the origin and both ends curve upwards.
    /// </summary>
    private static Mesh Banana()
    {
        // A tapering tube along an arc, with a brown tip and a green-brown stem.
        const int n = 22;
        var path = new Vector3[n];
        var radii = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 makes t reach exactly 1 at the last point, so the angle runs from
            // -55 to +55 degrees.
            float t = i / (float)(n - 1);
            float a = (-55f + 110f * t) * Deg;
            path[i] = new Vector3(0.3f * MathF.Sin(a), 0.3f - 0.3f * MathF.Cos(a), 0);
            // The factor 1.08 closes the sine bulge before the end: from t of about 0.93 the Min
            // holds it at pi. The sine of the float pi can come out slightly negative, and a
            // negative base with power 0.55 gives NaN, hence the Max with 0. The last radius is
            // set to 0.012 to match the start of the stem tube.
            radii[i] = i == n - 1 ? 0.012f : 0.046f * MathF.Pow(MathF.Max(MathF.Sin(MathF.PI * MathF.Min(t * 1.08f, 1f)), 0f), 0.55f) + 0.008f * t;
        }
        radii[0] = 0;
        Color yellow = Rgb(0xFFD83A), tip = Rgb(0x5A3A1A), green = Rgb(0xB8C83A);
        Vector3 start = path[0], end = path[^1];
        var b = new MeshBuilder();
        // Colours go by distance from the two ends of the centre line: within 0.03 of the start is
        // brown, within 0.06 of the end is greenish, and the rest is yellow.
        b.Add(Tube(path, radii, 7), Matrix4x4.Identity, (p, _) =>
            Vector3.Distance(p, start) < 0.03f ? tip : Vector3.Distance(p, end) < 0.06f ? Color.Lerp(yellow, green, 0.6f) : yellow);
        // The direction of the last path segment, so that the stem carries on where the fruit
        // ends. The stem starts 0.01 before the end point, which buries the joint.
        Vector3 dir = Vector3.Normalize(end - path[^2]);
        b.Add(Tube([end - dir * 0.01f, end + dir * 0.035f + new Vector3(0, 0.01f, 0)], [0.012f, 0.009f], 6), Rgb(0x6B5A2A));
        return Centred(b);
    }

    private static Mesh BaseballBat()
    {
        // Points are (radius, height) pairs from the knob at 0 to the rounded end at 0.852. The
        // first and last radius are 0, so the turned shape closes on its axis.
        Vector2[] profile =
        [
            new(0, 0), new(0.031f, 0), new(0.033f, 0.012f), new(0.02f, 0.026f), new(0.016f, 0.05f), new(0.016f, 0.2f),
            new(0.018f, 0.3f), new(0.024f, 0.42f), new(0.032f, 0.55f), new(0.036f, 0.66f), new(0.037f, 0.78f),
            new(0.033f, 0.83f), new(0.022f, 0.848f), new(0, 0.852f),
        ];
        Color wood = Rgb(0xD9A062), grip = Rgb(0x2A2A35), band = Rgb(0xE23B3B);
        var b = new MeshBuilder();
        // The profile is turned about y and then laid along x by YToX, but the height limits are
        // measured along the profile's own y. The tests run in order, so the band below 0.03 has
        // to come before the grip test at 0.24.
        b.Add(Lathe(profile, 24), YToX, (p, _) => p.Y < 0.03f ? band : p.Y < 0.24f ? grip : p.Y > 0.62f && p.Y < 0.64f ? band : wood);
        return Centred(b);
    }

    private static Mesh BondBag()
    {
        // The profile narrows to 0.055 at height 0.39 and flares again above it; the rope ring at
        // height 0.382 sits in that neck. Moving the neck means moving the rope too.
        Vector2[] sack =
        [
            new(0, 0), new(0.15f, 0.005f), new(0.2f, 0.05f), new(0.22f, 0.14f), new(0.2f, 0.24f), new(0.13f, 0.32f),
            new(0.065f, 0.365f), new(0.055f, 0.39f), new(0.085f, 0.42f), new(0.11f, 0.46f), new(0.075f, 0.475f), new(0, 0.47f),
        ];
        Color burlap = Rgb(0xD6B47A), rope = Rgb(0x8A5A2B), note = Rgb(0x5DBB63);
        var b = new MeshBuilder();
        b.Add(Lathe(sack, 22), Matrix4x4.Identity, (p, _) => p.Y > 0.4f ? Color.Lerp(burlap, Rgb(0xC9A466), 0.5f) : burlap);
        b.Add(Torus(0.062f, 0.014f, 20, 8), rope, At(0, 0.382f, 0));
        // A banknote badge on the front and a coin peeking from the top.
        b.Add(RoundedBox(new Vector3(0.16f, 0.09f, 0.02f), 0.008f), note, Pose(0, 0.18f, 0.205f, pitch: -8));
        // Lies on the note badge: its centre is 0.011 further out than the badge's, and the pitch
        // of 82 is the badge's -8 plus 90, which turns the coin's flat face to the front.
        b.Add(Cylinder(0.025f, 0.008f, 16), Gold, Pose(0, 0.165f, 0.216f, pitch: 82));
        b.Add(Cylinder(0.04f, 0.01f, 18), Gold, Pose(0.03f, 0.47f, 0, roll: 70));
        return Centred(b);
    }

    private static Mesh BowlingBall()
    {
        var b = new MeshBuilder();
        Color blue = Rgb(0x3B5BD9), swirl = Rgb(0x8A4FD8);
        // The inner sine of y bends what would otherwise be straight diagonal stripes. The limit
        // of 0.55 leaves swirl on less than half of the wave; raising it thins the swirls.
        b.Add(Sphere(0.17f, 32, 16), Matrix4x4.Identity, (p, _) =>
            MathF.Sin(p.X * 28 + MathF.Sin(p.Y * 19) * 1.6f + p.Z * 11) > 0.55f ? swirl : blue);
        // Three finger holes: dark discs set into the surface.
        Vector3[] holes = [new(-0.03f, 0.12f, 0.11f), new(0.03f, 0.12f, 0.11f), new(0, 0.06f, 0.155f)];
        foreach (Vector3 h in holes)
        {
            // Only the direction of each hole position counts, because it is normalised here and
            // the disc is then placed at a fixed 0.163 from the centre.
            Vector3 d = Vector3.Normalize(h);
            // Cylinders are built along y, so the disc is turned from y to the outward direction
            // to lie flat on the ball.
            Quaternion q = FromTo(Vector3.UnitY, d);
            // The third hole, with z = 0.155, passes the 0.15 test and gets the larger radius. The
            // disc is 0.02 thick around distance 0.163, so its outer face reaches 0.173, just
            // above the ball's 0.17, and is not hidden inside it.
            b.Add(Cylinder(h.Z > 0.15f ? 0.022f : 0.017f, 0.02f, 16), Rgb(0x14141C),
                PortableMath.Multiply(Matrix4x4.CreateFromQuaternion(q), Matrix4x4.CreateTranslation(d * 0.163f)));
        }
        return Centred(b);
    }

    private static Mesh Brick()
    {
        var b = new MeshBuilder();
        Color brick = Rgb(0xC0482E);
        // The sine is mapped from -1..1 to 0..1 before blending, so the colour stays between the
        // two brick tones.
        b.Add(RoundedBox(new Vector3(0.4f, 0.14f, 0.2f), 0.012f, 3), Matrix4x4.Identity, (p, _) =>
            Color.Lerp(brick, Rgb(0xA83A24), 0.5f + 0.5f * MathF.Sin(p.X * 37 + p.Z * 23)));
        // Three frog holes on top.
        for (int i = -1; i <= 1; i++) b.Add(Cylinder(0.035f, 0.01f, 16), Rgb(0x6E2616), At(i * 0.12f, 0.067f, 0));
        return Centred(b);
    }

    private static Mesh ToyCube()
    {
        Color[] faces = [Rgb(0xF2453D), Rgb(0x3D7FF2), Rgb(0xFFD43B), Rgb(0x43C463), Rgb(0xFF8A2B), Rgb(0xA55EEA)];
        var b = new MeshBuilder();
        b.Add(RoundedBox(new Vector3(0.34f), 0.05f, 3), Matrix4x4.Identity, (_, n) =>
        {
            // The largest component of the normal decides which face a point belongs to, which
            // also settles the rounded edges and corners. Ties go to x first, then y.
            Vector3 a = Vector3.Abs(n);
            int axis = a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
            float s = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
            // Faces are stored as pairs per axis, positive side first. For a normal of (0, -1, 0)
            // the axis is 1 and s is -1, giving index 1 * 2 + 1 = 3, the green face.
            return faces[axis * 2 + (s > 0 ? 0 : 1)];
        });
        // A raised star-ish dot in the middle of the front face.
        b.Add(Cylinder(0.07f, 0.012f, 6), Snow, Pose(0, 0, 0.172f, pitch: 90));
        return Centred(b);
    }

    private static Mesh Dumbbell()
    {
        var b = new MeshBuilder();
        Color plate = Rgb(0xE0383E), dark = Rgb(0x2C2C34);
        // The bar is 0.46 long, so it ends at 0.23 on each side, a little past the collars, which
        // end at 0.225.
        b.Add(Cylinder(0.016f, 0.46f, 16), Steel, YToX);
        Vector2[] disc = [new(0.02f, -0.025f), new(0.085f, -0.025f), new(0.092f, -0.016f), new(0.092f, 0.016f), new(0.085f, 0.025f), new(0.02f, 0.025f)];
        foreach (int side in new[] { -1, 1 })
        {
            b.Add(Lathe(disc, 28), plate, At(YToX, side * 0.13f, 0, 0));
            // The scale comes first in the product, while the disc still has its thickness along
            // y: 0.8 shrinks the radius from 0.092 to about 0.074 and 0.7 thins it. The result
            // spans 0.1575 to 0.1925, just clear of the larger plate that ends at 0.155.
            b.Add(Lathe(disc, 28), dark, At(PortableMath.Multiply(Matrix4x4.CreateScale(0.8f, 0.7f, 0.8f), YToX), side * 0.175f, 0, 0));
            b.Add(Cylinder(0.024f, 0.02f, 12), Steel, At(YToX, side * 0.215f, 0, 0));
        }
        return Centred(b);
    }

    private static Mesh WineBottle()
    {
        // Outside up, over the lip, and down the inside: a hollow glass wall.
        Vector2[] wall =
        [
            new(0, 0), new(0.074f, 0), new(0.08f, 0.008f), new(0.08f, 0.22f), new(0.072f, 0.265f), new(0.04f, 0.305f),
            new(0.03f, 0.335f), new(0.03f, 0.4f), new(0.034f, 0.404f), new(0.034f, 0.418f), new(0.022f, 0.418f),
            new(0.022f, 0.338f), new(0.031f, 0.302f), new(0.064f, 0.262f), new(0.072f, 0.22f), new(0.072f, 0.02f),
            new(0.035f, 0.022f), new(0.02f, 0.045f), new(0, 0.05f),
        ];
        Color glass = Rgb(0x3FA66A), label = Rgb(0xF6EBC8), red = Rgb(0xC0303A);
        var b = new MeshBuilder();
        b.Add(Lathe(wall, 24), Matrix4x4.Identity, (p, n) =>
        {
            // Distance from the bottle's axis. The limit of 0.078 lies between the inner wall at
            // 0.072 and the outer wall at 0.08, so no point on the inside can take a label colour.
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (r > 0.078f && p.Y > 0.07f && p.Y < 0.18f) return p.Y > 0.155f ? red : label;
            return glass;
        });
        b.Add(Cylinder(0.021f, 0.05f, 12), Rgb(0xB98A55), At(0, 0.41f, 0));
        return Centred(b);
    }

    private static Mesh SodaBottle()
    {
        // The wall is traced up the outside and back down the inside, about 0.008 thick in the
        // body. A change to an outer point needs the matching inner point moved too, or the walls
        // thin out or cross.
        Vector2[] wall =
        [
            new(0, 0), new(0.068f, 0), new(0.075f, 0.01f), new(0.075f, 0.06f), new(0.068f, 0.09f), new(0.075f, 0.12f),
            new(0.075f, 0.17f), new(0.058f, 0.225f), new(0.032f, 0.27f), new(0.03f, 0.3f), new(0.022f, 0.3f),
            new(0.024f, 0.268f), new(0.05f, 0.222f), new(0.067f, 0.17f), new(0.067f, 0.12f), new(0.06f, 0.09f),
            new(0.067f, 0.06f), new(0.067f, 0.018f), new(0, 0.024f),
        ];
        Color glass = Rgb(0x6FB4F0), stripe = Snow;
        var b = new MeshBuilder();
        b.Add(Lathe(wall, 24), Matrix4x4.Identity, (p, _) =>
        {
            // As in WineBottle, the radius test tells the outer wall (0.075) from the inner one
            // (0.067).
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            return r > 0.073f && p.Y > 0.125f && p.Y < 0.165f ? stripe : glass;
        });
        // The crown cap with its crimped edge.
        b.Add(Lathe([new(0.034f, 0.292f), new(0.036f, 0.31f), new(0.026f, 0.318f), new(0, 0.319f)], 14), Rgb(0xE8323C));
        return Centred(b);
    }

    private static Mesh Hammer()
    {
        var b = new MeshBuilder();
        Vector2[] handle = [new(0, 0), new(0.019f, 0), new(0.021f, 0.012f), new(0.018f, 0.09f), new(0.014f, 0.15f), new(0.013f, 0.3f), new(0, 0.3f)];
        Color wood = Rgb(0xE0A868), grip = Rgb(0xE0443A);
        // The grip colour ends at height 0.1, just above the 0.09 profile point where the handle
        // starts to narrow.
        b.Add(Lathe(handle, 16), Matrix4x4.Identity, (p, _) => p.Y < 0.1f ? grip : wood);
        // Head across the top: a block, a round striking face and a curved claw.
        b.Add(RoundedBox(new Vector3(0.1f, 0.038f, 0.036f), 0.008f), Steel, At(0.01f, 0.31f, 0));
        b.Add(Lathe([new(0.02f, -0.03f), new(0.024f, 0.02f), new(0.022f, 0.03f)], 16), Steel, At(YToX, 0.06f, 0.31f, 0));
        var claw = new Vector3[6];
        var clawR = new float[6];
        for (int i = 0; i < 6; i++)
        {
            // The angle runs from 0 to 70 degrees over six points, so the claw starts at (-0.035,
            // 0.32), inside the head block whose left end is at x = -0.04, and curves back and
            // down to about (-0.101, 0.287).
            float a = i / 5f * 70f * Deg;
            claw[i] = new Vector3(-0.035f - 0.07f * MathF.Sin(a), 0.27f + 0.05f * MathF.Cos(a), 0);
            // Tapers from 0.016 at the head to 0.0064 at the tip: 1 - 0.6 * 5 / 5 leaves 0.4 of
            // the start.
            clawR[i] = 0.016f * (1 - 0.6f * i / 5f);
        }
        b.Add(Tube(claw, clawR, 8), Steel);
        return Centred(b);
    }

    private static Mesh HandBag()
    {
        var b = new MeshBuilder();
        Color pink = Rgb(0xF25C9A), flap = Rgb(0xC93A78), handle = Rgb(0x8C2A58);
        b.Add(RoundedBox(new Vector3(0.34f, 0.24f, 0.12f), 0.035f, 2), pink);
        b.Add(RoundedBox(new Vector3(0.345f, 0.1f, 0.02f), 0.008f), flap, Pose(0, 0.07f, 0.058f, pitch: -6));
        b.Add(Sphere(0.016f, 12, 6), Gold, At(0, 0.025f, 0.072f));
        var arc = new Vector3[12];
        for (int i = 0; i < arc.Length; i++)
        {
            float a = MathF.PI * i / (arc.Length - 1);
            // A half ellipse from (-0.11, 0.1) over a top at 0.25 to (0.11, 0.1). The bag's top is
            // at 0.12, so both ends of the handle are sunk into the body and no open tube end
            // shows.
            arc[i] = new Vector3(-0.11f * MathF.Cos(a), 0.1f + 0.15f * MathF.Sin(a), 0);
        }
        b.Add(Tube(arc, 0.012f, 8), handle);
        return Centred(b);
    }

    private static Mesh Headphones()
    {
        var b = new MeshBuilder();
        Color band = Rgb(0x2B2B33), cup = Rgb(0xF0424B), pad = Rgb(0x3A3A44);
        var arc = new Vector3[16];
        for (int i = 0; i < arc.Length; i++)
        {
            float a = MathF.PI * i / (arc.Length - 1);
            arc[i] = new Vector3(0.15f * MathF.Cos(a), 0.06f + 0.15f * MathF.Sin(a), 0);
        }
        b.Add(Tube(arc, 0.014f, 10), band);
        foreach (int side in new[] { -1, 1 })
        {
            // Turns the y axis of cup and pad to x, in opposite senses on the two sides, so that
            // the same end of each part faces inwards left and right.
            Matrix4x4 axis = Matrix4x4.CreateRotationZ(side * MathF.PI / 2);
            b.Add(RoundedBox(new Vector3(0.02f, 0.07f, 0.02f), 0.008f), Steel, At(side * 0.155f, 0.04f, 0));
            b.Add(Lathe([new(0.05f, -0.025f), new(0.058f, 0), new(0.05f, 0.025f)], 24), cup, At(axis, side * 0.165f, -0.02f, 0));
            // The pad sits at 0.14 and the cup at 0.165, which puts the cushion on the inner side
            // of each cup.
            b.Add(Torus(0.04f, 0.016f, 20, 8), pad, At(axis, side * 0.14f, -0.02f, 0));
        }
        return Centred(b);
    }

    private static Mesh HighHeel()
    {
        var b = new MeshBuilder();
        Color red = Rgb(0xE02848), sole = Rgb(0x1E1E24), inside = Rgb(0xF7C6B5);
        // The sole seen from the side: flat under the toes, rising to the heel seat.
        Vector2[] soleSide =
        [
            new(0.15f, 0), new(0.05f, 0), new(-0.02f, 0.035f), new(-0.08f, 0.085f), new(-0.135f, 0.1f),
            new(-0.135f, 0.112f), new(-0.08f, 0.097f), new(-0.02f, 0.047f), new(0.05f, 0.012f), new(0.15f, 0.012f),
        ];
        b.Add(Extrude(soleSide, 0.075f), sole);
        // The heel tapers towards the floor. Its top at 0.1 ends within the sole, which at x =
        // -0.115 lies between about 0.0945 and 0.1065, so the joint is covered and nothing pokes
        // through.
        b.Add(Lathe([new(0.008f, 0), new(0.017f, 0.1f)], 12), sole, At(-0.115f, 0, 0));
        b.Add(Ellipsoid(new Vector3(0.085f, 0.04f, 0.041f), 20, 10), red, At(0.075f, 0.025f, 0));
        b.Add(Ellipsoid(new Vector3(0.05f, 0.034f, 0.04f), 16, 8), red, Pose(-0.1f, 0.12f, 0, roll: -12));
        b.Add(Ellipsoid(new Vector3(0.06f, 0.01f, 0.03f), 16, 8), inside, Pose(-0.05f, 0.082f, 0, roll: 40));
        b.Add(Sphere(0.013f, 10, 6), Gold, At(0.04f, 0.062f, 0));
        return Centred(b);
    }

    private static Mesh Iron()
    {
        var b = new MeshBuilder();
        // The footprint is drawn in the xy plane with its tip at +x; each point above the centre
        // line has a mirrored one below it, so changes must be made on both sides to keep it
        // symmetrical.
        Vector2[] sole =
        [
            new(0.15f, 0), new(0.12f, 0.032f), new(0.07f, 0.062f), new(0f, 0.076f), new(-0.1f, 0.079f), new(-0.13f, 0.07f),
            new(-0.136f, 0.04f), new(-0.136f, -0.04f), new(-0.13f, -0.07f), new(-0.1f, -0.079f), new(0f, -0.076f),
            new(0.07f, -0.062f), new(0.12f, -0.032f),
        ];
        Color body = Rgb(0x3D9BF2), dark = Rgb(0x2468B8);
        b.Add(Extrude(sole, 0.018f), Steel, ZToY);
        // The body reuses the sole's outline, shrunk in the plane before ZToY stands the extrusion
        // upright. It starts at height 0.008, 0.001 below the top of the sole plate, so no gap
        // opens between them.
        b.Add(Extrude(sole, 0.06f), body, At(PortableMath.Multiply(Matrix4x4.CreateScale(0.9f, 0.88f, 1), ZToY), -0.008f, 0.038f, 0));
        var arc = new Vector3[10];
        for (int i = 0; i < arc.Length; i++)
        {
            float a = MathF.PI * i / (arc.Length - 1);
            // The term (1 - cos a) / 2 runs from 0 to 1, taking the handle from x = -0.1 to 0.06.
            // Both ends are at height 0.06, under the body's top at 0.068.
            arc[i] = new Vector3(-0.1f + 0.16f * (1 - MathF.Cos(a)) / 2, 0.06f + 0.085f * MathF.Sin(a), 0);
        }
        b.Add(Tube(arc, 0.017f, 10), dark);
        b.Add(Cylinder(0.024f, 0.012f, 16), Snow, At(0.02f, 0.072f, 0));
        b.Add(RoundedBox(new Vector3(0.01f, 0.014f, 0.006f), 0.003f), Rgb(0xF04040), At(0.02f, 0.08f, 0.017f));
        // The finished mesh is added to a second builder to scale it whole, so the sizes above are
        // before scaling: the sole's 0.286 becomes about 0.32. The white colour goes with parts
        // that were already coloured.
        return Centred(new MeshBuilder().Add(b.ToMesh(), Color.White, Matrix4x4.CreateScale(1.12f)));
    }

    private static Mesh Keyboard()
    {
        var b = new MeshBuilder();
        b.Add(RoundedBox(new Vector3(0.46f, 0.03f, 0.17f), 0.012f, 2), Rgb(0x5A5A66));
        Color[] keys = [Rgb(0xFF6B6B), Rgb(0xFFB347), Rgb(0xFFE066), Rgb(0x7BD389), Rgb(0x6BB5FF), Rgb(0xB28DFF)];
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 13; col++)
            {
                float x = -0.198f + col * 0.033f + (row % 2) * 0.008f;
                // Odd rows are shifted by 0.008, which would put their thirteenth key at 0.206, so
                // it is dropped. In even rows that key is at 0.198 and stays.
                if (x > 0.205f) continue;
                // Adding row to col moves the colour sequence along by one key per row, which
                // gives diagonal stripes of colour.
                b.Add(Box(new Vector3(0.027f, 0.014f, 0.027f)), keys[(col + row) % keys.Length], At(x, 0.021f, -0.055f + row * 0.033f));
            }
        }
        // The space bar's z of 0.077 is where a fifth row would fall: -0.055 + 4 * 0.033.
        b.Add(Box(new Vector3(0.2f, 0.014f, 0.027f)), Snow, At(0, 0.021f, 0.077f));
        return Centred(b);
    }

    private static Mesh Melon()
    {
        var b = new MeshBuilder();
        Color rind = Rgb(0xD9C56A), net = Rgb(0xF2E6B0);
        // The product is close to zero wherever one of the three sines is, so the net colour
        // follows a grid of crossing lines. A larger limit than 0.18 makes those lines wider.
        b.Add(Ellipsoid(new Vector3(0.17f, 0.15f, 0.17f), 32, 16), Matrix4x4.Identity, (p, _) =>
            MathF.Abs(MathF.Sin(p.X * 60) * MathF.Sin(p.Y * 55) * MathF.Sin(p.Z * 60 + 1)) < 0.18f ? net : rind);
        b.Add(Cylinder(0.012f, 0.03f, 8), Rgb(0x7A8A3A), At(0, 0.155f, 0));
        return Centred(b);
    }

    private static Mesh Microwave()
    {
        var b = new MeshBuilder();
        Color shell = Rgb(0xEDEDF2), glass = Rgb(0x263240), panel = Rgb(0x9AA0AA);
        b.Add(RoundedBox(new Vector3(0.5f, 0.3f, 0.36f), 0.02f, 2), shell);
        // The shell's front is at z = 0.18. The door parts are stacked outwards from there, the
        // glass to 0.187 and the pane to 0.19, so that no two faces share a plane and flicker.
        b.Add(RoundedBox(new Vector3(0.32f, 0.21f, 0.012f), 0.005f), glass, At(-0.065f, 0, 0.181f));
        b.Add(Box(new Vector3(0.3f, 0.19f, 0.004f)), Rgb(0x3E5366), At(-0.065f, 0, 0.188f));
        b.Add(RoundedBox(new Vector3(0.016f, 0.18f, 0.03f), 0.006f), panel, At(0.11f, 0, 0.19f));
        b.Add(Box(new Vector3(0.1f, 0.24f, 0.008f)), panel, At(0.175f, 0, 0.181f));
        b.Add(Box(new Vector3(0.07f, 0.03f, 0.006f)), Rgb(0x39D98A), At(0.175f, 0.08f, 0.186f));
        Color[] buttons = [Rgb(0xF25555), Rgb(0x55A8F2), Rgb(0xF2C755), Rgb(0x7BD389)];
        // The remainder picks the column and the integer division the row: button 3 is in column
        // 1, row 1, at (0.195, -0.02). The pitch of 90 faces the buttons forwards.
        for (int i = 0; i < 4; i++)
            b.Add(Cylinder(0.011f, 0.01f, 12), buttons[i], Pose(0.155f + (i % 2) * 0.04f, 0.02f - (i / 2) * 0.04f, 0.186f, pitch: 90));
        b.Add(Cylinder(0.022f, 0.014f, 16), Snow, Pose(0.175f, -0.075f, 0.188f, pitch: 90));
        foreach (int x in new[] { -1, 1 })
        foreach (int z in new[] { -1, 1 })
            b.Add(Cylinder(0.015f, 0.016f, 10), Rubber, At(x * 0.21f, -0.156f, z * 0.14f));
        return Centred(b);
    }

    private static Mesh PiggyBank()
    {
        var b = new MeshBuilder();
        Color pink = Rgb(0xFF8FB0), deep = Rgb(0xF06B94);
        b.Add(Ellipsoid(new Vector3(0.17f, 0.13f, 0.13f), 28, 14), pink);
        b.Add(Lathe([new(0.045f, -0.03f), new(0.048f, 0.02f), new(0.042f, 0.032f)], 18), deep, At(YToX, 0.165f, 0.01f, 0));
        // s is the side of the body. Positions and the ear pitch are multiplied by it, so the two
        // sides come out as mirror images.
        foreach (int s in new[] { -1, 1 })
        {
            b.Add(Cylinder(0.009f, 0.004f, 8), Rgb(0x8A2F4A), Pose(0.198f, 0.012f, s * 0.016f, roll: -90));
            b.Add(Cone(0.035f, 0.06f, 12), deep, Pose(0.09f, 0.12f, s * 0.065f, pitch: s * 20, roll: -15));
            b.Add(Sphere(0.013f, 10, 6), Ink, At(0.14f, 0.06f, s * 0.052f));
        }
        foreach (int x in new[] { -1, 1 })
        foreach (int z in new[] { -1, 1 })
            b.Add(Cylinder(0.03f, 0.06f, 12), deep, At(x * 0.08f, -0.13f, z * 0.065f));
        b.Add(Box(new Vector3(0.06f, 0.012f, 0.01f)), Ink, At(-0.01f, 0.13f, 0));
        var tail = new Vector3[8];
        for (int i = 0; i < tail.Length; i++)
        {
            float a = i / 7f * MathF.Tau * 0.9f;
            // The angle covers nine tenths of a turn while x drifts backwards by 0.025. The
            // half-angle sine stays at or above 0, so the curl leans to one side and does not lie
            // flat on itself.
            tail[i] = new Vector3(-0.165f - 0.025f * i / 7f - 0.012f * MathF.Cos(a), 0.03f + 0.015f * MathF.Sin(a), 0.012f * MathF.Sin(a * 0.5f));
        }
        b.Add(Tube(tail, 0.006f, 6), deep);
        return Centred(b);
    }

    private static Mesh Monitor()
    {
        var b = new MeshBuilder();
        Color frame = Rgb(0x2F3038), top = Rgb(0x7EC8FF), bottom = Rgb(0x3A6FD8);
        b.Add(RoundedBox(new Vector3(0.56f, 0.36f, 0.04f), 0.015f, 2), frame);
        // Maps the panel's own height of 0.31 to a blend factor: y = -0.155 gives 0, the bottom
        // colour, and y = 0.155 gives 1, the top colour.
        b.Add(Box(new Vector3(0.51f, 0.31f, 0.006f)), Matrix4x4.CreateTranslation(0, 0.005f, 0.02f), (p, _) => Color.Lerp(bottom, top, p.Y / 0.31f + 0.5f));
        b.Add(Sphere(0.006f, 8, 4), Rgb(0x45E07A), At(0.25f, -0.162f, 0.021f));
        b.Add(RoundedBox(new Vector3(0.06f, 0.16f, 0.03f), 0.01f), frame, At(0, -0.24f, -0.02f));
        b.Add(RoundedBox(new Vector3(0.26f, 0.02f, 0.17f), 0.009f, 2), frame, At(0, -0.32f, -0.01f));
        return Centred(b);
    }

    /// <summary>
    /// Size and colour come from the caller, and the grain and nails adapt to them; the grain wave
    /// keeps its spacing in metres, so a wider plank shows more lines and not broader ones.
    /// </summary>
    private static Mesh Plank(Vector3 size, Color wood, bool nails)
    {
        var b = new MeshBuilder();
        Color grain = Color.Lerp(wood, Rgb(0x6E4424), 0.35f);
        b.Add(RoundedBox(size, 0.008f, 2), Matrix4x4.Identity, (p, _) =>
            MathF.Sin(p.Z * 90 + MathF.Sin(p.X * 7) * 2.5f + p.Y * 40) > 0.6f ? grain : wood);
        if (nails)
        {
            foreach (int x in new[] { -1, 1 })
            foreach (int z in new[] { -1, 1 })
                b.Add(Cylinder(0.009f, 0.004f, 10), Rgb(0x8E939C), At(x * (size.X / 2 - 0.04f), size.Y / 2, z * size.Z * 0.3f));
        }
        return Centred(b);
    }

    private static Mesh RollerSkate()
    {
        var b = new MeshBuilder();
        Color boot = Snow, trim = Rgb(0x4FC3F7), wheel = Rgb(0xFF66A8);
        b.Add(RoundedBox(new Vector3(0.25f, 0.1f, 0.11f), 0.04f, 2), boot, At(0.01f, 0.095f, 0));
        b.Add(RoundedBox(new Vector3(0.12f, 0.17f, 0.11f), 0.04f, 2), boot, At(-0.065f, 0.2f, 0));
        b.Add(Torus(0.048f, 0.017f, 20, 8), trim, At(Matrix4x4.CreateScale(1.15f, 1, 1.05f), -0.065f, 0.283f, 0));
        // Each lace lies 0.035 further back and 0.012 higher than the one before, following the
        // slope up to the shaft.
        for (int i = 0; i < 3; i++) b.Add(Box(new Vector3(0.012f, 0.006f, 0.09f)), trim, At(0.03f - i * 0.035f, 0.148f + i * 0.012f, 0));
        b.Add(RoundedBox(new Vector3(0.26f, 0.016f, 0.085f), 0.006f), Steel, At(0, 0.038f, 0));
        foreach (int x in new[] { -1, 1 })
        foreach (int z in new[] { -1, 1 })
            b.Add(Lathe([new(0.022f, -0.013f), new(0.029f, 0), new(0.022f, 0.013f)], 16), wheel, At(YToZ, x * 0.085f, 0.027f, z * 0.045f));
        b.Add(Cylinder(0.018f, 0.03f, 12), Rgb(0xF04848), Pose(0.14f, 0.035f, 0, roll: 30));
        // Scales the whole skate by 1.1, so the sizes above are before scaling: the 0.26 chassis
        // ends up 0.286 long.
        return Centred(new MeshBuilder().Add(b.ToMesh(), Color.White, Matrix4x4.CreateScale(1.1f)));
    }

    private static Mesh Skateboard()
    {
        var b = new MeshBuilder();
        Color grip = Rgb(0x2B2B30), deck = Rgb(0xFF7A29), wheel = Rgb(0xFFE14D);
        // The deck is extruded along z and laid flat by ZToY. The colour test uses the normal from
        // before that turn, so n.Z > 0.5 picks the face that ends up on top, and the rim and
        // underside keep the deck colour.
        b.Add(Extrude(Stadium(0.8f, 0.21f, 12), 0.02f), ZToY, (_, n) => n.Z > 0.5f ? grip : deck);
        foreach (int x in new[] { -1, 1 })
        {
            b.Add(RoundedBox(new Vector3(0.045f, 0.03f, 0.17f), 0.01f), Steel, At(x * 0.26f, -0.025f, 0));
            foreach (int z in new[] { -1, 1 })
                b.Add(Lathe([new(0.024f, -0.016f), new(0.03f, -0.008f), new(0.03f, 0.008f), new(0.024f, 0.016f)], 16), wheel, At(YToZ, x * 0.26f, -0.045f, z * 0.095f));
        }
        return Centred(b);
    }

    private static Mesh Sneaker()
    {
        var b = new MeshBuilder();
        Color upper = Rgb(0x3D6DF2), sole = Snow, stripe = Rgb(0xFFD23F);
        Vector2[] foot = new Vector2[20];
        for (int i = 0; i < foot.Length; i++)
        {
            float a = MathF.Tau * i / foot.Length;
            float x = 0.145f * MathF.Cos(a);
            // The front half of the outline (x > 0) is 0.052 wide to each side and the back half
            // 0.042, which makes an ellipse look like a foot.
            foot[i] = new Vector2(x, (x > 0 ? 0.052f : 0.042f) * MathF.Sin(a));
        }
        b.Add(Extrude(foot, 0.03f), sole, At(ZToY, 0, 0.015f, 0));
        b.Add(Ellipsoid(new Vector3(0.13f, 0.06f, 0.052f), 24, 12), Matrix4x4.CreateTranslation(0.0f, 0.05f, 0), (p, _) =>
            MathF.Abs(p.Y - 0.25f + p.X * 1.2f) < 0.12f && MathF.Abs(p.Z) > 0.8f ? stripe : upper);
        b.Add(RoundedBox(new Vector3(0.09f, 0.08f, 0.095f), 0.035f, 2), upper, At(-0.085f, 0.095f, 0));
        b.Add(Ellipsoid(new Vector3(0.035f, 0.012f, 0.03f), 12, 6), Snow, Pose(-0.035f, 0.118f, 0, roll: 35));
        for (int i = 0; i < 3; i++) b.Add(Box(new Vector3(0.01f, 0.008f, 0.06f)), sole, Pose(0.055f - i * 0.03f, 0.094f + i * 0.01f, 0, roll: 20));
        return Centred(new MeshBuilder().Add(b.ToMesh(), Color.White, Matrix4x4.CreateScale(1.1f)));
    }

    private static Mesh TeddyBear()
    {
        var b = new MeshBuilder();
        Color fur = Rgb(0xB87A44), tan = Rgb(0xE8C49A);
        b.Add(Ellipsoid(new Vector3(0.11f, 0.13f, 0.1f), 20, 10), fur, At(0, 0.13f, 0));
        b.Add(Ellipsoid(new Vector3(0.07f, 0.08f, 0.02f), 14, 7), tan, At(0, 0.12f, 0.085f));
        b.Add(Sphere(0.09f, 20, 10), fur, At(0, 0.31f, 0));
        b.Add(Ellipsoid(new Vector3(0.045f, 0.034f, 0.035f), 14, 7), tan, At(0, 0.285f, 0.07f));
        b.Add(Ellipsoid(new Vector3(0.018f, 0.012f, 0.012f), 10, 5), Ink, At(0, 0.3f, 0.104f));
        foreach (int s in new[] { -1, 1 })
        {
            b.Add(Sphere(0.034f, 12, 6), fur, At(s * 0.065f, 0.385f, -0.01f));
            b.Add(Ellipsoid(new Vector3(0.02f, 0.02f, 0.01f), 10, 5), tan, At(s * 0.066f, 0.385f, 0.018f));
            b.Add(Sphere(0.012f, 10, 5), Ink, At(s * 0.034f, 0.33f, 0.078f));
            // The roll changes sign with the side so the arms spread symmetrically, while the
            // pitch is shared so both reach the same way.
            b.Add(Capsule(0.033f, 0.15f, 12, 3), fur, Pose(s * 0.11f, 0.17f, 0.02f, pitch: -25, roll: s * 35));
            b.Add(Ellipsoid(new Vector3(0.045f, 0.04f, 0.06f), 14, 7), fur, At(s * 0.06f, 0.04f, 0.05f));
            b.Add(Ellipsoid(new Vector3(0.03f, 0.03f, 0.008f), 10, 5), tan, At(s * 0.06f, 0.04f, 0.108f));
        }
        b.Add(Sphere(0.016f, 10, 5), Rgb(0xE84855), At(0.035f, 0.2f, 0.095f));
        return Centred(b);
    }

    private static Mesh Watermelon()
    {
        var b = new MeshBuilder();
        Color dark = Rgb(0x1F6B2E), light = Rgb(0x5FB548);
        b.Add(Ellipsoid(new Vector3(0.17f, 0.22f, 0.17f), 40, 16), YToX, (p, _) =>
        {
            // The angle around the ellipsoid's long axis, which is still y here; YToX lays the
            // fruit on its side.
            float lon = MathF.Atan2(p.Z, p.X);
            // The factor on the angle must stay a whole number: the angle jumps from pi to -pi at
            // the seam, and only then do the stripes meet there. The sine of p.Y makes them wavy
            // along the fruit.
            return MathF.Sin(lon * 9 + MathF.Sin(p.Y * 14) * 0.6f) > 0.1f ? dark : light;
        });
        b.Add(Cylinder(0.01f, 0.025f, 8), Rgb(0x8A7A3A), At(YToX, 0.225f, 0, 0));
        return Centred(b);
    }

    private static Mesh Wheel()
    {
        var b = new MeshBuilder();
        // The tyre: a rounded-rectangle section turned into a ring.
        var section = new List<Vector2>();
        // These are the centres of the four rounded corners, not the outline itself. With the
        // corner radius of 0.022 the tyre reaches from radius 0.168 to 0.252 and 0.067 to each
        // side.
        Vector2[] corners = [new(0.23f, -0.045f), new(0.23f, 0.045f), new(0.19f, 0.045f), new(0.19f, -0.045f)];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= 4; i++)
            {
                // Each corner covers its own quarter turn, starting at -90 degrees for the first,
                // so the arcs follow on from one another. Corner 0 at i = 4 has angle 0 and gives
                // the point (0.252, -0.045).
                float a = (c * 90 - 90 + 90 * i / 4f) * Deg;
                section.Add(corners[c] + 0.022f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
        // The section does not touch the axis, so closedProfile is needed to join its last point
        // back to the first and complete the inner side of the ring.
        b.Add(Lathe(section.ToArray(), 32, closedProfile: true), Matrix4x4.Identity, (p, _) =>
        {
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            return r > 0.245f && MathF.Sin(MathF.Atan2(p.Z, p.X) * 24) > 0.3f ? Rgb(0x1A1A1E) : Rubber;
        });
        b.Add(Lathe([new(0.19f, -0.04f), new(0.19f, 0.04f)], 32), Steel);
        b.Add(Lathe([new(0.06f, 0.035f), new(0.05f, 0.055f)], 16), Rgb(0x8E939C));
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            b.Add(Sphere(0.012f, 8, 4), Rgb(0x6A6E76), At(0.1f * MathF.Cos(a), 0.04f, 0.1f * MathF.Sin(a)));
        }
        Mesh tyre = Centred(b);
        // The wheel is built around y like every lathed shape and turned here as a whole, so its
        // axle ends up along z.
        return Centred(new MeshBuilder().Add(tyre, Color.White, YToZ));
    }

    private static Mesh Log()
    {
        var profile = new List<Vector2>();
        // End faces carry rings of vertices so the year rings can be painted.
        for (int i = 0; i <= 4; i++) profile.Add(new Vector2(0.118f * i / 4, 0));
        // The side skips heights 0 and 0.6, because the last point of the first end face and the
        // first point of the second already provide them at radius 0.118. The sine makes the
        // trunk's radius vary by up to 0.007.
        for (int i = 1; i <= 11; i++) profile.Add(new Vector2(0.118f + 0.007f * MathF.Sin(i * 2.3f), 0.6f * i / 12));
        for (int i = 4; i >= 0; i--) profile.Add(new Vector2(0.118f * i / 4, 0.6f));
        Color bark = Rgb(0x7A4E2A), barkDark = Rgb(0x5A361C), face = Rgb(0xF0CF94), ring = Rgb(0xC9995E);
        var b = new MeshBuilder();
        b.Add(Lathe(profile.ToArray(), 20), YToX, (p, n) =>
        {
            // A normal along the log's axis marks an end face; the rest of the surface is bark.
            if (MathF.Abs(n.Y) > 0.9f)
            {
                float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                // The ring width of 0.0295 equals the spacing of the end-face points, 0.118 / 4. A
                // radius of 0.04 gives index 1 and the ring colour, 0.07 gives index 2 and the
                // face colour; beyond 0.11 the rim is bark.
                return r > 0.11f ? barkDark : ((int)(r / 0.0295f) % 2 == 1 ? ring : face);
            }
            return MathF.Sin(MathF.Atan2(p.Z, p.X) * 10 + p.Y * 8) > 0.3f ? barkDark : bark;
        });
        b.Add(Cylinder(0.03f, 0.08f, 10), bark, Pose(0.1f, 0.11f, 0.04f, pitch: 20, roll: -30));
        return Centred(b);
    }

    private static Mesh StackingToy()
    {
        var b = new MeshBuilder();
        b.Add(Lathe([new(0.1f, 0), new(0.105f, 0.02f), new(0.095f, 0.04f)], 24), PaleWood);
        b.Add(Cylinder(0.014f, 0.31f, 10), PaleWood, At(0, 0.185f, 0));
        // Rings in stained wood tones, so the toy reads as the wood it counts as.
        Color[] rings = [Rgb(0x8E5A2B), Rgb(0xB8763E), Rgb(0xD49A5C), Rgb(0xA86A35), Rgb(0xE2B67C)];
        float y = 0.065f;
        for (int i = 0; i < rings.Length; i++)
        {
            float minor = 0.03f - i * 0.002f;
            b.Add(Torus(0.075f - i * 0.009f, minor, 20, 8), rings[i], At(0, y, 0));
            // Steps to the next ring's centre. As each ring is 0.002 thinner than the last, this
            // leaves neighbours overlapping by 0.002: the first two are 0.056 apart and their
            // radii add up to 0.058. The centres fall at 0.065, 0.121, 0.173, 0.221 and 0.265.
            y += 2 * minor - 0.004f;
        }
        // Here y has already moved past the top ring to 0.305, so the ball sits at 0.325 and
        // covers the peg's end at 0.34.
        b.Add(Sphere(0.036f, 16, 8), Rgb(0x7A4A22), At(0, y + 0.02f, 0));
        return Centred(b);
    }

    private static Mesh RubberDuck()
    {
        var b = new MeshBuilder();
        Color yellow = Rgb(0xFFD21F), wing = Rgb(0xF2B80F), beak = Rgb(0xFF7A1F);
        b.Add(Ellipsoid(new Vector3(0.15f, 0.1f, 0.115f), 24, 12), yellow, At(0, 0.1f, 0));
        b.Add(Ellipsoid(new Vector3(0.06f, 0.04f, 0.07f), 14, 7), yellow, Pose(-0.13f, 0.15f, 0, roll: 35));
        b.Add(Sphere(0.085f, 20, 10), yellow, At(0.07f, 0.25f, 0));
        b.Add(Ellipsoid(new Vector3(0.055f, 0.017f, 0.042f), 16, 8), beak, At(0.15f, 0.232f, 0));
        foreach (int s in new[] { -1, 1 })
        {
            b.Add(Ellipsoid(new Vector3(0.08f, 0.045f, 0.02f), 14, 7), wing, Pose(-0.02f, 0.13f, s * 0.105f, yaw: s * 8, roll: 12));
            b.Add(Sphere(0.014f, 10, 5), Ink, At(0.125f, 0.28f, s * 0.042f));
            // The glint is centred slightly further forward, up and out than the eye, so that it
            // shows on the eye's surface.
            b.Add(Sphere(0.005f, 6, 3), Snow, At(0.137f, 0.286f, s * 0.046f));
        }
        return Centred(b);
    }

    /// <summary>The rotation taking direction <paramref name="from"/> onto <paramref name="to"/> (both unit).</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        // For unit vectors this length is the sine of the angle between them.
        float s = axis.Length();
        // With parallel directions the cross product is about zero and gives no axis to divide by.
        // Equal directions need no turn; opposite ones get a half turn about x, which is right
        // only when from is at right angles to x, as the UnitY passed by BowlingBall is.
        if (s < 1e-6f) return Vector3.Dot(from, to) > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Atan2 of sine and cosine covers 0 to pi and stays accurate near both ends, where an arc
        // cosine alone loses precision.
        return Quaternion.CreateFromAxisAngle(axis / s, MathF.Atan2(s, Vector3.Dot(from, to)));
    }
}
