using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Tests.Core;

namespace Sawdust.Game.Tests.Content;

/// <summary>A level's managers reading the fixture content, and one generator object built in a batch as a scene load would.</summary>
internal sealed class GeneratorLevel<T> where T : Component, new()
{
    public GeneratorLevel(IdValueModel[] required, bool scoreById = false, Action<T>? setUp = null, bool generateOnStart = true)
    {
        Level = new LevelFixture(scoreById: scoreById, required: required, start: false);
        CatalogueContent.Attach(Level.Host);
        Level.Host.Build(h =>
        {
            Generator = h.Create<T>("generator");
            setUp?.Invoke(Generator);
        });
        Level.Host.Step();
    }

    public LevelFixture Level { get; }

    public T Generator { get; private set; } = null!;

    /// <summary>The generated objects, in the order they were made.</summary>
    public List<SceneObject> Made
    {
        get
        {
            var made = new List<SceneObject>();
            for (int i = 0; i < Generator.Transform.ChildCount; i++) made.Add(Generator.Transform.GetChild(i).SceneObject);
            return made;
        }
    }
}
