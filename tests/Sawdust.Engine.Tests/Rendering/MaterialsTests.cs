/*
 * Checks the lookup of materials by name: repeated calls with a known name give the same instance,
 * so holders share any change to it, while an unknown name throws from Get and returns false from
 * TryGet.
 */
using Sawdust.Engine.Rendering;

namespace Sawdust.Engine.Tests.Rendering;

public class MaterialsTests
{
    [Theory]
    [InlineData("wood")]
    [InlineData("metal")]
    [InlineData("glass")]
    [InlineData("white")]
    [InlineData("default")]
    public void Get_KnownName_ReturnsOneSharedMaterialOfThatName(string name)
    {
        Material m = Materials.Get(name);

        Assert.Equal(name, m.Name);
        Assert.Same(m, Materials.Get(name));
    }

    [Fact]
    public void Get_UnknownName_ThrowsNamingIt()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Materials.Get("no_such_material"));
        Assert.Contains("no_such_material", e.Message);
        Assert.False(Materials.TryGet("no_such_material", out _));
    }
}
