using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Objectives;

// Units in play, the feasibility checks and the merging list primitives.
public partial class ScoreManager
{
    /// <summary>Adds the record to <see cref="TotalCutableParticle"/>, then raises <see cref="OnAddedToTotalCutableParticles"/>.</summary>
    public void AddToTotalParticles(IdValueModel type)
    {
        AddToList(TotalCutableParticle, type);
        OnAddedToTotalCutableParticles?.Invoke();
    }

    /// <summary>
    /// Removes the record's amount from <see cref="TotalCutableParticle"/>. A successful removal raises
    /// <see cref="OnRemovedFromTotalCutableParticles"/> (and with it the feasibility check).
    /// </summary>
    /// <remarks>
    /// A removal that matches nothing (no entry of the key, or one already below 1) leaves the tally unchanged and runs
    /// the feasibility check of the current mode directly, so the end is requested only when the units in play can no
    /// longer complete the level — never for a level that is complete or can still be completed.
    /// </remarks>
    public void RemoveFromTotalParticleList(IdValueModel type)
    {
        if (RemoveFromList(TotalCutableParticle, type)) OnRemovedFromTotalCutableParticles?.Invoke();
        else StartEndGameIfTotalParticlesNotHasAllReqiredParticles();
    }

    // ---- Feasibility ----

    /// <summary>Requests the end of the level when the units in play can no longer complete it, by the current mode.</summary>
    public void StartEndGameIfTotalParticlesNotHasAllReqiredParticles()
    {
        if (ScoreById) StartEndGameIfTotalParticlesNotHasAllReqiredParticlesById();
        else StartEndGameIfTotalParticlesNotHasAllReqiredParticlesByType();
    }

    /// <summary>Requests the end when <see cref="CheckIfTotalParticlesHasAllReqiredParticlesByType"/> fails.</summary>
    public void StartEndGameIfTotalParticlesNotHasAllReqiredParticlesByType()
    {
        if (!CheckIfTotalParticlesHasAllReqiredParticlesByType()) RequestEnd();
    }

    /// <summary>Requests the end when <see cref="CheckIfTotalParticlesHasAllReqiredParticlesById"/> fails.</summary>
    public void StartEndGameIfTotalParticlesNotHasAllReqiredParticlesById()
    {
        if (!CheckIfTotalParticlesHasAllReqiredParticlesById()) RequestEnd();
    }

    private static void RequestEnd()
    {
        GameManager? game = GameManager.Instance;
        if (game.IsAlive()) game.EndGameInvoker();
    }

    /// <summary>
    /// Whether the units in play can still meet every requirement, tested by type in list order. A requirement's need is
    /// what is still missing (required minus collected; for type All its value minus everything collected); a need of 0
    /// or less is met, any other need only when the units in play of that type (for All, all units in play) reach it.
    /// </summary>
    public bool CheckIfTotalParticlesHasAllReqiredParticlesByType()
    {
        List<IdValueModel>? required = RequiredTypes;
        if (required is null) return true;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is null) continue;
            int need;
            int inPlay;
            if (r.Type == Enums.ObjectTypes.All)
            {
                need = r.Value - GetAllElementCount(CollectedTypes);
                inPlay = GetAllElementCount(TotalCutableParticle);
            }
            else
            {
                need = GetRequiredAmount(r.Type) - GetCollectedAmount(r.Type);
                inPlay = GetAmount(TotalCutableParticle, r.Type);
            }
            if (need > 0 && inPlay < need) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether the units in play can still meet every requirement, tested by id in list order: a need (required minus
    /// collected) of 0 or less is met, any other need only when the units in play of that id reach it.
    /// </summary>
    public bool CheckIfTotalParticlesHasAllReqiredParticlesById()
    {
        List<IdValueModel>? required = RequiredTypes;
        if (required is null) return true;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is null) continue;
            int need = GetRequiredAmount(r.Id) - GetCollectedAmount(r.Id);
            if (need > 0 && GetAmount(TotalCutableParticle, r.Id) < need) return false;
        }
        return true;
    }

    // ---- List primitives ----

    /// <summary>
    /// Adds the record's value to the first entry with its key, or appends a copy when there is none. A merged entry keeps
    /// the id and type of the first record added under its key.
    /// </summary>
    public void AddToList(List<IdValueModel> list, IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(type);
        IdValueModel? entry = FindByKey(list, type);
        if (entry is null) list.Add(new IdValueModel(type.Id, type.Value, type.Type));
        else entry.Value += type.Value;
    }

    /// <summary>
    /// Subtracts the record's value from the first entry with its key and takes the entry out when it reaches 0 or less.
    /// False, with nothing changed, when no entry matches or the entry's value is below 1.
    /// </summary>
    public bool RemoveFromList(List<IdValueModel> list, IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(type);
        int at = IndexByKey(list, type);
        if (at < 0 || list[at].Value < 1) return false;
        IdValueModel entry = list[at];
        entry.Value -= type.Value;
        // By index: List.Remove would set up an equality comparer on its first use, an allocation in play.
        if (entry.Value <= 0) list.RemoveAt(at);
        return true;
    }

    private IdValueModel? FindByKey(List<IdValueModel> list, IdValueModel type)
    {
        int at = IndexByKey(list, type);
        return at < 0 ? null : list[at];
    }

    private int IndexByKey(List<IdValueModel> list, IdValueModel type)
    {
        for (int i = 0; i < list.Count; i++)
        {
            IdValueModel? entry = list[i];
            if (entry is null) continue;
            if (ScoreById ? entry.Id == type.Id : entry.Type == type.Type) return i;
        }
        return -1;
    }

    /// <summary>The sum of the values of every entry.</summary>
    public int GetAllElementCount(List<IdValueModel> List)
    {
        if (List is null) return 0;
        int sum = 0;
        for (int i = 0; i < List.Count; i++)
            if (List[i] is { } entry) sum += entry.Value;
        return sum;
    }

    /// <summary>Whether <paramref name="CheckingList"/> has an entry of the record's type whose value exceeds the record's value (types in both modes).</summary>
    public bool IsTypeWithNotEnoughAmount(List<IdValueModel> CheckingList, IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (CheckingList is null) return false;
        for (int i = 0; i < CheckingList.Count; i++)
        {
            IdValueModel? entry = CheckingList[i];
            if (entry is not null && entry.Type == type.Type && entry.Value > type.Value) return true;
        }
        return false;
    }
}
