using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;

namespace Sawdust.Game.Objectives;

/// <summary>
/// The objectives of the level: what is required (<see cref="RequiredTypes"/>), what has been collected
/// (<see cref="CollectedTypes"/>) and what is still in play (<see cref="TotalCutableParticle"/>). It answers whether an
/// object counts, records collections, reports completion (won, end requested) and requests the end when the units in
/// play can no longer complete the level. One per level scene, published as <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// <para>Entries are keyed by <see cref="IdValueModel.Id"/> when <see cref="ScoreById"/> is true, by
/// <see cref="IdValueModel.Type"/> otherwise; by type a requirement of <see cref="Enums.ObjectTypes.All"/> is a wildcard.
/// The manager's own lists hold copies, never a caller's record.</para>
/// <para>Most operations have a record form that dispatches on the mode to a type form and an id form.
/// Every event is raised synchronously inside the call that caused it.</para>
/// </remarks>
public partial class ScoreManager : Component
{
    [ThreadStatic] private static ScoreManager? instance;

    /// <summary>The published score manager of the level; see <see cref="ManagerInstance"/>.</summary>
    public static ScoreManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The requirements in scene order: per entry the key and, in <see cref="IdValueModel.Value"/>, the units required. Never changed.</summary>
    public List<IdValueModel> RequiredTypes = [];

    /// <summary>Units collected so far, at most one entry per key. Replaced by a new empty list at the creation hook.</summary>
    public List<IdValueModel> CollectedTypes = [];

    /// <summary>Units still in play, at most one entry per key. Replaced by a new empty list at the creation hook.</summary>
    public List<IdValueModel> TotalCutableParticle = [];

    /// <summary>Score by object id (true) or by material type (false). Default value: false.</summary>
    public bool ScoreById;

    /// <summary>Set when the requirements are first found complete.</summary>
    public bool IsCompleted { get; set; }

    /// <summary>Raised after each collection.</summary>
    public event Action? OnCollected;

    /// <summary>Raised each time the requirements are found complete.</summary>
    public event Action? OnCompleted;

    /// <summary>Raised after each registration of units in play.</summary>
    public event Action? OnAddedToTotalCutableParticles;

    /// <summary>Raised after each successful removal of units from play.</summary>
    public event Action? OnRemovedFromTotalCutableParticles;

    /// <summary>Publishes the instance and starts empty tallies.</summary>
    protected override void Created()
    {
        ManagerInstance.TryPublish(ref instance, this);
        CollectedTypes = [];
        TotalCutableParticle = [];
    }

    /// <summary>
    /// Wires the manager's own checks, in this order: the completion check to <see cref="OnCollected"/>; the completed flag,
    /// the game manager's win mark and its end request to <see cref="OnCompleted"/>; the feasibility check to
    /// <see cref="OnRemovedFromTotalCutableParticles"/>.
    /// </summary>
    /// <remarks>
    /// The win mark is not given while the level is already ending as lost: a saw that broke, or a tally that could no
    /// longer be met, decided the level, and a cut that completes it inside the end delay (the saw still cuts what it
    /// holds) must not turn "the saw broke" into a win.
    /// </remarks>
    protected override void Started()
    {
        OnCollected += CheckIfCompleted;
        OnCompleted += SetIsCompletedTrue;
        GameManager? game = GameManager.Instance;
        if (game.IsAlive())
        {
            markedGame = game;
            OnCompleted += MarkGameWon;
            OnCompleted += game.EndGameInvoker;
        }
        OnRemovedFromTotalCutableParticles += StartEndGameIfTotalParticlesNotHasAllReqiredParticles;
    }

    /// <summary>Sets <see cref="IsCompleted"/>.</summary>
    public void SetIsCompletedTrue() => IsCompleted = true;

    private GameManager? markedGame;

    private void MarkGameWon()
    {
        if (markedGame.IsAlive() && !markedGame.IsLossPending) markedGame.SetIsGameWonAsWin();
    }

    // ---- Requirement test ----

    /// <summary>Whether an object with this record counts toward the requirements, by the current mode.</summary>
    public bool IsRequired(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ScoreById ? IsRequiredId(type.Id) : IsRequiredType(type.Type);
    }

    /// <summary>True for <see cref="Enums.ObjectTypes.All"/>; otherwise whether a requirement has type All or <paramref name="Type"/>.</summary>
    /// <remarks>Keys only, not amounts: a kind stays required after its requirement is met.</remarks>
    public bool IsRequiredType(Enums.ObjectTypes Type)
    {
        if (Type == Enums.ObjectTypes.All) return true;
        List<IdValueModel>? required = RequiredTypes;
        if (required is null) return false;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is not null && (r.Type == Enums.ObjectTypes.All || r.Type == Type)) return true;
        }
        return false;
    }

    /// <summary>Whether a requirement has id <paramref name="Id"/>.</summary>
    public bool IsRequiredId(Enums.ObjectIds Id)
    {
        List<IdValueModel>? required = RequiredTypes;
        if (required is null) return false;
        for (int i = 0; i < required.Count; i++)
        {
            IdValueModel? r = required[i];
            if (r is not null && r.Id == Id) return true;
        }
        return false;
    }

    // ---- Collection ----

    /// <summary>Collects the record when it is required, by the current mode.</summary>
    public void CollectIfRequired(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (ScoreById) CollectIfRequiredId(type);
        else CollectIfRequiredType(type);
    }

    /// <summary>Collects the record when its type is required.</summary>
    public void CollectIfRequiredType(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsRequiredType(type.Type)) Collect(type);
    }

    /// <summary>Collects the record when its id is required.</summary>
    public void CollectIfRequiredId(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsRequiredId(type.Id)) Collect(type);
    }

    /// <summary>Adds the record to <see cref="CollectedTypes"/>, then raises <see cref="OnCollected"/>.</summary>
    public void Collect(IdValueModel type)
    {
        AddToList(CollectedTypes, type);
        OnCollected?.Invoke();
    }

    // ---- Completion ----

    /// <summary>Raises <see cref="OnCompleted"/> when every requirement is met, by the current mode.</summary>
    public void CheckIfCompleted()
    {
        if (ScoreById) CheckIfCompletedById();
        else CheckIfCompletedByType();
    }

    /// <summary>
    /// Raises <see cref="OnCompleted"/> when, for every requirement in order, the collected amount of its type reaches its
    /// value; for a requirement of type All the sum of everything collected counts. An empty list counts as met.
    /// </summary>
    public void CheckIfCompletedByType()
    {
        List<IdValueModel>? required = RequiredTypes;
        if (required is not null)
        {
            for (int i = 0; i < required.Count; i++)
            {
                IdValueModel? r = required[i];
                if (r is null) continue;
                int collected = r.Type == Enums.ObjectTypes.All ? GetAllElementCount(CollectedTypes) : GetAmount(CollectedTypes, r.Type);
                if (collected < r.Value) return;
            }
        }
        OnCompleted?.Invoke();
    }

    /// <summary>Raises <see cref="OnCompleted"/> when, for every requirement in order, the collected amount of its id reaches its value.</summary>
    public void CheckIfCompletedById()
    {
        List<IdValueModel>? required = RequiredTypes;
        if (required is not null)
        {
            for (int i = 0; i < required.Count; i++)
            {
                IdValueModel? r = required[i];
                if (r is null) continue;
                if (GetAmount(CollectedTypes, r.Id) < r.Value) return;
            }
        }
        OnCompleted?.Invoke();
    }
}
