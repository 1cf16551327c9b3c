/*
 * Pins the numbers and names of the game's enumerations and the defaults of IdValueModel. Scene
 * files store the numbers and the animator is driven by the names, so renumbering or renaming a
 * value breaks data that the compiler can't check.
 */
using Sawdust.Game.Core;

namespace Sawdust.Game.Tests.Core;

public class VocabularyTests
{
    [Fact]
    public void IdValueModel_Constructors_GiveDefaultsOrExactValues()
    {
        // Banana is number 0, so an empty model has a real id; only its type None and value 0 set
        // it apart from a filled one.
        var empty = new IdValueModel();
        Assert.Equal((Enums.ObjectIds.Banana, 0, Enums.ObjectTypes.None), (empty.Id, empty.Value, empty.Type));
        var wheel = new IdValueModel(Enums.ObjectIds.Wheel, 3, Enums.ObjectTypes.Metal);
        Assert.Equal((Enums.ObjectIds.Wheel, 3, Enums.ObjectTypes.Metal), (wheel.Id, wheel.Value, wheel.Type));
    }

    // The numbers are the scene file format: a renumbered value would silently change every level.
    [Theory]
    [InlineData(typeof(Enums.ObjectTypes), "None", 0)]
    [InlineData(typeof(Enums.ObjectTypes), "Soft", 7)]
    [InlineData(typeof(Enums.ObjectTypes), "All", 8)]
    [InlineData(typeof(Enums.ObjectTypes), "Human", 9)]
    [InlineData(typeof(Enums.ObjectIds), "Banana", 0)]
    [InlineData(typeof(Enums.ObjectIds), "Bowlingball", 3)]
    [InlineData(typeof(Enums.ObjectIds), "Dumbell", 6)]
    [InlineData(typeof(Enums.ObjectIds), "Plank1", 20)]
    [InlineData(typeof(Enums.ObjectIds), "Snicker", 23)]
    [InlineData(typeof(Enums.ObjectIds), "Wood", 27)]
    [InlineData(typeof(Enums.ObjectIds), "DuckToy", 32)]
    [InlineData(typeof(Enums.Axises), "Z", 2)]
    [InlineData(typeof(Enums.EulerLimits), "L90", 4)]
    [InlineData(typeof(Enums.Animations), "Hidden", 3)]
    public void EnumerationValue_HasItsFileNumber(Type enumType, string name, int number)
    {
        // Also needed by the contiguity test below, whose cast to int[] fails for any other
        // underlying type.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(enumType));
        Assert.Equal(number, Convert.ToInt32(Enum.Parse(enumType, name), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ObjectIds_AreThirtyThreeContiguousValues()
    {
        // Sorted and compared with 0 to 32, so a gap, a duplicate number or an added id fails. A
        // new id takes the next free number and raises the count here.
        int[] values = (int[])Enum.GetValuesAsUnderlyingType<Enums.ObjectIds>();
        Assert.Equal(Enumerable.Range(0, 33), values.Order());
    }

    /// <summary>
    /// Controllers play the state named like the enumeration value, so the two spellings have to
    /// stay equal, case included.
    /// </summary>
    [Theory]
    [InlineData(Enums.Animations.Show, "Show")]
    [InlineData(Enums.Animations.Shown, "Shown")]
    [InlineData(Enums.Animations.Hide, "Hide")]
    [InlineData(Enums.Animations.Hidden, "Hidden")]
    public void AnimationName_IsTheAnimatorStateName(Enums.Animations animation, string state) =>
        Assert.Equal(state, animation.ToString());
}
