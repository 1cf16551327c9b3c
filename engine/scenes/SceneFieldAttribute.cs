namespace Sawdust.Engine.Scenes;

/// <summary>Marks a private or protected field of a component as settable from scene and template files, and copied on clone.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SceneFieldAttribute : Attribute;
