using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Slicing;

/// <summary>The cap of one hull: positions on the plane, planar UVs, one flat normal, triangles.</summary>
internal sealed class CapGeometry
{
    public Vector3[] Positions = new Vector3[64];
    public Vector2[] Uvs = new Vector2[64];
    public int Count;
    public Vector3 Normal;
    public readonly IntBuffer Triangles = new();

    public void Clear()
    {
        Count = 0;
        Triangles.Clear();
    }

    public void Reserve(int extra)
    {
        if (Count + extra <= Positions.Length) return;
        int size = Math.Max(Count + extra, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
    }
}
