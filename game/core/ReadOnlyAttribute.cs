namespace Sawdust.Game.Core;

/// <summary>Asks an editor to show a field without letting it be edited. It has no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}
