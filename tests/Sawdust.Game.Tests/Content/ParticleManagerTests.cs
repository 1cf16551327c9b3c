/*
 * Pins how ParticleManager reads its table of ParticleData records: the cutting speed and cut
 * sound come from the first record of a type, with zero and null when there is none. Manager
 * builds a fresh manager around the records a test gives it.
 */
using Sawdust.Engine.Audio;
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
            // Copied into a new collection, so changing the table later leaves the caller's array
            // alone.
            manager.CuttingSpeedsByType = [.. records];
        });
        return manager;
    }

    private static readonly AudioClip Grind = new("grind", new float[10]);
    private static readonly AudioClip Screech = new("screech", new float[10]);

    /// <summary>
    /// The sound is given by name because an attribute argument cannot hold an AudioClip. Metal has
    /// two records, and 0.05 with grind must win over the later 0.2 with screech.
    /// </summary>
    [Theory]
    [InlineData(Enums.ObjectTypes.Metal, 0.05f, "grind")]
    [InlineData(Enums.ObjectTypes.Wood, 0.1f, null)]
    [InlineData(Enums.ObjectTypes.Glass, 0f, null)]
    public void Lookups_TakeTheFirstRecordOfTheType_ZeroAndNoSoundWithoutOne(Enums.ObjectTypes type, float speed, string? sound)
    {
        ParticleManager manager = Manager(
            new ParticleData { Type = Enums.ObjectTypes.Metal, Speed = 0.05f, CutSound = Grind },
            new ParticleData { Type = Enums.ObjectTypes.Wood, Speed = 0.1f },
            new ParticleData { Type = Enums.ObjectTypes.Metal, Speed = 0.2f, CutSound = Screech });

        Assert.Equal(speed, manager.GetCuttingSpeedByType(type));
        Assert.Equal(sound, manager.GetCutSound(type)?.Name);
    }

    [Fact]
    public void MissingOrHoleyTable_ReadsAsNoRecord()
    {
        // With a second argument present, the null becomes the table's first element, not the
        // array itself; the lookup must step over it to reach Food.
        ParticleManager manager = Manager(null!, new ParticleData { Type = Enums.ObjectTypes.Food, Speed = 0.3f });
        Assert.Equal(0.3f, manager.GetCuttingSpeedByType(Enums.ObjectTypes.Food));

        // Replaced after a successful lookup, so the 0 below shows that the table is read again on
        // each call.
        manager.CuttingSpeedsByType = null!;
        Assert.Equal(0f, manager.GetCuttingSpeedByType(Enums.ObjectTypes.Food));
    }

    [Fact]
    public void Defaults_SlideSpeedIs3Point25() => Assert.Equal(3.25f, new TestHost().Create<ParticleManager>("p").DefaultSlideSpeed);
}
