using System.Collections;

namespace Sawdust.Engine.Scenes;

/// <summary>Makes the lists and arrays of one item type that component members hold, without runtime code generation.</summary>
/// <param name="ItemType">The item type.</param>
/// <param name="NewList">Makes an empty <see cref="List{T}"/> of the item type with the given capacity.</param>
/// <param name="NewArray">Makes an array of the item type with the given length.</param>
public sealed record CollectionInfo(Type ItemType, Func<int, IList> NewList, Func<int, Array> NewArray);
