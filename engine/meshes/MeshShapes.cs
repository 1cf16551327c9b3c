using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Slicing;

namespace Sawdust.Engine.Meshes;

/// <summary>
/// Builders of closed primitive meshes: box, rounded box, sphere, ellipsoid, capsule, cylinder, cone, torus,
/// lathe, tube along a curve and extruded outline. Combine them with <see cref="MeshBuilder"/>.
/// </summary>
/// <remarks>
/// Every shape is closed: where vertices are duplicated (UV seams, hard edges) the copies have the very same
/// position, so the surface is watertight by position and plane cuts of it form closed loops.
/// Triangles wind counter-clockwise seen from outside; normals point out. Shapes are centred on the origin
/// unless stated; round shapes have their axis along +y. No vertex colours (white); UVs run 0–1 around and along.
/// </remarks>
public static class MeshShapes
{
    /// <summary>A box of full size <paramref name="size"/> with flat faces (24 vertices, 12 triangles).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A size component is not positive.</exception>
    public static Mesh Box(Vector3 size)
    {
        CheckSize(size);
        Vector3 h = size * 0.5f;
        float[] cx = [-h.X, h.X], cy = [-h.Y, h.Y], cz = [-h.Z, h.Z];
        return BoxFaces(cx, cy, cz, h, 0f, "box");
    }

    /// <summary>A box of full size <paramref name="size"/> whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    /// <param name="size">Full size.</param>
    /// <param name="radius">Edge radius, at most half the smallest size component.</param>
    /// <param name="segments">Segments per 45° of rounding (a rounded edge has twice as many). Default value: 2.</param>
    /// <exception cref="ArgumentOutOfRangeException">A size is not positive, the radius is out of range or segments below 1.</exception>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 2)
    {
        CheckSize(size);
        Vector3 h = size * 0.5f;
        float maxRadius = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        if (!(radius > 0) || radius > maxRadius * 1.0001f) throw new ArgumentOutOfRangeException(nameof(radius), $"The radius must be in (0, {maxRadius}].");
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 1);
        radius = MathF.Min(radius, maxRadius);
        return BoxFaces(RoundedCoords(h.X, radius, segments), RoundedCoords(h.Y, radius, segments), RoundedCoords(h.Z, radius, segments), h, radius, "rounded_box");
    }

    /// <summary>A UV sphere.</summary>
    /// <param name="radius">Radius.</param>
    /// <param name="segments">Segments around the y axis (at least 3). Default value: 24.</param>
    /// <param name="rings">Bands from pole to pole (at least 2). Default value: 12.</param>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 12)
    {
        CheckPositive(radius, nameof(radius));
        CheckRound(segments, rings);
        var m = new RingMesher();
        for (int k = 0; k <= rings; k++)
        {
            float t = MathF.PI * k / rings;
            float s = k == 0 || k == rings ? 0f : MathF.Sin(t);
            float c = k == 0 ? 1f : k == rings ? -1f : MathF.Cos(t);
            m.Add(new Vector3(0, -c * radius, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, s * radius, s, -c, (float)k / rings);
        }
        return m.Build(segments, closed: false, "sphere");
    }

    /// <summary>A UV sphere stretched to the semi-axes <paramref name="radii"/>.</summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 24, int rings = 12)
    {
        CheckSize(radii);
        Mesh unit = Sphere(1f, segments, rings);
        return new MeshBuilder().Add(unit, Color.White, Matrix4x4.CreateScale(radii)).ToMesh("ellipsoid");
    }

    /// <summary>A capsule along y: a cylinder with hemispherical ends.</summary>
    /// <param name="radius">Radius.</param>
    /// <param name="height">Full height, ends included; at least twice the radius.</param>
    /// <param name="segments">Segments around (at least 3). Default value: 16.</param>
    /// <param name="capRings">Bands per hemisphere (at least 1). Default value: 4.</param>
    public static Mesh Capsule(float radius, float height, int segments = 16, int capRings = 4)
    {
        CheckPositive(radius, nameof(radius));
        if (!(height >= 2 * radius * 0.9999f)) throw new ArgumentOutOfRangeException(nameof(height), "The height must be at least twice the radius.");
        CheckRound(segments, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(capRings, 1);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var m = new RingMesher();
        for (int k = 0; k <= capRings; k++) AddCapsuleRing(m, k, capRings, -half, radius, height, bottom: true);
        for (int k = 0; k <= capRings; k++) AddCapsuleRing(m, k, capRings, half, radius, height, bottom: false);
        return m.Build(segments, closed: false, "capsule");
    }

    private static void AddCapsuleRing(RingMesher m, int k, int capRings, float centerY, float radius, float height, bool bottom)
    {
        float t = MathF.PI * 0.5f * k / capRings + (bottom ? 0f : MathF.PI * 0.5f);
        bool pole = bottom ? k == 0 : k == capRings;
        bool equator = bottom ? k == capRings : k == 0;
        float s = pole ? 0f : equator ? 1f : MathF.Sin(t);
        float c = pole ? (bottom ? 1f : -1f) : equator ? 0f : MathF.Cos(t);
        float y = centerY - c * radius;
        m.Add(new Vector3(0, y, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, s * radius, s, -c, (y + height * 0.5f) / height);
    }

    /// <summary>A cylinder along y with flat ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        float h = height * 0.5f;
        return Lathe([new(radius, -h), new(radius, h)], segments);
    }

    /// <summary>A cone along y: base disc at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        float h = height * 0.5f;
        return Lathe([new(radius, -h), new(0, h)], segments);
    }

    /// <summary>A torus around the y axis, lying in the xz plane.</summary>
    /// <param name="majorRadius">Distance from the centre to the middle of the tube.</param>
    /// <param name="minorRadius">Radius of the tube; less than the major radius.</param>
    /// <param name="majorSegments">Segments around the y axis. Default value: 24.</param>
    /// <param name="minorSegments">Segments around the tube. Default value: 12.</param>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 24, int minorSegments = 12)
    {
        CheckPositive(minorRadius, nameof(minorRadius));
        if (!(majorRadius > minorRadius)) throw new ArgumentOutOfRangeException(nameof(majorRadius), "The major radius must exceed the minor radius.");
        CheckRound(majorSegments, 3);
        CheckRound(minorSegments, 3);
        var m = new RingMesher();
        for (int k = 0; k < minorSegments; k++)
        {
            float a = MathF.Tau * k / minorSegments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            m.Add(new Vector3(0, s * minorRadius, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, majorRadius + c * minorRadius, c, s, (float)k / minorSegments);
        }
        return m.Build(majorSegments, closed: true, "torus");
    }

    /// <summary>
    /// A surface of revolution: the profile of (radius, height) points turned about the y axis.
    /// </summary>
    /// <param name="profile">
    /// At least two points. An open profile runs from bottom to top (the axis on its left); an end off the
    /// axis is closed with a flat disc. A closed profile (a ring such as a tyre) runs counter-clockwise in the
    /// (radius, height) plane and must stay off the axis.
    /// </param>
    /// <param name="segments">Segments around. Default value: 24.</param>
    /// <param name="closedProfile">Whether the last point joins back to the first. Default value: false.</param>
    /// <param name="sharpAngle">Profile corners turning more than this many degrees get a hard edge. Default value: 35.</param>
    /// <exception cref="ArgumentException">Too few points, or a negative radius.</exception>
    public static Mesh Lathe(ReadOnlySpan<Vector2> profile, int segments = 24, bool closedProfile = false, float sharpAngle = 35f)
    {
        if (profile.Length < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        CheckRound(segments, 3);
        var pts = new List<Vector2>(profile.Length + 2);
        for (int i = 0; i < profile.Length; i++)
        {
            if (!(profile[i].X >= 0) || !float.IsFinite(profile[i].Y)) throw new ArgumentException($"Lathe profile point {i} has a negative or invalid radius.", nameof(profile));
            if (pts.Count > 0 && pts[^1] == profile[i]) continue;
            pts.Add(profile[i]);
        }
        if (!closedProfile)
        {
            if (pts[0].X > 0) pts.Insert(0, new Vector2(0, pts[0].Y));
            if (pts[^1].X > 0) pts.Add(new Vector2(0, pts[^1].Y));
        }
        else if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);

        // The normal of each profile edge: (dy, −dr), pointing away from the axis for bottom-to-top profiles.
        int n = pts.Count;
        int edgeCount = closedProfile ? n : n - 1;
        var edgeNormal = new Vector2[edgeCount];
        float total = 0;
        var length = new float[n + 1];
        for (int e = 0; e < edgeCount; e++)
        {
            Vector2 d = pts[(e + 1) % n] - pts[e];
            edgeNormal[e] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            total += d.Length();
            length[e + 1] = total;
        }
        float cosSharp = MathF.Cos(sharpAngle * MathF.PI / 180f);
        var m = new RingMesher();
        for (int i = 0; i < n; i++)
        {
            float v = total > 0 ? length[i] / total : 0;
            Vector2 p = pts[i];
            bool hasIn = closedProfile || i > 0, hasOut = closedProfile || i < n - 1;
            Vector2 nIn = hasIn ? edgeNormal[(i - 1 + edgeCount) % edgeCount] : default;
            Vector2 nOut = hasOut ? edgeNormal[i % edgeCount] : default;
            if (!hasIn) AddLatheRing(m, p, nOut, v);
            else if (!hasOut) AddLatheRing(m, p, nIn, v);
            else if (Vector2.Dot(nIn, nOut) < cosSharp)
            {
                AddLatheRing(m, p, nIn, v);
                AddLatheRing(m, p, nOut, v);
            }
            else AddLatheRing(m, p, Vector2.Normalize(nIn + nOut), v);
        }
        return m.Build(segments, closedProfile, "lathe");
    }

    private static void AddLatheRing(RingMesher m, Vector2 p, Vector2 normal, float v) =>
        m.Add(new Vector3(0, p.Y, 0), Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, p.X, normal.X, normal.Y, v);

    /// <summary>A tube of constant radius along a path of points.</summary>
    /// <inheritdoc cref="Tube(ReadOnlySpan{Vector3}, ReadOnlySpan{float}, int, bool)"/>
    public static Mesh Tube(ReadOnlySpan<Vector3> path, float radius, int sides = 12, bool closedPath = false)
    {
        var radii = new float[path.Length];
        Array.Fill(radii, radius);
        return Tube(path, radii, sides, closedPath);
    }

    /// <summary>
    /// A tube along a path of points with a radius per point, its rings carried along the path without twisting.
    /// </summary>
    /// <param name="path">At least two points, none repeated in a row.</param>
    /// <param name="radii">One radius per point; a radius of zero at an end makes a pointed tip, otherwise the end is closed with a flat disc.</param>
    /// <param name="sides">Segments around the tube. Default value: 12.</param>
    /// <param name="closedPath">Whether the path joins back to its first point (a ring); then there are no ends. Default value: false.</param>
    /// <exception cref="ArgumentException">Too few points, mismatched radii, a negative radius or repeated points.</exception>
    public static Mesh Tube(ReadOnlySpan<Vector3> path, ReadOnlySpan<float> radii, int sides = 12, bool closedPath = false)
    {
        int n = path.Length;
        if (n < 2 || (closedPath && n < 3)) throw new ArgumentException("A tube path needs at least two points (three when closed).", nameof(path));
        if (radii.Length != n) throw new ArgumentException($"A tube needs one radius per path point ({n}), not {radii.Length}.", nameof(radii));
        CheckRound(sides, 3);
        for (int i = 0; i < n; i++)
        {
            if (!(radii[i] >= 0)) throw new ArgumentException($"Tube radius {i} is negative or invalid.", nameof(radii));
            Vector3 next = path[(i + 1) % n];
            if ((i + 1 < n || closedPath) && Vector3.DistanceSquared(path[i], next) < 1e-14f) throw new ArgumentException($"Tube path point {i} repeats the next one.", nameof(path));
        }

        var tangent = new Vector3[n];
        var along = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            Vector3 a = closedPath ? path[(i - 1 + n) % n] : path[Math.Max(i - 1, 0)];
            Vector3 b = closedPath ? path[(i + 1) % n] : path[Math.Min(i + 1, n - 1)];
            tangent[i] = Vector3.Normalize(b - a);
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        }
        along[n] = along[n - 1] + (closedPath ? Vector3.Distance(path[n - 1], path[0]) : 0);

        // Parallel transport of the side axis.
        var side = new Vector3[n];
        side[0] = Perpendicular(tangent[0]);
        for (int i = 1; i < n; i++) side[i] = Transport(side[i - 1], tangent[i - 1], tangent[i]);
        if (closedPath)
        {
            // Spread the twist left after one round over the whole ring so the seam meets.
            Vector3 back = Transport(side[n - 1], tangent[n - 1], tangent[0]);
            float twist = MathF.Atan2(Vector3.Dot(Vector3.Cross(back, side[0]), tangent[0]), Vector3.Dot(back, side[0]));
            for (int i = 1; i < n; i++)
                side[i] = Vector3.Normalize(Vector3.Transform(side[i], Quaternion.CreateFromAxisAngle(tangent[i], twist * i / n)));
        }

        float total = closedPath ? along[n] : along[n - 1];
        var m = new RingMesher();
        for (int i = 0; i < n; i++)
        {
            Vector3 t = tangent[i], s = side[i], b = Vector3.Cross(s, t);
            float v = along[i] / total;
            // Slope of the radius along the path tilts the normal (a taper faces partly forward).
            int ia = closedPath ? (i - 1 + n) % n : Math.Max(i - 1, 0), ib = closedPath ? (i + 1) % n : Math.Min(i + 1, n - 1);
            float ds = closedPath ? Vector3.Distance(path[ia], path[i]) + Vector3.Distance(path[i], path[ib]) : along[ib] - along[ia];
            float slope = ds > 0 ? (radii[ib] - radii[ia]) / ds : 0;
            Vector2 nrm = Vector2.Normalize(new Vector2(1, -slope));
            bool end0 = !closedPath && i == 0, end1 = !closedPath && i == n - 1;
            if (end0 && radii[i] > 1e-7f)
            {
                m.Add(path[i], s, b, t, 0, 0, -1, v);
                m.Add(path[i], s, b, t, radii[i], 0, -1, v);
            }
            m.Add(path[i], s, b, t, radii[i], nrm.X, nrm.Y, v);
            if (end1 && radii[i] > 1e-7f)
            {
                m.Add(path[i], s, b, t, radii[i], 0, 1, v);
                m.Add(path[i], s, b, t, 0, 0, 1, v);
            }
        }
        return m.Build(sides, closedPath, "tube");
    }

    /// <summary>
    /// A prism: a simple outline in the xy plane extruded along z, from −depth/2 to +depth/2, with flat end faces.
    /// </summary>
    /// <param name="outline">At least three points of a simple polygon, counter-clockwise seen from +z (either winding is accepted and turned).</param>
    /// <param name="depth">Thickness along z.</param>
    /// <param name="sharpAngle">Outline corners turning more than this many degrees get a hard edge. Default value: 35.</param>
    /// <exception cref="ArgumentException">Fewer than three distinct points, or the outline has no area.</exception>
    public static Mesh Extrude(ReadOnlySpan<Vector2> outline, float depth, float sharpAngle = 35f)
    {
        CheckPositive(depth, nameof(depth));
        var pts = new List<Vector2>(outline.Length);
        for (int i = 0; i < outline.Length; i++)
        {
            if (pts.Count > 0 && pts[^1] == outline[i]) continue;
            pts.Add(outline[i]);
        }
        if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("An outline needs at least three distinct points.", nameof(outline));
        float area = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-12f) throw new ArgumentException("The outline has no area.", nameof(outline));
        if (area < 0) pts.Reverse();

        int n = pts.Count;
        Vector2[] ring = [.. pts];
        var capTris = new IntBuffer();
        var triangulator = new PolygonTriangulator();
        triangulator.Triangulate(ring, [0, n], 1, capTris);
        var capPoints = new Vector2[n + triangulator.ExtraCount];
        Array.Copy(ring, capPoints, n);
        Array.Copy(triangulator.Extra, 0, capPoints, n, triangulator.ExtraCount);

        var builder = new MeshBuilder();
        float h = depth * 0.5f;
        Vector2 min = ring[0], max = ring[0];
        for (int i = 1; i < n; i++) { min = Vector2.Min(min, ring[i]); max = Vector2.Max(max, ring[i]); }
        Vector2 span = Vector2.Max(max - min, new Vector2(1e-6f));
        for (int face = 0; face < 2; face++)
        {
            float z = face == 0 ? h : -h;
            var normal = new Vector3(0, 0, face == 0 ? 1 : -1);
            int start = builder.VertexCount;
            for (int i = 0; i < capPoints.Length; i++) builder.AddVertex(new Vector3(capPoints[i], z), normal, (capPoints[i] - min) / span, Color.White);
            for (int t = 0; t < capTris.Count; t += 3)
            {
                int a = start + capTris.Items[t], b = start + capTris.Items[t + 1], c = start + capTris.Items[t + 2];
                if (face == 0) builder.AddTriangle(a, b, c);
                else builder.AddTriangle(a, c, b);
            }
        }

        var edgeNormal = new Vector2[n];
        var length = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 d = ring[(i + 1) % n] - ring[i];
            edgeNormal[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            length[i + 1] = length[i] + d.Length();
        }
        float cosSharp = MathF.Cos(sharpAngle * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 nI = CornerNormal(edgeNormal[(i - 1 + n) % n], edgeNormal[i], cosSharp, takeSecond: true);
            Vector2 nJ = CornerNormal(edgeNormal[i], edgeNormal[j], cosSharp, takeSecond: false);
            float u0 = length[i] / length[n], u1 = length[i + 1] / length[n];
            int a = builder.AddVertex(new Vector3(ring[i], -h), new Vector3(nI, 0), new Vector2(u0, 0), Color.White);
            int b = builder.AddVertex(new Vector3(ring[j], -h), new Vector3(nJ, 0), new Vector2(u1, 0), Color.White);
            int c = builder.AddVertex(new Vector3(ring[j], h), new Vector3(nJ, 0), new Vector2(u1, 1), Color.White);
            int d = builder.AddVertex(new Vector3(ring[i], h), new Vector3(nI, 0), new Vector2(u0, 1), Color.White);
            builder.AddTriangle(a, b, c);
            builder.AddTriangle(a, c, d);
        }
        Mesh mesh = builder.ToMesh("extrusion");
        mesh.Colors = [];
        return mesh;
    }

    private static Vector2 CornerNormal(Vector2 before, Vector2 after, float cosSharp, bool takeSecond)
    {
        if (Vector2.Dot(before, after) < cosSharp) return takeSecond ? after : before;
        return Vector2.Normalize(before + after);
    }

    private static Vector3 Perpendicular(Vector3 t)
    {
        Vector3 helper = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(helper, t));
    }

    private static Vector3 Transport(Vector3 side, Vector3 from, Vector3 to)
    {
        Vector3 axis = Vector3.Cross(from, to);
        float s = axis.Length();
        Vector3 result = side;
        if (s > 1e-7f)
        {
            float angle = MathF.Atan2(s, Vector3.Dot(from, to));
            result = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(axis / s, angle));
        }
        result -= to * Vector3.Dot(result, to);
        float len = result.Length();
        return len > 1e-7f ? result / len : Perpendicular(to);
    }

    /// <summary>Grid coordinates along one axis of a rounded box: evenly spaced in angle over each rounded edge.</summary>
    private static float[] RoundedCoords(float half, float radius, int segments)
    {
        float inner = half - radius;
        bool flat = inner > half * 1e-4f;
        var c = new float[flat ? 2 * segments + 2 : 2 * segments + 1];
        int k = 0;
        for (int i = 0; i <= segments; i++)
        {
            float off = i == 0 ? radius : radius * MathF.Tan(MathF.PI / 4f * (segments - i) / segments);
            c[k++] = i == 0 ? -half : -inner - off;
        }
        if (!flat) k--; // the two halves meet in the middle
        for (int i = 0; i <= segments; i++)
        {
            float off = i == segments ? radius : radius * MathF.Tan(MathF.PI / 4f * i / segments);
            c[k++] = i == segments ? half : inner + off;
        }
        if (!flat) c[segments] = 0f;
        return c;
    }

    /// <summary>The six faces of a (rounded) box as grids over the given coordinates.</summary>
    private static Mesh BoxFaces(float[] cx, float[] cy, float[] cz, Vector3 half, float radius, string name)
    {
        var b = new MeshBuilder();
        // Each face: normal axis, then the two grid axes u, v with u × v = normal.
        AddFace(b, 0, +1, 1, 2, cx, cy, cz, half, radius);
        AddFace(b, 0, -1, 2, 1, cx, cy, cz, half, radius);
        AddFace(b, 1, +1, 2, 0, cx, cy, cz, half, radius);
        AddFace(b, 1, -1, 0, 2, cx, cy, cz, half, radius);
        AddFace(b, 2, +1, 0, 1, cx, cy, cz, half, radius);
        AddFace(b, 2, -1, 1, 0, cx, cy, cz, half, radius);
        Mesh m = b.ToMesh(name);
        m.Colors = [];
        return m;
    }

    private static void AddFace(MeshBuilder b, int axis, int sign, int ua, int va, float[] cx, float[] cy, float[] cz, Vector3 half, float radius)
    {
        float[][] coords = [cx, cy, cz];
        float[] cu = coords[ua], cv = coords[va];
        Vector3 inner = half - new Vector3(radius);
        var faceNormal = Vector3.Zero;
        faceNormal = Set(faceNormal, axis, sign);
        int start = b.VertexCount;
        for (int j = 0; j < cv.Length; j++)
        {
            for (int i = 0; i < cu.Length; i++)
            {
                Vector3 g = Vector3.Zero;
                g = Set(g, axis, sign * Get(half, axis));
                g = Set(g, ua, cu[i]);
                g = Set(g, va, cv[j]);
                Vector3 pos = g, nrm = faceNormal;
                if (radius > 0)
                {
                    Vector3 core = Vector3.Clamp(g, -inner, inner);
                    Vector3 dir = g - core;
                    float len = dir.Length();
                    nrm = len > 1e-12f ? dir / len : faceNormal;
                    pos = core + nrm * radius;
                }
                var uv = new Vector2((float)i / (cu.Length - 1), (float)j / (cv.Length - 1));
                b.AddVertex(pos, nrm, uv, Color.White);
            }
        }
        int w = cu.Length;
        for (int j = 0; j + 1 < cv.Length; j++)
        {
            for (int i = 0; i + 1 < w; i++)
            {
                int a = start + j * w + i, bb = a + 1, c = a + w + 1, d = a + w;
                b.AddTriangle(a, bb, c);
                b.AddTriangle(a, c, d);
            }
        }
    }

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static void CheckSize(Vector3 size)
    {
        if (!(size.X > 0) || !(size.Y > 0) || !(size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw new ArgumentOutOfRangeException(nameof(size), "Every size component must be positive and finite.");
    }

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, "The value must be positive and finite.");
    }

    private static void CheckRound(int segments, int rings)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
    }
}
