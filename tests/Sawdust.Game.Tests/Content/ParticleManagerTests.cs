using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Content;

public class ParticleManagerTests
{
    private static ParticleManager Manager(params ParticleData[] records)
    {
        var host = new TestHost();
        ParticleManager manager = null!;
        host.Build(h =>
        {
            manager = h.Create<ParticleManager>("particles");
            manager.CuttingSpeedsByType = [.. records];
        });
        return manager;
    }

    [Theory]
    [InlineData(Enums.ObjectTypes.Metal, 0.05f)]
    [InlineData(Enums.ObjectTypes.Wood, 0.1f)]
    [InlineData(Enums.ObjectTypes.Glass, 0f)]
    public void GetCuttingSpeedByType_TakesTheFirstRecordOfTheType_ZeroWithoutOne(Enums.ObjectTypes type, float expected)
    {
        ParticleManager manager = Manager(
            new ParticleData { Type = Enums.ObjectTypes.Metal, Speed = 0.05f },
            new ParticleData { Type = Enums.ObjectTypes.Wood, Speed = 0.1f },
            new ParticleData { Type = Enums.ObjectTypes.Metal, Speed = 0.2f });

        Assert.Equal(expected, manager.GetCuttingSpeedByType(type));
    }

    [Fact]
    public void MissingOrHoleyTable_ReadsAsNoRecord()
    {
        ParticleManager manager = Manager(null!, new ParticleData { Type = Enums.ObjectTypes.Food, Speed = 0.3f });
        Assert.Equal(0.3f, manager.GetCuttingSpeedByType(Enums.ObjectTypes.Food));

        manager.CuttingSpeedsByType = null!;
        Assert.Equal(0f, manager.GetCuttingSpeedByType(Enums.ObjectTypes.Food));
    }

    [Fact]
    public void Defaults_SlideSpeedIs3Point25() => Assert.Equal(3.25f, new TestHost().Create<ParticleManager>("p").DefaultSlideSpeed);
}
