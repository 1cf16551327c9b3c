/*
 * Checks the camera's mapping between pixels and world points, the choice of the scene's main
 * camera, and the world bounds of a skinned renderer. Each test builds its own TestHost, and the
 * projection tests get their camera from MakeCamera, which sets the screen size first. No test
 * steps the host, so a change to a transform, a main mark or an active state has to show in the
 * very next query.
 */
using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Ui;
using Sawdust.TestSupport;

namespace Sawdust.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position must be set before LookAt, because the direction to the target is taken from
    /// where the camera stands. With the default size the screen centre is (640, 360).
    /// </summary>
    private static Camera MakeCamera(TestHost host, Vector3 position, Vector3 lookAt, int width = 1280, int height = 720, float fov = 50f)
    {
        host.Scene.Presentation.SetScreenSize(width, height);
        Camera cam = host.Create<Camera>("Main Camera");
        cam.FieldOfView = fov;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Pixel x, pixel y and depth: two opposite corners, the centre and two points off centre,
    /// since an error in aspect or field of view does not show at the centre.
    /// </summary>
    public static TheoryData<float, float, float> ScreenPoints => new()
    {
        { 0f, 0f, 5f },
        { 640f, 360f, 1f },
        { 1280f, 720f, 12f },
        { 100f, 650f, 3.5f },
        { 1200f, 20f, 40f },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenPointToRay_ThenWorldToScreenPoint_RoundTrips(float x, float y, float depth)
    {
        var host = new TestHost();
        Camera cam = MakeCamera(host, new Vector3(1f, 4f, 9f), new Vector3(0f, 1f, 0f));

        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        // A point at the given depth along the view direction, on the ray.
        float along = depth / Vector3.Dot(ray.Direction, cam.ViewDirection);
        // Depth is measured along the view direction, so dividing by the cosine between ray and
        // view gives the longer way along a slanted ray. Starting at the camera instead of
        // ray.Origin works because the ray's line passes through the camera position.
        Vector3 world = cam.Transform.Position + ray.Direction * along;
        Vector3 back = cam.WorldToScreenPoint(world);

        Assert.Equal(x, back.X, 0.05f);
        Assert.Equal(y, back.Y, 0.05f);
        Assert.Equal(depth, back.Z, 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 1e-5f);
        // The ray starts on the near plane: its origin lies Near ahead along the view direction,
        // which towards a corner is more than Near from the camera.
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.ViewDirection), 1e-4f);
    }

    [Fact]
    public void WorldToScreenPoint_UsesBottomLeftOriginWithXRightAndYUp()
    {
        var host = new TestHost();
        // Looking along -z from +z: world +x is screen right, world +y is screen up.
        Camera cam = MakeCamera(host, new Vector3(0f, 0f, 10f), Vector3.Zero);

        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));

        Assert.Equal(640f, centre.X, 1e-3f);
        Assert.Equal(360f, centre.Y, 1e-3f);
        Assert.Equal(10f, centre.Z, 1e-4f);
        Assert.True(right.X > centre.X);
        Assert.Equal(centre.Y, right.Y, 1e-3f);
        Assert.True(up.Y > centre.Y);
        // Vertical field of view: a point at the top edge of the view projects to the top row.
        float top = 10f * MathF.Tan(25f * MathF.PI / 180f);
        // Half of the 50° field of view is 25°, so at distance 10 the top edge is at 10 * tan 25°,
        // about 4.66.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0f, top, 0f)).Y, 0.01f);
    }

    [Fact]
    public void ScreenPointToRay_FollowsTheScreenSize()
    {
        var host = new TestHost();
        Camera cam = MakeCamera(host, new Vector3(0f, 0f, 10f), Vector3.Zero, 800, 600);

        // (400, 300) is the centre only at 800 by 600; a ray worked out for 1280 by 720 would
        // point left and down.
        Ray centre = cam.ScreenPointToRay(new Vector3(400f, 300f, 0f));

        Assert.Equal(-Vector3.UnitZ.Z, centre.Direction.Z, 1e-5f);
        Assert.Equal(0f, centre.Direction.X, 1e-5f);
        Assert.Equal(0f, centre.Direction.Y, 1e-5f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, false)]
    public void TextLabel_HasAScreenPointOnlyInFrontOfTheCamera(float labelZ, bool visible)
    {
        var host = new TestHost();
        MakeCamera(host, new Vector3(0f, 0f, 10f), Vector3.Zero);
        TextLabel label = host.Create<TextLabel>("Label");
        // The camera stands at z = 10 and looks towards -z, so a label at z = 20 is behind it.
        label.Transform.Position = new Vector3(0f, 0f, labelZ);
        label.Offset = new Vector3(1f, 0f, 0f);

        bool shown = label.TryGetScreenPoint(out Vector2 p);

        Assert.Equal(visible, shown);
        // Without the offset the label would project to x = 640, so a larger x shows that the
        // offset is counted in.
        if (visible) Assert.True(p.X > 640f);
    }

    [Fact]
    public void MainCamera_IsTheOneMarkedMain_ElseTheFirst_AndNeverAnInactiveOne()
    {
        var host = new TestHost();
        Camera first = host.Create<Camera>("A");
        Camera second = host.Create<Camera>("B");
        Assert.Same(first, host.Scene.Presentation.MainCamera);

        second.IsMain = true;
        Assert.Same(second, host.Scene.Presentation.MainCamera);

        // The second camera keeps its main mark while inactive, yet the choice falls back to the
        // first.
        second.SceneObject.SetActive(false);
        Assert.Same(first, host.Scene.Presentation.MainCamera);

        first.SceneObject.Destroy();
        Assert.Null(host.Scene.Presentation.MainCamera);
    }

    [Fact]
    public void WorldBounds_OfSkinnedAndMeshRenderers_FollowTheTransform()
    {
        var host = new TestHost();
        var mesh = new Mesh { Vertices = [new(-1f, 0f, -1f), new(1f, 2f, 1f), new(1f, 0f, -1f)] };
        mesh.SetTriangles([0, 1, 2]);
        mesh.RecalculateBounds();
        SkinnedMeshRenderer skinned = host.Create<SkinnedMeshRenderer>("Jelly");
        skinned.SharedMesh = mesh;
        skinned.Transform.Position = new Vector3(0f, 5f, 0f);
        skinned.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        Bounds b = skinned.Bounds;

        // The mesh spans y from 0 to 2: scaled by 2 and moved up by 5 that gives 5 to 9, and the x
        // span of 2 becomes 4.
        Assert.Equal(5f, b.Min.Y, 1e-5f);
        Assert.Equal(9f, b.Max.Y, 1e-5f);
        Assert.Equal(4f, b.Size.X, 1e-5f);
        Assert.Contains(skinned, host.Scene.Presentation.Renderers);
    }
}
