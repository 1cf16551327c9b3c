/*
 * Checks how a ScoreManager turns cut and lost pieces into a won or lost level, with no scene
 * files involved. Nearly every test builds its own LevelFixture from a requirement list, drives
 * level.Score and reads level.Events, so the tests share no state. Pieces are first put in play,
 * then either cut (collected and removed) or just removed, as when they fall out of play.
 * Requirements are matched by object id or by object type, depending on scoreById. Without an
 * endTime argument the end events can be read right after the call; with one, the host has to be
 * stepped first.
 */
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;
using Sawdust.Game.Tests.Core;
using Sawdust.TestSupport;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using static Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Objectives;

public class ScoreManagerTests
{
    /// <summary>
    /// Shorthand for a record with all three parts; the by-id tests need it because the id is their
    /// key.
    /// </summary>
    private static IdValueModel R(Enums.ObjectIds id, int value, Enums.ObjectTypes type) => new(id, value, type);

    /// <summary>
    /// Gives each record the same id, Cube, so it suits levels that match by type. In a by-id level
    /// a wood and a metal record made here would fall under one key.
    /// </summary>
    private static IdValueModel R(int value, Enums.ObjectTypes type) => new(Id.Cube, value, type);

    /// <summary>What a cut does: collect the piece if required, then take it out of play.</summary>
    private static void Cut(ScoreManager score, IdValueModel piece)
    {
        // Collecting has to come before removal. With one wood required and one in play, removing
        // first would leave 1 missing and 0 in play, and the feasibility check would end the level
        // as lost before the piece was counted.
        score.CollectIfRequired(piece);
        score.RemoveFromTotalParticleList(piece);
    }

    /// <summary>
    /// Adds the piece count times, which raises the units in play under its key by count times its
    /// value. Passing one instance repeatedly is fine because the manager stores a copy, as
    /// CreationHook_ReplacesStoredTallies_AndStoresCopiesOnly checks.
    /// </summary>
    private static void PutInPlay(ScoreManager score, IdValueModel piece, int count = 1)
    {
        for (int i = 0; i < count; i++) score.AddToTotalParticles(piece);
    }

    // ---- Requirement test and collection ----

    [Fact]
    public void ById_CompletesOnTheCollectionThatMeetsTheRequirement_AndOnEveryLaterOne()
    {
        // Two bananas are needed: the first collection leaves 1 of 2 and raises nothing, the
        // second reaches 2 of 2 and wins.
        var level = new LevelFixture(scoreById: true, required: [R(Id.Banana, 2, Food)]);
        int completions = 0;
        level.Score.OnCompleted += () => completions++;

        level.Score.CollectIfRequired(R(Id.Banana, 1, Food));
        Assert.Equal(0, completions);
        level.Score.CollectIfRequired(R(Id.Banana, 1, Food));
        Assert.Equal(1, completions);
        Assert.True(level.Score.IsCompleted);
        Assert.True(level.Game.IsGameWon);
        Assert.Equal(["win", "ended"], level.Events);

        // A third banana is still counted, giving 3 of 2, and raises OnCompleted again. Handlers
        // of that event must therefore cope with being called more than once per level.
        level.Score.CollectIfRequired(R(Id.Banana, 1, Food));
        Assert.Equal(2, completions);
        Assert.Equal(3, level.Score.GetCollectedAmount(Id.Banana));
    }

    [Theory]
    [InlineData(true)]  // the saw broke first: the last required cut inside the end delay leaves the level lost
    [InlineData(false)] // completed first: a loss request inside the delay leaves it won
    public void InsideTheEndDelay_TheFirstOutcomeStands(bool lossFirst)
    {
        // The end delay of 1.5 leaves a gap between the request to end and the end itself, which
        // is where the second, competing outcome is placed.
        var level = new LevelFixture(endTime: 1.5f, required: [R(Id.Banana, 1, Food)]);
        PutInPlay(level.Score, R(Id.Banana, 1, Food));

        if (lossFirst) level.Game.EndGameInvoker(); // what a broken saw asks for
        Cut(level.Score, R(Id.Banana, 1, Food));
        if (!lossFirst) level.Game.EndGameInvoker();
        // Enough steps to outlast the delay, so that the outcome has been raised by the time
        // Events is read.
        level.Host.Step(120);

        // Holds in both cases: the score records its own completion even when the game has already
        // settled on a loss, so IsCompleted alone doesn't mean the level was won.
        Assert.True(level.Score.IsCompleted);
        Assert.Equal(lossFirst ? ["lose", "ended"] : ["win", "ended"], level.Events);
    }

    [Fact]
    public void ByType_AllRequirement_MakesEveryObjectRequired_CompletesOnTheSum()
    {
        // With an All requirement neither the id Melon nor any particular type matters. Brick,
        // Wheel and Banana have three different types and bring 1 each, so the sum reaches 3 at
        // the third piece.
        var level = new LevelFixture(required: [R(Id.Melon, 3, All)]);

        Assert.True(level.Score.IsRequired(R(Id.Brick, 1, Concrete)));
        level.Score.CollectIfRequired(R(Id.Brick, 1, Concrete));
        level.Score.CollectIfRequired(R(Id.Wheel, 1, Metal));
        Assert.False(level.Score.IsCompleted);
        level.Score.CollectIfRequired(R(Id.Banana, 1, Food));

        Assert.True(level.Score.IsCompleted);
        Assert.Equal(["win", "ended"], level.Events);
    }

    /// <summary>
    /// The object is a Melon and the requirement names Plank0, so the ids differ in each row. A
    /// true result can thus come from the type alone, and the by-id row has to be false even for
    /// type All.
    /// </summary>
    [Theory]
    [InlineData(false, All, Wood, true)]      // an object of type All is always required
    [InlineData(false, Glass, Wood, false)]
    [InlineData(false, Wood, Wood, true)]
    [InlineData(true, All, Wood, false)]      // by id the type plays no part
    public void IsRequired_ByTheKeyOfTheMode(bool byId, Enums.ObjectTypes objectType, Enums.ObjectTypes requiredType, bool expected)
    {
        var level = new LevelFixture(scoreById: byId, required: [R(Id.Plank0, 2, requiredType)]);

        Assert.Equal(expected, level.Score.IsRequired(R(Id.Melon, 1, objectType)));
    }

    [Fact]
    public void NotRequired_IsNotCollected_AndARequiredKindStaysRequiredOnceMet()
    {
        // The metal requirement of 5 is left unmet on purpose, so the second wood is collected in
        // a level that is still running.
        var level = new LevelFixture(required: [R(1, Wood), R(5, Metal)]);

        level.Score.CollectIfRequired(R(1, Glass));
        // Wood needs 1 and gets 2: meeting a requirement doesn't stop its kind from being
        // collected. The glass before it matches no requirement and leaves its tally at 0.
        level.Score.CollectIfRequired(R(1, Wood));
        level.Score.CollectIfRequired(R(1, Wood));

        Assert.Equal(0, level.Score.GetCollectedAmount(Glass));
        Assert.Equal(2, level.Score.GetCollectedAmount(Wood));
    }

    [Fact]
    public void CreationHook_ReplacesStoredTallies_AndStoresCopiesOnly()
    {
        var host = new TestHost();
        ScoreManager score = null!;
        host.Build(h =>
        {
            // The lists are filled inside the build callback so that they are in place before the
            // creation hook runs; filled after Build, they would simply stay.
            score = h.Create<ScoreManager>("score");
            score.CollectedTypes = [R(9, Wood)]; // whatever a scene stores is dropped
            score.TotalCutableParticle = [R(9, Wood)];
        });
        var record = R(Id.Plank0, 1, Wood);

        // The total has to be 1 afterwards. A result of 10 would mean the stored 9 survived, and
        // 50 would mean the list holds the caller's own record, which is changed on the next line.
        score.AddToTotalParticles(record);
        record.Value = 50;

        Assert.Empty(score.CollectedTypes);
        Assert.Equal(1, score.GetAmount(score.TotalCutableParticle, Wood));
        Assert.NotSame(record, score.TotalCutableParticle[0]);
    }

    [Fact]
    public void EmptyOrMissingRequirements_CountAsMet_AndRequireNothingButAllTypedObjects()
    {
        // No requirement at all: wood isn't wanted, but an object of type All still passes the
        // test, and collecting it completes the level because nothing is left to meet.
        var level = new LevelFixture();
        Assert.False(level.Score.IsRequired(R(1, Wood)));
        level.Score.CollectIfRequired(R(1, All));
        Assert.True(level.Score.IsCompleted);

        // A null list has to behave like an empty one in each query below, without throwing.
        level.Score.RequiredTypes = null!;
        Assert.False(level.Score.IsRequired(R(1, Wood)));
        Assert.True(level.Score.CheckIfTotalParticlesHasAllReqiredParticlesByType());
        Assert.Equal("0", level.Score.GetDisplayerText(Wood));
    }

    // ---- List primitives ----

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void AddToList_MergesByTheKeyOfTheMode_KeepingTheFirstRecordsIdAndType(bool byId, int entries)
    {
        // Plank0 and Plank1 are both Wood. By id they stay two entries; by type the second adds
        // its 1 to the first, leaving a single Plank0 entry of value 2.
        var level = new LevelFixture(scoreById: byId);
        var list = new List<IdValueModel>();

        level.Score.AddToList(list, R(Id.Plank0, 1, Wood));
        level.Score.AddToList(list, R(Id.Plank1, 1, Wood));

        Assert.Equal(entries, list.Count);
        if (!byId) Assert.Equal((Id.Plank0, 2, Wood), (list[0].Id, list[0].Value, list[0].Type));
    }

    [Fact]
    public void RemoveFromList_TakesOutAnEntryThatReachesZero_ThenReportsNoMatch()
    {
        var level = new LevelFixture();
        var list = new List<IdValueModel>();
        // Traced through: 3 - 2 leaves 1, then 1 - 1 reaches 0 and the entry goes, so the third
        // removal finds nothing and returns false.
        level.Score.AddToList(list, R(3, Wood));

        Assert.True(level.Score.RemoveFromList(list, R(2, Wood)));
        Assert.Equal(1, list[0].Value);
        Assert.True(level.Score.RemoveFromList(list, R(1, Wood)));
        Assert.Empty(list);
        Assert.False(level.Score.RemoveFromList(list, R(1, Wood)));

        level.Score.AddToList(list, R(0, Metal));
        Assert.False(level.Score.RemoveFromList(list, R(1, Metal))); // an entry below 1 is left alone
        Assert.Single(list);
    }

    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(true, 3, true)]    // types are compared in both modes
    [InlineData(false, 1, false)]  // the value must exceed the record's
    public void IsTypeWithNotEnoughAmount_ComparesTypesAndValues(bool byId, int requiredValue, bool expected)
    {
        // The ids differ (Plank1 against Plank0), yet the by-id row with value 3 still expects
        // true, so the id is not consulted. Equal values, 1 against 1, do not count as lacking.
        var level = new LevelFixture(scoreById: byId);

        Assert.Equal(expected, level.Score.IsTypeWithNotEnoughAmount([R(Id.Plank1, requiredValue, Wood)], R(Id.Plank0, 1, Wood)));
    }

    // ---- Display queries ----

    [Theory]
    [InlineData(3, 1, "2")]
    [InlineData(3, 3, "0")]
    [InlineData(3, 5, "0")]
    [InlineData(12, 0, "12")]
    public void DisplayerTextAndColour_ShowWhatIsMissing(int required, int collected, string text)
    {
        // The text is required minus collected with a floor of zero: 3 - 1 shows 2, while 3 - 5
        // shows 0 and not -2. The metal requirement is never met here, so the level stays open
        // while wood is collected past its need.
        var level = new LevelFixture(required: [R(required, Wood), R(1, Metal)]);
        for (int i = 0; i < collected; i++) level.Score.CollectIfRequired(R(1, Wood));

        // Asks with a Melon record although the pieces collected were cubes: by type, any wood
        // record reads the same tally.
        Assert.Equal(text, level.Score.GetDisplayerText(R(Id.Melon, 1, Wood)));
        Assert.Equal(collected >= required, level.Score.IsEnough(Wood));
        Assert.Equal(collected >= required ? LevelFixture.Done : LevelFixture.NotDone, level.Score.GetEnoughColor(R(1, Wood)));
    }

    [Fact]
    public void DisplayQueries_KeyWithoutRequirement_ShowZeroInTheCompletedColour()
    {
        // By id, a Brick has no requirement even though it shares the type Food with the banana,
        // so it shows 0 and counts as done. A Banana record typed Concrete still finds the banana
        // requirement, at 0 of 2.
        var level = new LevelFixture(scoreById: true, required: [R(Id.Banana, 2, Food)]);

        Assert.Equal("0", level.Score.GetDisplayerText(R(Id.Brick, 1, Food)));
        Assert.Equal(LevelFixture.Done, level.Score.GetEnoughColor(R(Id.Brick, 1, Food)));
        Assert.True(level.Score.IsEnough(Id.Brick));
        Assert.Equal(LevelFixture.NotDone, level.Score.GetEnoughColor(R(Id.Banana, 1, Concrete)));
    }

    [Fact]
    public void DisplayQueries_ForAll_UseTheSumsOfEveryRequirementAndEveryCollection()
    {
        // Required is 2 + 3 = 5 and collected is 1 + 1 = 2, so 3 are missing. The metal piece
        // counts because the All entry makes each object required.
        var level = new LevelFixture(required: [R(2, Wood), R(3, All)]);
        level.Score.CollectIfRequired(R(1, Wood));
        level.Score.CollectIfRequired(R(1, Metal));

        Assert.Equal(5, level.Score.GetRequiredAmount(All));
        Assert.Equal("3", level.Score.GetDisplayerText(All));
        Assert.Equal(LevelFixture.NotDone, level.Score.GetEnoughColor(All));
    }

    // ---- Feasibility ----

    [Fact]
    public void ById_APieceLeavingPlay_EndsTheLevelAsLostWhenTheRestCannotComplete()
    {
        // Two bananas needed and two in play. Losing one without collecting it leaves 2 missing
        // and 1 in play, so the level is lost at once.
        var level = new LevelFixture(scoreById: true, required: [R(Id.Banana, 2, Food)]);
        PutInPlay(level.Score, R(Id.Banana, 1, Food), 2);

        level.Score.RemoveFromTotalParticleList(R(Id.Banana, 1, Food));

        Assert.Equal(["lose", "ended"], level.Events);
    }

    [Fact]
    public void ByType_TooFewOfARequiredTypeLeft_EndsTheLevelAsLost()
    {
        var level = new LevelFixture(required: [R(3, Wood)]);
        PutInPlay(level.Score, R(1, Wood), 3);

        // After this cut 2 are missing and 2 are in play. That exact balance can still be
        // completed, so no event may be raised yet.
        Cut(level.Score, R(1, Wood));
        Assert.Empty(level.Events);
        level.Score.RemoveFromTotalParticleList(R(1, Wood)); // falls out of play: 2 missing, 1 in play

        Assert.Equal(["lose", "ended"], level.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MoreCollectedThanRequired_WithNoneOfThatKeyLeft_DoesNotEndTheLevel(bool byId)
    {
        // Wood 3 and Metal 2 required; four wood pieces are cut while the metal is still in play.
        var level = new LevelFixture(scoreById: byId, required: [R(Id.Plank0, 3, Wood), R(Id.Iron, 2, Metal)]);
        IdValueModel wood = R(Id.Plank0, 1, Wood), metal = R(Id.Iron, 1, Metal);
        PutInPlay(level.Score, wood, 4);
        PutInPlay(level.Score, metal, 2);

        // Wood ends at 4 collected of 3 with none in play. The surplus must not be read as a
        // shortage, and an empty entry for a key already met must not end the level.
        for (int i = 0; i < 4; i++) Cut(level.Score, wood);
        Assert.Empty(level.Events);

        Cut(level.Score, metal);
        Cut(level.Score, metal);
        Assert.Equal(["win", "ended"], level.Events);
    }

    [Fact]
    public void AllRequirement_CountsWhatWasCollectedTowardsItsNeed()
    {
        // All 5: two collected, then units fall out of play.
        var level = new LevelFixture(required: [R(5, All)]);
        PutInPlay(level.Score, R(1, Wood), 3);
        PutInPlay(level.Score, R(1, Metal), 3);
        // Both cuts together leave 3 missing and 4 in play, so one more unit may be lost before
        // the level can't be completed. Without crediting the 2 collected, the need would still be
        // 5 and the level would be lost here.
        Cut(level.Score, R(1, Wood));
        Cut(level.Score, R(1, Metal));

        level.Score.RemoveFromTotalParticleList(R(1, Wood)); // 3 missing, 3 in play
        Assert.Empty(level.Events);

        level.Score.RemoveFromTotalParticleList(R(1, Metal)); // 3 missing, 2 in play
        Assert.Equal(["lose", "ended"], level.Events);
    }

    [Fact]
    public void CompletingCut_WinsBeforeItsRemovalRunsTheFeasibilityCheck()
    {
        var level = new LevelFixture(required: [R(1, Wood)]);
        PutInPlay(level.Score, R(1, Wood));

        // Collection wins the level, then removal empties the pieces in play and runs the check.
        // That check must not add a loss after the win, hence the exact event list.
        Cut(level.Score, R(1, Wood));

        Assert.Equal(["win", "ended"], level.Events);
    }

    /// <summary>
    /// Columns: match by id, required, already collected, in play, the piece removed, and whether
    /// the level must end. In each row the removed piece has no matching entry in play, so the
    /// outcome rests on whether the remaining pieces can cover what is missing.
    /// </summary>
    public static TheoryData<bool, IdValueModel[], IdValueModel[], IdValueModel[], IdValueModel, bool> UnmatchedRemovals => new()
    {
        // by id: other planks of the same type are in play and can still complete the requirement
        { true, [R(Id.Plank1, 3, Wood)], [], [R(Id.Plank1, 3, Wood)], R(Id.Plank0, 1, Wood), false },
        // by type: the wood requirement is already met; the metal one can still be met by what is in play
        { false, [R(3, Wood), R(1, Metal)], [R(3, Wood)], [R(1, Metal)], R(1, Wood), false },
        // a key without requirement while the rest can still be met
        { false, [R(1, Metal)], [], [R(1, Metal)], R(1, Glass), false },
        // by type: three wood required, none collected, none in play: the level is lost
        { false, [R(3, Wood)], [], [], R(1, Wood), true },
        // by type: one wood required, none collected, none in play: it can no longer be met either
        { false, [R(1, Wood)], [], [], R(1, Wood), true },
        // by id: the missing bananas are not in play
        { true, [R(Id.Banana, 2, Food)], [R(Id.Banana, 1, Food)], [], R(Id.Banana, 1, Food), true },
    };

    [Theory]
    [MemberData(nameof(UnmatchedRemovals))]
    public void RemovalThatMatchesNothing_EndsTheLevelOnlyWhenItCanNoLongerBeCompleted(
        bool byId, IdValueModel[] required, IdValueModel[] collected, IdValueModel[] inPlay, IdValueModel removed, bool ends)
    {
        var level = new LevelFixture(scoreById: byId, required: required);
        foreach (IdValueModel piece in collected) level.Score.CollectIfRequired(piece);
        foreach (IdValueModel piece in inPlay) level.Score.AddToTotalParticles(piece);
        // Clears anything raised during the set-up, so the assertion sees the effect of the
        // removal alone.
        level.Events.Clear();
        int removalsRaised = 0;
        level.Score.OnRemovedFromTotalCutableParticles += () => removalsRaised++;

        level.Score.RemoveFromTotalParticleList(removed);

        Assert.Equal(ends ? ["lose", "ended"] : [], level.Events);
        // OnRemovedFromTotalCutableParticles stands for a real change to the tally, so a removal
        // that matches nothing leaves it silent even when it ends the level.
        Assert.Equal(0, removalsRaised);
    }

    [Fact]
    public void EndRequests_GoThroughTheGameManagersEndDelay()
    {
        var level = new LevelFixture(required: [R(2, Wood)], endTime: 1f);
        PutInPlay(level.Score, R(1, Wood), 2);

        // One of the two woods is lost, so the level can't be completed. The request is made here,
        // but with an end delay of 1 no event may appear until the host has been stepped.
        level.Score.RemoveFromTotalParticleList(R(1, Wood));
        Assert.Empty(level.Events);
        level.Host.StepUntil(() => level.Events.Count > 0, 70);

        Assert.Equal(["lose", "ended"], level.Events);
    }
}
