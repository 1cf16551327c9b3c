using System.Numerics;
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Tests.Rendering;

public sealed class MeshBoundsTests
{
    /// <summary>
    /// Bounds are gathered several vertices at a time: whichever vertex holds a corner of the box, before, inside or after
    /// the blocks, the box must be the one vertex by vertex gives.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(24)]
    [InlineData(31)]
    [InlineData(61)]
    public void RecalculateBounds_CornerAtAnyVertex_GivesTheBoxOfAllVertices(int count)
    {
        var random = new Random(count);
        for (int at = 0; at < count; at++)
        {
            var v = new Vector3[count];
            for (int i = 0; i < count; i++) v[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f);
            // One vertex holds the lowest x and the highest z, its neighbour the highest y.
            v[at] = new Vector3(-3f, v[at].Y, 4f);
            v[(at + 1) % count].Y = 2f;
            var mesh = new Mesh { Vertices = v };

            mesh.RecalculateBounds();

            Vector3 min = v[0], max = v[0];
            foreach (Vector3 p in v)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            Assert.Equal(Bounds.FromMinMax(min, max), mesh.Bounds);
        }
    }
}
