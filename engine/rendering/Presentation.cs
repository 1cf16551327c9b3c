using System.Numerics;
using Sawdust.Engine.Effects;
using Sawdust.Engine.Runtime;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Engine.Rendering;

/// <summary>
/// The scene's presentation state: the screen size, the target frame rate, the light, the main camera,
/// and the registries of what is drawn (renderers, 3D labels, particle effects, screen elements).
/// </summary>
/// <remarks>
/// Components register themselves while they are enabled on an active object, so the drawing backend visits
/// only live things. Headless runs keep the same state (screen size from the options), so cameras, rays and
/// screen layout give the same answers with and without a window.
/// </remarks>
public sealed class Presentation
{
    /// <summary>Warm white sunlight, the light colour when a scene has no <see cref="Light"/>.</summary>
    public static readonly Color DefaultLightColor = new(1f, 0.96f, 0.88f);

    /// <summary>Soft bluish ambient fill, used when a scene has no <see cref="Light"/>.</summary>
    public static readonly Color DefaultAmbient = new(0.42f, 0.45f, 0.52f);

    /// <summary>Light direction when a scene has no <see cref="Light"/>: from above, front-left.</summary>
    public static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));

    /// <summary>The screen height that screen-element sizes and font sizes are authored for. Default value: 720.</summary>
    public const float ReferenceHeight = 720f;

    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<TextLabel> labels = [];
    private readonly List<ParticleEffect> particleEffects = [];
    private readonly List<ScreenButton> buttonScratch = [];
    private readonly List<ScreenButton> liveButtons = [];
    private int targetFrameRate = 60;
    private long topmostFrame = -1;
    private Vector2 topmostPoint;
    private ScreenButton? topmost;

    internal Presentation(Scene scene) => Scene = scene;

    /// <summary>The scene presented.</summary>
    public Scene Scene { get; }

    /// <summary>Screen width in pixels. Default value: 1280.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Screen height in pixels. Default value: 720.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>
    /// The narrowest screen, in reference pixels, that the overlay is laid out for: on a screen narrower than this for
    /// its height, the overlay shrinks with the width, so pills along the top edge never run into each other. The widest
    /// top row needs it: a counter with a long label (PLASTIC THINGS) or the two saws' pills on the one side and the
    /// centred level number leave 1,144 pixels; a 16:9 screen is wider than this for its height and keeps full size.
    /// </summary>
    public const float ReferenceMinWidth = 1180f;

    /// <summary>
    /// The factor from reference pixels (a 720-pixel-high screen) to real pixels: screen height / 720, or screen width /
    /// <see cref="ReferenceMinWidth"/> where that is smaller (a narrow window).
    /// </summary>
    public float UiScale => Math.Min(ScreenHeight / ReferenceHeight, ScreenWidth / ReferenceMinWidth);

    /// <summary>Sets the screen size; the window does so whenever it is resized.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A side is not above 0.</exception>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Frames per second the window aims for; 0 or less means as fast as possible. Default value: 60.</summary>
    /// <remarks>The game sets it; headless runs ignore it and step a fixed 1/60 s.</remarks>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Max(0, value);
    }

    /// <summary>Whether the debug overlay (debug lines, frame figures) is drawn; F3 toggles it in the window.</summary>
    public bool DebugOverlay { get; set; }

    /// <summary>The main camera: the first active camera marked main, else the first active camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsMain) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The light in use: the first active <see cref="Light"/>, or null for the defaults.</summary>
    public Light? Light => lights.Count > 0 ? lights[0] : null;

    /// <summary>Direction the light travels (unit length): the active light's, else <see cref="DefaultLightDirection"/>.</summary>
    public Vector3 LightDirection => Light is { } l ? l.Direction : DefaultLightDirection;

    /// <summary>The direct light colour times its intensity.</summary>
    public Color LightColor
    {
        get
        {
            if (Light is not { } l) return DefaultLightColor;
            return new Color(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 1f);
        }
    }

    /// <summary>The ambient colour.</summary>
    public Color AmbientColor => Light is { } l ? l.Ambient : DefaultAmbient;

    /// <summary>Active renderers, in activation order. Do not change the list.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Active 3D text labels, in activation order.</summary>
    public IReadOnlyList<TextLabel> Labels => labels;

    /// <summary>Active particle effects, in activation order.</summary>
    public IReadOnlyList<ParticleEffect> ParticleEffects => particleEffects;

    /// <summary>How many screen elements (texts, images, buttons) are active; the overlay is walked only when some are.</summary>
    public int ScreenElementCount { get; internal set; }

    /// <summary>Raised when a screen button is pressed by the pointer (before its click, which comes with the release).</summary>
    /// <remarks>The game plays its button sound here: a click that loads another scene would cut a later sound off.</remarks>
    public event Action? ButtonPressed;

    internal void RaiseButtonPressed() => ButtonPressed?.Invoke();

    internal void AddCamera(Camera c) => AddOnce(cameras, c);
    internal void RemoveCamera(Camera c) => cameras.RemoveReference(c);
    internal void AddLight(Light l) => AddOnce(lights, l);
    internal void RemoveLight(Light l) => lights.RemoveReference(l);
    internal void AddRenderer(Renderer r) => AddOnce(renderers, r);
    internal void RemoveRenderer(Renderer r) => renderers.RemoveReference(r);
    internal void AddLabel(TextLabel l) => AddOnce(labels, l);
    internal void RemoveLabel(TextLabel l) => labels.RemoveReference(l);
    internal void AddParticleEffect(ParticleEffect p) => AddOnce(particleEffects, p);
    internal void RemoveParticleEffect(ParticleEffect p) => particleEffects.RemoveReference(p);

    /// <summary>Whether an interactable, visible screen button lies under <paramref name="screenPoint"/> (pointer coordinates).</summary>
    /// <remarks>Game input uses it to leave presses that begin on a button to that button.</remarks>
    public bool IsButtonAt(Vector2 screenPoint) => TopmostButtonAt(screenPoint) is not null;

    /// <summary>The topmost button (last in drawing order) that takes the pointer at <paramref name="screenPoint"/>; worked out once per frame and point.</summary>
    /// <remarks>
    /// The live buttons are tested first: when none of them or only one takes the point, that is the answer, and only
    /// when several overlap there is the overlay walked for their drawing order. The pointer is over no button in most
    /// frames of play, so those frames never walk the scene.
    /// </remarks>
    internal ScreenButton? TopmostButtonAt(Vector2 screenPoint)
    {
        long frame = Scene.Clock.FrameCount;
        if (frame == topmostFrame && screenPoint == topmostPoint) return topmost;
        topmost = null;
        int taking = 0;
        for (int i = 0; i < liveButtons.Count; i++)
        {
            ScreenButton b = liveButtons[i];
            if (!b.IsActiveAndEnabled || !b.Accepts(screenPoint)) continue;
            topmost = b;
            taking++;
        }
        if (taking > 1)
        {
            buttonScratch.Clear();
            ScreenLayout.Collect(Scene, buttonScratch);
            topmost = null;
            for (int i = buttonScratch.Count - 1; i >= 0; i--)
            {
                if (buttonScratch[i].Accepts(screenPoint))
                {
                    topmost = buttonScratch[i];
                    break;
                }
            }
            buttonScratch.Clear();
        }
        topmostFrame = frame;
        topmostPoint = screenPoint;
        return topmost;
    }

    internal void AddLiveButton(ScreenButton b) => AddOnce(liveButtons, b);
    internal void RemoveLiveButton(ScreenButton b) => liveButtons.RemoveReference(b);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (list.LastIndexOfReference(item) < 0) list.Add(item);
    }
}
