/*
 * Builds three cartoon figures out of simple solids such as capsules, spheres and tubes. Mannequin
 * does the shared work: it fills a MeshBuilder with a body coloured from an Outfit, the soles at
 * height zero and the face towards +Z. The football player then adds gear to that same builder,
 * using the body's coordinates, so Centred has to come last, when it turns the builder into a
 * Mesh.
 */
using System.Numerics;
using Sawdust.Engine.Meshes;
using Sawdust.Engine.Rendering;
using static Sawdust.Engine.Meshes.MeshShapes;

namespace Sawdust.Game.Art;

// The people: friendly cartoon mannequins, about 1.1 m tall, standing with arms slightly out.
public static partial class MeshLibrary
{
    /// <summary>Inside a mannequin: pale wood, like an artist's jointed doll.</summary>
    private static readonly Color MannequinInside = Rgb(0xF2DDB8);

    private static readonly Color Skin = Rgb(0xFFD2AE);
    private static readonly Color Cheek = Rgb(0xFF9C9C);

    /// <summary>
    /// Sleeve is separate from Shirt so the arms can differ from the torso, and Hair also colours
    /// the helmet. Trousers is not read when a dress is worn, since the legs then use Skin.
    /// </summary>
    private sealed record Outfit(Color Shirt, Color Trousers, Color Shoes, Color Hair, Color Sleeve);

    private static Mesh Man() => Centred(Mannequin(new Outfit(Rgb(0x3D8BF2), Rgb(0x2F3A5C), Rgb(0x6B4226), Rgb(0x5A3A1E), Rgb(0x3D8BF2)), dress: false, longHair: false));

    private static Mesh Woman() => Centred(Mannequin(new Outfit(Rgb(0xF2525E), Skin, Rgb(0xC23A5E), Rgb(0xE0A23A), Rgb(0xF2525E)), dress: true, longHair: true));

    private static Mesh FootballPlayer()
    {
        Color jersey = Rgb(0x2FA84F), helmet = Rgb(0xFFC21F), pants = Snow;
        MeshBuilder b = Mannequin(new Outfit(jersey, pants, Ink, helmet, Snow), dress: false, longHair: false, helmetOn: true);
        // Shoulder pads under the jersey, a number patch, the helmet's face mask.
        b.Add(Ellipsoid(new Vector3(0.19f, 0.055f, 0.1f), 14, 7), jersey, At(0, 0.81f, 0));
        b.Add(Box(new Vector3(0.09f, 0.1f, 0.012f)), Snow, At(0, 0.68f, 0.083f));
        var mask = new Vector3[9];
        for (int i = 0; i < mask.Length; i++)
        {
            // The angle runs from 0.15π to 0.85π, so the bar bows forward around the face: x goes
            // from about -0.107 to 0.107, and z peaks at 0.125 when i is 4.
            float a = MathF.PI * (0.15f + 0.7f * i / (mask.Length - 1));
            mask[i] = new Vector3(-0.12f * MathF.Cos(a), 0.94f, 0.12f * MathF.Sin(a) + 0.005f);
        }
        b.Add(Tube(mask, 0.008f, 6), Rgb(0x9AA0AA));
        // Index 4 is the middle only while the mask has nine points; change both together.
        b.Add(Tube([mask[4] + new Vector3(0, -0.005f, 0), mask[4] + new Vector3(0, 0.05f, -0.004f)], 0.007f, 6), Rgb(0x9AA0AA));
        return Centred(b);
    }

    private static MeshBuilder Mannequin(Outfit outfit, bool dress, bool longHair, bool helmetOn = false)
    {
        var b = new MeshBuilder();
        // Multiplying x and roll by s mirrors each part, so both sides stay symmetrical.
        foreach (int s in new[] { -1, 1 })
        {
            b.Add(Ellipsoid(new Vector3(0.048f, 0.032f, 0.075f), 12, 6), outfit.Shoes, At(s * 0.065f, 0.032f, 0.02f));
            b.Add(Capsule(0.045f, 0.48f, 12, 3), dress ? Skin : outfit.Trousers, At(s * 0.065f, 0.28f, 0));
            b.Add(Capsule(0.036f, 0.36f, 12, 3), outfit.Sleeve, Pose(s * 0.17f, 0.63f, 0, roll: s * 12));
            // The hand is 0.19 below the arm's centre, where a 12 degree tilt moves the arm out by
            // about 0.04, close to x = 0.205.
            b.Add(Sphere(0.04f, 10, 5), Skin, At(s * 0.205f, 0.44f, 0));
            // Face: eyes with a shine, rosy cheeks, round ears.
            b.Add(Sphere(0.016f, 8, 4), Ink, At(s * 0.04f, 0.99f, 0.097f));
            b.Add(Sphere(0.005f, 6, 3), Snow, At(s * 0.036f, 0.995f, 0.111f));
            b.Add(Ellipsoid(new Vector3(0.022f, 0.014f, 0.008f), 8, 4), Cheek, At(s * 0.065f, 0.955f, 0.09f));
            // Ears reach x = 0.132 and would poke through the helmet, whose radius is 0.125.
            if (!helmetOn) b.Add(Sphere(0.024f, 8, 4), Skin, At(s * 0.108f, 0.97f, 0));
        }
        if (dress)
            b.Add(Lathe([new(0.1f, 0.36f), new(0.19f, 0.38f), new(0.12f, 0.56f), new(0.1f, 0.6f)], 20), outfit.Shirt);
        else
            b.Add(Ellipsoid(new Vector3(0.12f, 0.08f, 0.075f), 16, 8), outfit.Trousers, At(0, 0.52f, 0));
        // The colour test uses heights measured from the capsule's own centre, so the belt lies
        // around 0.7 - 0.05 = 0.65 on the figure.
        b.Add(Capsule(0.12f, 0.34f, 16, 4), At(Matrix4x4.CreateScale(1.05f, 1, 0.72f), 0, 0.7f, 0), (p, _) =>
            dress && MathF.Abs(p.Y + 0.05f) < 0.018f ? Snow : outfit.Shirt);
        b.Add(Cylinder(0.032f, 0.07f, 10), Skin, At(0, 0.87f, 0));
        b.Add(Sphere(0.11f, 20, 10), Skin, At(0, 0.97f, 0));
        b.Add(Sphere(0.012f, 8, 4), Cheek, At(0, 0.97f, 0.11f));
        var smile = new Vector3[7];
        for (int i = 0; i < smile.Length; i++)
        {
            // From 1.2π to 1.8π the sine is negative and lowest midway, so the mouth's middle
            // drops to 0.925 while its ends stay near 0.937.
            float a = MathF.PI * (1.2f + 0.6f * i / (smile.Length - 1));
            smile[i] = new Vector3(0.035f * MathF.Cos(a), 0.955f + 0.03f * MathF.Sin(a), 0.104f);
        }
        b.Add(Tube(smile, 0.006f, 6), Rgb(0xC0505A));

        Color hair = outfit.Hair;
        if (helmetOn)
        {
            b.Add(Sphere(0.125f, 18, 9), At(Matrix4x4.CreateScale(1, 0.95f, 1.02f), 0, 1.0f, -0.012f), (p, _) =>
                MathF.Abs(p.X) < 0.015f ? Snow : hair);
        }
        else
        {
            b.Add(Ellipsoid(new Vector3(0.118f, 0.07f, 0.118f), 16, 8), hair, Pose(0, 1.03f, -0.012f, pitch: -10));
            if (longHair)
            {
                b.Add(Ellipsoid(new Vector3(0.11f, 0.13f, 0.06f), 14, 7), hair, At(0, 0.93f, -0.065f));
                b.Add(Sphere(0.035f, 10, 5), Rgb(0xF25CA0), At(0.08f, 1.06f, 0.02f));
            }
        }
        return b;
    }
}
