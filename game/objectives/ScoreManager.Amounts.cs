using System.Globalization;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;

namespace Sawdust.Game.Objectives;

// Amount lookups and the requirement displays' text and colour.
public partial class ScoreManager
{
    /// <summary>The amount of the record's key in <paramref name="List"/>, by the current mode.</summary>
    public int GetAmount(List<IdValueModel> List, IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ScoreById ? GetAmount(List, type.Id) : GetAmount(List, type.Type);
    }

    /// <summary>For All the sum of every entry; otherwise the value of the first entry of <paramref name="Type"/>, or 0.</summary>
    public int GetAmount(List<IdValueModel> List, Enums.ObjectTypes Type)
    {
        if (List is null) return 0;
        if (Type == Enums.ObjectTypes.All) return GetAllElementCount(List);
        for (int i = 0; i < List.Count; i++)
            if (List[i] is { } entry && entry.Type == Type) return entry.Value;
        return 0;
    }

    /// <summary>The value of the first entry of <paramref name="Id"/>, or 0; ids have no wildcard.</summary>
    public int GetAmount(List<IdValueModel> List, Enums.ObjectIds Id)
    {
        if (List is null) return 0;
        for (int i = 0; i < List.Count; i++)
            if (List[i] is { } entry && entry.Id == Id) return entry.Value;
        return 0;
    }

    /// <summary>The required amount of the record's key.</summary>
    public int GetRequiredAmount(IdValueModel type) => GetAmount(RequiredTypes, type);

    /// <summary>The required amount of a type (for All, the sum of every requirement).</summary>
    public int GetRequiredAmount(Enums.ObjectTypes Type) => GetAmount(RequiredTypes, Type);

    /// <summary>The required amount of an id.</summary>
    public int GetRequiredAmount(Enums.ObjectIds Id) => GetAmount(RequiredTypes, Id);

    /// <summary>The collected amount of the record's key.</summary>
    public int GetCollectedAmount(IdValueModel type) => GetAmount(CollectedTypes, type);

    /// <summary>The collected amount of a type (for All, everything collected).</summary>
    public int GetCollectedAmount(Enums.ObjectTypes Type) => GetAmount(CollectedTypes, Type);

    /// <summary>The collected amount of an id.</summary>
    public int GetCollectedAmount(Enums.ObjectIds Id) => GetAmount(CollectedTypes, Id);

    /// <summary>Whether the collected amount of the record's key reaches the required amount.</summary>
    public bool IsEnough(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ScoreById ? IsEnough(type.Id) : IsEnough(type.Type);
    }

    /// <summary>Whether the collected amount of a type reaches the required amount.</summary>
    public bool IsEnough(Enums.ObjectTypes Type) => GetCollectedAmount(Type) >= GetRequiredAmount(Type);

    /// <summary>Whether the collected amount of an id reaches the required amount.</summary>
    public bool IsEnough(Enums.ObjectIds Id) => GetCollectedAmount(Id) >= GetRequiredAmount(Id);

    /// <summary>The counter colour of the record's key: not-completed while more is required than collected, completed otherwise.</summary>
    public Color GetEnoughColor(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ScoreById ? GetEnoughColor(type.Id) : GetEnoughColor(type.Type);
    }

    /// <summary>The counter colour of a type.</summary>
    public Color GetEnoughColor(Enums.ObjectTypes Type) => EnoughColor(GetRequiredAmount(Type) > GetCollectedAmount(Type));

    /// <summary>The counter colour of an id.</summary>
    public Color GetEnoughColor(Enums.ObjectIds Id) => EnoughColor(GetRequiredAmount(Id) > GetCollectedAmount(Id));

    // The colours live on the particle manager; without one the counter stays white.
    private static Color EnoughColor(bool missing)
    {
        ParticleManager? particles = ParticleManager.Instance;
        if (!particles.IsAlive()) return Color.White;
        return missing ? particles.NotCompletedColor : particles.CompletedColor;
    }

    /// <summary>The counter text of the record's key: the units still missing, never below 0, as a plain decimal number.</summary>
    public string GetDisplayerText(IdValueModel type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return ScoreById ? GetDisplayerText(type.Id) : GetDisplayerText(type.Type);
    }

    /// <summary>The counter text of a type.</summary>
    public string GetDisplayerText(Enums.ObjectTypes Type) => MissingText(GetRequiredAmount(Type) - GetCollectedAmount(Type));

    /// <summary>The counter text of an id.</summary>
    public string GetDisplayerText(Enums.ObjectIds Id) => MissingText(GetRequiredAmount(Id) - GetCollectedAmount(Id));

    private static string MissingText(int missing) => Math.Max(0, missing).ToString(CultureInfo.InvariantCulture);
}
