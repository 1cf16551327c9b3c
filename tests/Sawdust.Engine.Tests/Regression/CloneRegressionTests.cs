/*
 * Guards how Instantiate treats plain objects held in component fields, by changing a copy's
 * record and then checking the template's.
 */
using Sawdust.Engine.Scenes;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Regression;

public sealed class CloneRegressionTests
{
    public sealed class Identity
    {
        public int Value;
        public List<int> Tags = [];
    }

    public sealed class Holder : Component
    {
        public Identity Record = new();
        public Identity? Shared;
    }

    // Broke: the cloner copied plain records by reference, so changing a copy's record changed the template's.
    [Fact]
    public void Instantiate_CopiesPlainRecords_AndKeepsSharingInsideTheTree()
    {
        var host = new TestHost();
        SceneObject template = host.Scene.CreateTemplateObject("t");
        Holder h = template.AddComponent<Holder>();
        h.Record.Value = 3;
        h.Record.Tags.Add(1);
        // Two fields now point at one Identity; cloning each field separately would give the copy
        // two, which the final Assert.Same catches.
        h.Shared = h.Record;

        Holder copy = host.Scene.Instantiate(template).GetComponent<Holder>()!;
        copy.Record.Value = 9;
        // Tags is a list of its own, so a shallow copy of the record would still add 2 to the
        // template's.
        copy.Record.Tags.Add(2);

        Assert.Equal(3, h.Record.Value);
        Assert.Equal([1], h.Record.Tags);
        Assert.Same(copy.Record, copy.Shared);
    }
}
