using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Autoplay;

/// <summary>
/// What the level still asks for, read the way a player reads the counters: the requirements, what has been collected,
/// and the objects already in the saw that will count once they are cut.
/// </summary>
/// <remarks>
/// A requirement entry is met by the completion rule of the score manager's mode: by id the collected units of its id,
/// by type those of its material, and for a requirement of type <see cref="Enums.ObjectTypes.All"/> everything
/// collected. Objects the saw has taken but not cut yet count as collected already, so the bot does not send a second
/// object for a need the first one fills.
/// </remarks>
internal static class RequirementNeeds
{
    /// <summary>How an object serves the level.</summary>
    public enum Use
    {
        /// <summary>It fills no open requirement.</summary>
        None,

        /// <summary>It fills an open requirement but leaves more of its kind collected than a requirement of its kind asks for.</summary>
        Surplus,

        /// <summary>It fills an open requirement without overshooting any.</summary>
        Needed,
    }

    /// <summary>How <paramref name="piece"/> serves the level, given every cutable of the scene in <paramref name="all"/>.</summary>
    public static Use UseOf(ScoreManager score, IdValueModel piece, List<Cutable> all)
    {
        List<IdValueModel>? required = score.RequiredTypes;
        if (required is null || !score.IsRequired(piece)) return Use.None;
        bool fillsOpen = false;
        bool overshoots = false;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is null) continue;
            if (score.ScoreById)
            {
                if (r.Id != piece.Id) continue;
                if (Have(score, r, all) < r.Value) fillsOpen = true;
                else overshoots = true;
            }
            else if (r.Type == Enums.ObjectTypes.All)
            {
                if (Have(score, r, all) < r.Value) fillsOpen = true;
            }
            else if (r.Type == piece.Type)
            {
                if (Have(score, r, all) < r.Value) fillsOpen = true;
                else overshoots = true;
            }
        }
        if (!fillsOpen) return Use.None;
        return overshoots ? Use.Surplus : Use.Needed;
    }

    /// <summary>Whether every requirement is met or on its way in the saw.</summary>
    public static bool AllOnTheirWay(ScoreManager score, List<Cutable> all)
    {
        List<IdValueModel>? required = score.RequiredTypes;
        if (required is null) return true;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is not null && Have(score, r, all) < r.Value) return false;
        }
        return true;
    }

    /// <summary>
    /// Units of <paramref name="kind"/>'s key still in play, not counting those already in the saw: what a surplus
    /// object of that kind would leave behind. The score manager's feasibility rule needs at least one of them while a
    /// key is over-collected.
    /// </summary>
    public static int LeftInPlay(ScoreManager score, IdValueModel kind, List<Cutable> all)
    {
        int total = 0;
        for (int i = 0; i < all.Count; i++)
        {
            Cutable c = all[i];
            if (!c.IsAlive() || c.IsCut || !c.IsAvailable || c.IdValue is not { } id) continue;
            if (c.IsLocked) continue;
            if (score.ScoreById ? id.Id == kind.Id : id.Type == kind.Type) total += id.Value;
        }
        return total;
    }

    /// <summary>
    /// How many units of <paramref name="piece"/>'s kind could be lost before the level can no longer be completed:
    /// the units of that kind still free in play minus the units its requirement still needs (the smallest over the
    /// requirements it fills); <see cref="int.MaxValue"/> when only a requirement of type All asks for it.
    /// </summary>
    /// <remarks>At 0 the player cannot afford to lose a single one of them, to a bin or an edge.</remarks>
    public static int Slack(ScoreManager score, IdValueModel piece, List<Cutable> all)
    {
        List<IdValueModel>? required = score.RequiredTypes;
        if (required is null) return int.MaxValue;
        int slack = int.MaxValue;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is null) continue;
            bool fills = score.ScoreById ? r.Id == piece.Id : r.Type != Enums.ObjectTypes.All && r.Type == piece.Type;
            if (!fills) continue;
            int need = r.Value - Have(score, r, all);
            if (need <= 0) continue;
            slack = Math.Min(slack, LeftInPlay(score, piece, all) - need);
        }
        return slack;
    }

    // Collected units of the entry's key plus the units in the saw that will be collected for it.
    private static int Have(ScoreManager score, IdValueModel entry, List<Cutable> all)
    {
        bool wildcard = !score.ScoreById && entry.Type == Enums.ObjectTypes.All;
        int have = wildcard ? score.GetAllElementCount(score.CollectedTypes)
            : score.ScoreById ? score.GetAmount(score.CollectedTypes, entry.Id)
            : score.GetAmount(score.CollectedTypes, entry.Type);
        for (int i = 0; i < all.Count; i++)
        {
            Cutable c = all[i];
            if (!c.IsAlive() || !c.IsLocked || c.IsCut || c.IdValue is not { } id || !score.IsRequired(id)) continue;
            bool counts = wildcard || (score.ScoreById ? id.Id == entry.Id : id.Type == entry.Type);
            if (counts) have += id.Value;
        }
        return have;
    }
}
