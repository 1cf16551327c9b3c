using System.Numerics;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// A perspective camera. It looks along its object's +z axis with the object's +y as screen up;
/// screen right is therefore <c>Forward × Up</c> (the object's −x), which keeps the right-handed world unmirrored.
/// </summary>
/// <remarks>
/// Screen points are pixels with the origin at the bottom-left corner and y up, the same coordinates the pointer uses.
/// The screen size is the scene's <see cref="Presentation.ScreenWidth"/> × <see cref="Presentation.ScreenHeight"/>:
/// the window's real size when there is one, the size from the options (1280×720 by default) when headless,
/// so rays and projected points agree between the two.
/// </remarks>
public sealed class Camera : Component
{
    private float fieldOfView = 50f;
    private float near = 0.05f;
    private float far = 200f;

    /// <summary>Vertical field of view in degrees, in (0, 180). Default value: 50.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The angle is outside (0, 180).</exception>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view must lie between 0 and 180 degrees.");
            fieldOfView = value;
        }
    }

    /// <summary>Distance of the near clipping plane in metres, above 0. Default value: 0.05.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The distance is not above 0.</exception>
    public float Near
    {
        get => near;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must lie in front of the camera.");
            near = value;
        }
    }

    /// <summary>Distance of the far clipping plane in metres. Default value: 200.</summary>
    /// <remarks>Drawing uses at least <see cref="Near"/> plus a millimetre, so a far plane set before the near one never inverts the view.</remarks>
    public float Far
    {
        get => far;
        set => far = value;
    }

    /// <summary>Whether this is the main camera. The main camera is the first active one marked main, else the first active one.</summary>
    public bool IsMain { get; set; }

    /// <summary>Top colour of the background gradient. Default value: a soft warm blue.</summary>
    public Color SkyTop { get; set; } = new(0.55f, 0.72f, 0.92f);

    /// <summary>Bottom colour of the background gradient (at the horizon). Default value: a pale peach.</summary>
    public Color SkyBottom { get; set; } = new(1f, 0.86f, 0.72f);

    /// <summary>Distance in metres where the haze toward <see cref="SkyBottom"/> begins. Default value: 14.</summary>
    public float HazeStart { get; set; } = 14f;

    /// <summary>Distance in metres where the haze is at its thickest. Default value: 60.</summary>
    public float HazeEnd { get; set; } = 60f;

    /// <summary>The viewing direction in world space (the object's +z).</summary>
    public Vector3 ViewDirection => Transform.Forward;

    /// <summary>Screen right in world space (<c>Forward × Up</c>).</summary>
    public Vector3 ScreenRight => Vector3.Normalize(Vector3.Cross(Transform.Forward, Transform.Up));

    /// <summary>The screen aspect ratio, width over height.</summary>
    public float Aspect
    {
        get
        {
            Presentation p = Scene.Presentation;
            return p.ScreenHeight > 0 ? (float)p.ScreenWidth / p.ScreenHeight : 1f;
        }
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels, origin bottom-left, y up; z is ignored).
    /// It starts on the near plane and has unit length.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        Presentation p = Scene.Presentation;
        float w = Math.Max(1, p.ScreenWidth), h = Math.Max(1, p.ScreenHeight);
        float tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        float nx = 2f * screenPoint.X / w - 1f;
        float ny = 2f * screenPoint.Y / h - 1f;
        Vector3 forward = Transform.Forward, up = Transform.Up;
        Vector3 right = Vector3.Cross(forward, up);
        Vector3 dir = Vector3.Normalize(forward + right * (nx * tanHalf * (w / h)) + up * (ny * tanHalf));
        // Start on the near plane: the point along dir whose depth is Near.
        float depth = Vector3.Dot(dir, forward);
        return new Ray(Transform.Position + dir * (near / depth), dir);
    }

    /// <summary>
    /// The screen point of a world position: x and y in pixels (origin bottom-left, y up), z the distance
    /// in front of the camera along its view direction (negative behind it).
    /// </summary>
    /// <remarks>A point behind the camera gets mirrored x and y; check z before showing anything there.</remarks>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Presentation p = Scene.Presentation;
        float w = Math.Max(1, p.ScreenWidth), h = Math.Max(1, p.ScreenHeight);
        float tanHalf = MathF.Tan(fieldOfView * (MathF.PI / 360f));
        Vector3 forward = Transform.Forward, up = Transform.Up;
        Vector3 right = Vector3.Cross(forward, up);
        Vector3 d = worldPoint - Transform.Position;
        float z = Vector3.Dot(d, forward);
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = Vector3.Dot(d, right) / (safeZ * tanHalf * (w / h));
        float ny = Vector3.Dot(d, up) / (safeZ * tanHalf);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, z);
    }

    /// <summary>The view matrix (world to camera, System.Numerics row-vector layout, camera looking along −z of view space).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>The perspective projection matrix for the current screen size.</summary>
    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * (MathF.PI / 180f), Aspect, near, Math.Max(far, near + 0.001f));

    /// <inheritdoc />
    protected internal override void Activated() => Scene.Presentation.AddCamera(this);

    /// <inheritdoc />
    protected internal override void Deactivated() => Scene.Presentation.RemoveCamera(this);
}
