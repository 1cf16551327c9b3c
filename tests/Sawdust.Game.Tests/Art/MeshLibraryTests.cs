using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Slicing;
using Sawdust.Game.Art;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Art;

public sealed class MeshLibraryTests
{
    public static TheoryData<string> ObjectMeshes => [.. MeshLibrary.ObjectNames];

    public static TheoryData<string> AllMeshes => [.. MeshLibrary.Names];

    [Fact]
    public void ObjectNames_AreTheObjectIdsInLowerCaseAndOrder()
    {
        string[] ids = Enum.GetNames<Enums.ObjectIds>();

        Assert.Equal(ids.Length, MeshLibrary.ObjectNames.Count);
        for (int i = 0; i < ids.Length; i++)
        {
            Assert.Equal(MeshLibrary.ObjectMeshName(ids[i]), MeshLibrary.ObjectNames[i]);
            Assert.Equal(i, (int)Enum.Parse<Enums.ObjectIds>(ids[i]));
        }
        Assert.Equal(MeshLibrary.Names.Count, MeshLibrary.Names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ObjectMeshes))]
    public void ObjectMesh_IsInBudgetSizedCentredAndClosed(string name)
    {
        Mesh mesh = MeshLibrary.Build(name);

        Assert.Equal(name, mesh.Name);
        Assert.InRange(mesh.TriangleCount, 300, 3000);
        Vector3 size = mesh.Bounds.Size;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        Assert.InRange(longest, 0.3f, name is "man" or "woman" or "ragdollamericanfootball" ? 1.2f : 1.0f);
        Assert.True(mesh.Bounds.Center.Length() < 1e-4f, $"centred at {mesh.Bounds.Center}");
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Empty(MeshChecks.EdgeFaults(mesh, exactlyTwo: false));
        Assert.True(MeshChecks.Volume(mesh) > 0);
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Mesh_SlicedThroughItsMiddle_GivesClosedHullsOfTheSameVolume(string name)
    {
        Mesh mesh = MeshLibrary.Build(name);
        Vector3 normal = Vector3.Normalize(new Vector3(1f, 0.15f, 0.25f));

        SlicedHull hull = MeshSlicer.Slice(mesh, mesh.Bounds.Center, normal)!;

        Assert.NotNull(hull);
        Assert.NotEmpty(hull.UpperHull.GetTriangles(hull.CrossSectionSubMesh));
        Assert.Empty(MeshChecks.EdgeFaults(hull.UpperHull, exactlyTwo: false));
        Assert.Empty(MeshChecks.EdgeFaults(hull.LowerHull, exactlyTwo: false));
        double whole = MeshChecks.Volume(mesh);
        Assert.Equal(whole, MeshChecks.Volume(hull.UpperHull) + MeshChecks.Volume(hull.LowerHull), whole * 1e-3);
    }

    [Fact]
    public void SawBlades_LoseMaterialAsTheyAreDamaged()
    {
        double intact = MeshChecks.Volume(MeshLibrary.Build("saw_blade_0"));
        double chipped = MeshChecks.Volume(MeshLibrary.Build("saw_blade_1"));
        double broken = MeshChecks.Volume(MeshLibrary.Build("saw_blade_2"));

        Assert.True(intact > chipped && chipped > broken, $"{intact} > {chipped} > {broken}");
    }

    [Fact]
    public void Lookup_IgnoresCase_AndUnknownNamesThrow()
    {
        Assert.True(MeshLibrary.Contains("Watermelon"));
        Assert.Equal(MeshLibrary.CrossSectionColor("watermelon"), MeshLibrary.CrossSectionColor("Watermelon"));
        Assert.Equal("watermelon", MeshLibrary.Build("WATERMELON").Name);
        Assert.False(MeshLibrary.Contains("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => MeshLibrary.Build("spaceship"));
        Assert.Throws<KeyNotFoundException>(() => MeshLibrary.CrossSectionColor("spaceship"));
    }
}
