namespace Sawdust.Engine.Scenes;

/// <summary>
/// Marks a <c>static partial class</c> that the scene-table generator gives a <c>public static ComponentCatalogue Components</c>
/// property: the component classes of its assembly that scene files may create.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentCatalogueAttribute : Attribute;
