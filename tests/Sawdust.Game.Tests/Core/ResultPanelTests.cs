using Sawdust.Game.Core;

namespace Sawdust.Game.Tests.Core;

public sealed class ResultPanelTests
{
    [Theory]
    // stars, health left, total health → stars earned
    [InlineData(3, 3, 3, 3)]
    [InlineData(3, 2, 3, 2)]
    [InlineData(3, 1, 3, 1)]
    [InlineData(3, 1, 2, 2)] // half the health left
    [InlineData(3, 2, 5, 1)]
    [InlineData(3, 0, 0, 3)] // a level without a saw's health to lose
    [InlineData(0, 1, 3, 0)]
    public void Stars_FollowTheSawsHealthLeft(int stars, int left, int total, int earned) =>
        Assert.Equal(earned, ResultPanel.EarnedStars(stars, left, total));
}
