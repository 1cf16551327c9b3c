/*
 * Tests ResourceData, the static catalogue of object templates and static displays, which is tied
 * to one scene by Attach and fills its lists on the first lookup. Because that state is shared by
 * the whole process, a test attaches a new host before it looks anything up. Lookups go by id, by
 * type, by inclusion or exclusion list, or by path. Tests that add files work on a temporary copy
 * of the content and delete it afterwards.
 */
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Core;
using Sawdust.TestSupport;
using static Sawdust.Game.Tests.Content.CatalogueContent;
using Id = Sawdust.Game.Core.Enums.ObjectIds;
using Type = Sawdust.Game.Core.Enums.ObjectTypes;

namespace Sawdust.Game.Tests.Content;

public sealed class ResourceDataTests
{
    /// <summary>
    /// Some tests drop the returned host: attaching it is what matters, since the lookups go
    /// through the static class.
    /// </summary>
    private static TestHost Host() => Attach(new TestHost());

    [Fact]
    public void FirstLookup_LoadsBothFoldersInPathOrder_SubfoldersIncluded()
    {
        TestHost host = Host();
        // Attaching loads nothing yet and must also leave behind no templates from an earlier
        // test.
        Assert.Empty(ResourceData.Objects);

        ResourceData.GetObjectById(Id.Melon);
        ResourceData.GetStaticObjectById(Id.Brick);

        Assert.Equal(["Brick_A", "Brick_B", "Cube_All", "Dumbell", "Banana", "Melon", "Plank0", "Plank1", "Wheel"], Names(ResourceData.Objects));
        Assert.Equal(["Brick", "Dumbell", "Melon", "Plank0", "Wheel"], Names(ResourceData.StaticObjects));
        // Templates belong to the attached scene, which is why a new scene needs a catalogue of
        // its own.
        Assert.All(ResourceData.Objects, t => Assert.True(t.IsTemplate && t.Scene == host.Scene));
    }

    [Fact]
    public void ById_TwoBricks_ListHoldsBothInCatalogueOrder_SingleLookupTakesTheFirst()
    {
        Host();

        // Brick_A carries its particle on a child: cuttable templates are searched below the root too.
        Assert.Equal(["Brick_A", "Brick_B"], Names(ResourceData.GetObjectsById(Id.Brick)));
        Assert.Equal("Brick_A", ResourceData.GetObjectById(Id.Brick)!.Name);
        // No match gives null from the single lookup and an empty list from the other, so callers
        // of the first must check for null.
        Assert.Null(ResourceData.GetObjectById(Id.Microwave));
        Assert.Empty(ResourceData.GetObjectsById(Id.Microwave));
    }

    [Theory]
    [InlineData(Type.Wood, new[] { "Plank0", "Plank1" })]
    [InlineData(Type.Metal, new[] { "Dumbell", "Wheel" })]
    [InlineData(Type.All, new[] { "Cube_All" })]   // no wildcard: only templates of type All
    [InlineData(Type.Glass, new string[0])]
    public void ByType_MatchesTheTemplatesOwnTypeExactly(Type type, string[] expected)
    {
        Host();

        Assert.Equal(expected, Names(ResourceData.GetObjectsByType(type)));
    }

    [Fact]
    public void NotIncluded_NoIds_IsTheCatalogueListItself_OtherwiseANewListWithoutThoseIds()
    {
        Host();

        IReadOnlyList<SceneObject> all = ResourceData.GetNotIncludedObjects([]);
        // No copy is made when nothing is excluded, so a caller holds the catalogue's own list and
        // must not change it.
        Assert.Same(ResourceData.Objects, all);
        Assert.Same(ResourceData.Objects, ResourceData.GetNotIncludedObjects(null));
        IReadOnlyList<SceneObject> withoutBricks = ResourceData.GetNotIncludedObjects([Id.Brick]);
        Assert.NotSame(ResourceData.Objects, withoutBricks);
        Assert.Equal(["Cube_All", "Dumbell", "Banana", "Melon", "Plank0", "Plank1", "Wheel"], Names(withoutBricks));
        // Filtering out the two bricks gave 7 names, while the catalogue itself still has all 9.
        Assert.Equal(9, ResourceData.Objects.Count);
    }

    [Fact]
    public void Included_DuplicatesChangeNothing_NoIdsGiveAnEmptyList()
    {
        Host();

        Assert.Equal(Names(ResourceData.GetIncludedObjects([Id.Brick])), Names(ResourceData.GetIncludedObjects([Id.Brick, Id.Brick])));
        // Catalogue order, not the order of the ids.
        Assert.Equal(["Brick_A", "Brick_B", "Wheel"], Names(ResourceData.GetIncludedObjects([Id.Wheel, Id.Brick])));
        Assert.Empty(ResourceData.GetIncludedObjects([]));
        Assert.Empty(ResourceData.GetIncludedObjects(null));
    }

    [Fact]
    public void StaticLookups_UseTheRootParticleOnly()
    {
        Host();

        Assert.Equal("Plank0", ResourceData.GetStaticObjectById(Id.Plank0)!.Name);
        // The Melon display has its particle on a child.
        Assert.Null(ResourceData.GetStaticObjectById(Id.Melon));
        // Cuttable metal templates include a wheel as well, but this lookup gives back a single
        // display.
        Assert.Equal("Dumbell", ResourceData.GetStaticObjectByType(Type.Metal)!.Name);
        Assert.Null(ResourceData.GetStaticObjectByType(Type.Food));
    }

    [Fact]
    public void AfterTheFirstLookup_TemplatesAddedToTheFolder_AreNotSeen_AndTheListsOutliveSceneLoads()
    {
        // The test writes into the content folder, so it uses a copy that other tests do not see.
        string root = CopyToTemp();
        try
        {
            TestHost host = Attach(new TestHost(), root);
            host.Scene.PerformLoad("first");
            // This lookup has to come before the new file is written: it is what fixes the lists.
            ResourceData.GetObjectsById(Id.Brick);
            IReadOnlyList<SceneObject> objects = ResourceData.Objects;
            // Id 4 is the brick's id, as the live-edit test below finds this same template under
            // Id.Brick; left unseen here, it must be missing because of the catalogue and not
            // because of a wrong id.
            File.WriteAllText(Path.Combine(root, "Prefabs/Objects/Brick_C.json"),
                """{ "objects": [ { "name": "Brick_C", "components": [ { "type": "Particle", "IdValue": { "Id": 4, "Type": 5 } } ] } ] }""");

            host.Scene.PerformLoad("second");
            host.Step();

            Assert.Equal(["Brick_A", "Brick_B"], Names(ResourceData.GetObjectsById(Id.Brick)));
            // The same list instance survives the second load, so nothing was rebuilt behind an
            // equal result.
            Assert.Same(objects, ResourceData.Objects);
            Assert.Same(host.Scene, ResourceData.Scene);
        }
        finally
        {
            DeleteQuietly(root);
        }
    }

    [Fact]
    public void ContentReadAfresh_ByALiveEdit_IsReadAfreshByTheCatalogueToo()
    {
        string root = CopyToTemp();
        try
        {
            TestHost host = Attach(new TestHost(), root);
            host.Scene.PerformLoad("first");
            Assert.Equal(["Brick_A", "Brick_B"], Names(ResourceData.GetObjectsById(Id.Brick)));
            File.WriteAllText(Path.Combine(root, "Prefabs/Objects/Brick_C.json"),
                """{ "objects": [ { "name": "Brick_C", "components": [ { "type": "Particle", "IdValue": { "Id": 4, "Type": 5 } } ] } ] }""");

            // The refresh is opened before the scene is replaced and committed after it. The
            // catalogue is then attached again to the same scene, and its next lookup reads the
            // folder with Brick_C in it.
            host.Scene.Content!.BeginRefresh();
            host.Scene.PerformReplace("first");
            host.Scene.Content.CommitRefresh();
            ResourceData.Attach(host.Scene);

            Assert.Equal(["Brick_A", "Brick_B", "Brick_C"], Names(ResourceData.GetObjectsById(Id.Brick)));
        }
        finally
        {
            DeleteQuietly(root);
        }
    }

    [Fact]
    public void AnotherEngineRun_StartsItsOwnCatalogue()
    {
        TestHost first = Host();
        SceneObject firstBrick = ResourceData.GetObjectById(Id.Brick)!;

        TestHost second = Host();
        SceneObject secondBrick = ResourceData.GetObjectById(Id.Brick)!;

        // Checked after the second attach: a template handed out earlier stays with its first
        // scene and is not moved to the new one.
        Assert.Same(first.Scene, firstBrick.Scene);
        Assert.Same(second.Scene, secondBrick.Scene);
        Assert.Same(second.Scene, ResourceData.Scene);
    }

    [Fact]
    public void SceneWithoutContent_EveryLookupIsEmpty()
    {
        // Attached directly to ResourceData instead of through Host, so the scene has no content
        // to read; lookups must answer null or empty and not throw.
        var host = new TestHost();
        ResourceData.Attach(host.Scene);

        Assert.Null(ResourceData.GetObjectById(Id.Brick));
        Assert.Empty(ResourceData.GetNotIncludedObjects([]));
        Assert.Null(ResourceData.GetStaticObjectById(Id.Brick));
        Assert.Null(ResourceData.GetResource("Brick", "Prefabs/StaticObjects/Brick"));
    }

    [Fact]
    public void GetResource_LoadsByPath_NothingForAMissingOne()
    {
        Host();

        Assert.Null(ResourceData.LoadedResources);
        Assert.Equal("Wheel", ResourceData.GetResource("Wheel", "Prefabs/StaticObjects/Wheel")!.Name);
        Assert.Empty(ResourceData.LoadedResources!);
        // A path with no file gives null, not an exception.
        Assert.Null(ResourceData.GetResource("Saw", "Prefabs/StaticObjects/Saw"));
    }

    [Fact]
    public void FaultyTemplate_OneErrorNamingItsFile()
    {
        string root = CopyToTemp();
        try
        {
            File.WriteAllText(Path.Combine(root, "Prefabs/Objects/Broken.json"), """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] } ] }""");
            // Attaching succeeds despite the broken file, because templates are read at the first
            // lookup; the error therefore surfaces there, even when the id asked for is a
            // different one.
            Attach(new TestHost(), root);

            SceneFileException e = Assert.Throws<SceneFileException>(() => ResourceData.GetObjectsById(Id.Brick));

            Assert.Contains("Prefabs/Objects/Broken.json", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            DeleteQuietly(root);
        }
    }
}
