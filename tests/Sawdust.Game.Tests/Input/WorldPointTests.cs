/*
 * Checks how TouchController turns a screen point into a world point by casting a ray from the
 * camera. Build sets up the camera, an optional wall and the input component, and the tests then
 * query points. A hit gives the point on the wall; a miss, a skipped layer or a missing camera
 * gives the screen point back unchanged, so a caller gets no separate sign of a miss.
 */
using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Services;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

public class WorldPointTests
{
    // The screen centre of the default 1280×720 screen.
    private static readonly Vector3 Centre = new(640f, 360f, 0f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host and its scene are
    /// not shared between tests.
    /// </summary>
    private readonly TestHost host = new();
    private Camera camera = null!;
    private TouchController input = null!;

    /// <summary>A camera at z −10 looking along +z at a 10 m box around the origin on <paramref name="layer"/> (or no box).</summary>
    private void Build(int? layer, bool withCamera = true, bool showRay = false)
    {
        host.Build(h =>
        {
            if (withCamera)
            {
                camera = h.Create<Camera>("camera");
                camera.Transform.Position = new Vector3(0f, 0f, -10f);
            }
            if (layer is int l)
            {
                SceneObject wall = h.Create("wall");
                wall.Layer = l;
                wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 10f);
            }
            input = h.Create<TouchController>("input");
            // These fields are set by name inside the Build callback, so they are in place when
            // creation code runs.
            InputFixture.SetField(input, "IsTouch", true);
            InputFixture.SetField(input, "ShowRay", showRay);
        });
        host.StepPhysics(1);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void RayHitsACollider_GivesTheHitPoint()
    {
        Build(layer: 0);
        // The wall is 10 deep and centred on the origin, so its near face lies at z = 0 − 5 = −5.
        AssertClose(new Vector3(0f, 0f, -5f), input.GetRayPoint(Centre));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(12)]
    public void SkippedLayers_AreNotHit_SoTheScreenPointComesBack(int layer)
    {
        Build(layer);
        // The wall still stands in front of the camera; a hit would give z −5 instead of the
        // screen point.
        Assert.Equal(Centre, input.GetRayPoint(Centre));
    }

    [Fact]
    public void EmptySky_OrNoCamera_GivesTheScreenPointItself()
    {
        Build(layer: null);
        var p = new Vector3(100f, 200f, 0f);
        Assert.Equal(p, input.GetRayPoint(p));

        // A second instance brings its own host. The wall is present here, so the missing camera
        // alone causes the fallback.
        var bare = new WorldPointTests();
        bare.Build(layer: 0, withCamera: false);
        Assert.Equal(p, bare.input.GetRayPoint(p));
    }

    [Fact]
    public void WorldPositions_AreComputedAnew_UnderTheMovedCamera()
    {
        Build(layer: 0);
        input.SetInitialPosition(Centre);
        input.SetEndPosition(Centre);
        AssertClose(new Vector3(0f, 0f, -5f), input.GetInitialWorldPosition());

        // The stored points are screen positions, so moving the camera by (2, 1) moves the hit of
        // the centre ray by the same amount. Start and end coincide, and the direction between
        // them must be zero, not NaN.
        camera.Transform.Position = new Vector3(2f, 1f, -10f);

        AssertClose(new Vector3(2f, 1f, -5f), input.GetInitialWorldPosition());
        Assert.Equal(Vector3.Zero, input.GetInitialToEndWorld());
        Assert.Equal(Vector3.Zero, input.GetInitialToEndDirection());
    }

    [Fact]
    public void ShowRay_DrawsOneDebugLinePerRay()
    {
        Build(layer: 0, showRay: true);
        int before = host.Scene.DebugLines.Count;

        input.GetRayPoint(Centre);

        Assert.Equal(before + 1, host.Scene.DebugLines.Count);
        DebugLine line = host.Scene.DebugLines.GetLine(host.Scene.DebugLines.Count - 1);
        // The line has the full length of 1000, although the wall stands about 5 units ahead of
        // the camera.
        Assert.Equal(1000f, Vector3.Distance(line.From, line.To), 2);
        Assert.True(line.DepthTest);
    }
}
