namespace Sawdust.Game.Core;

/// <summary>The identity and amount of a countable object, a requirement or a tally entry.</summary>
/// <remarks>A reference type: whoever holds one shares it with whoever it is handed to. The score manager stores copies only.</remarks>
public class IdValueModel
{
    /// <summary>Which object kind. Default value: <see cref="Enums.ObjectIds.Banana"/>.</summary>
    public Enums.ObjectIds Id;

    /// <summary>An amount: units a piece counts for, units required, or units in a tally. Default value: 0.</summary>
    public int Value;

    /// <summary>The material kind. Default value: <see cref="Enums.ObjectTypes.None"/>.</summary>
    public Enums.ObjectTypes Type;

    /// <summary>A record with every field at its default.</summary>
    public IdValueModel()
    {
    }

    /// <summary>A record with the given id, amount and type.</summary>
    public IdValueModel(Enums.ObjectIds Id, int Value, Enums.ObjectTypes Type)
    {
        this.Id = Id;
        this.Value = Value;
        this.Type = Type;
    }

    /// <inheritdoc />
    public override string ToString() => $"({Id}, {Value}, {Type})";
}
