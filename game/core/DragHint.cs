using System.Numerics;
using Sawdust.Engine.Maths;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Core;

/// <summary>
/// A pointing hand for a level's first steps: it presses on an object, drags it to the saw and lets go, over and over,
/// until the player's first pick-up starts the level.
/// </summary>
/// <remarks>
/// <para>Sits on a screen element anchored at the screen's bottom-left corner, whose offset it moves every frame from
/// the screen point of <see cref="From"/> (the item's cutable body, where there is one, so a nudged item is followed)
/// to that of <see cref="To"/>. Each round: a press (the hand shrinks a little), the stroke, a rest, a fade.</para>
/// <para>It switches its own object off when the game starts; a level may also list the object among those switched
/// off at the start. While a panel covers the level (the pause menu, the level screen) the hand is not drawn and its
/// round waits: it would otherwise move over the menu's buttons.</para>
/// </remarks>
public class DragHint : Component
{
    /// <summary>The object the hand starts on (an item's root or body).</summary>
    public SceneObject? From;

    /// <summary>Where the hand drags to (the saw).</summary>
    public Transform? To;

    /// <summary>Seconds of one round. Default value: 2.</summary>
    public float Period = 2f;

    private ScreenRect? rect;
    private ScreenImage? image;
    private Transform? start;
    private Vector3 baseScale = Vector3.One;
    private float time;
    private GameManager? game;
    private readonly List<ScreenGraphic> graphics = [];
    private bool covered;

    /// <summary>Finds its screen element and the item's body.</summary>
    protected override void Created()
    {
        rect = GetComponent<ScreenRect>();
        image = GetComponent<ScreenImage>();
        baseScale = Transform.LocalScale;
        SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        if (From.IsAlive()) start = From.GetComponentInChildren<Cutable>()?.Transform ?? From.Transform;
    }

    /// <summary>Switches the hint off at the game's start.</summary>
    protected override void Started()
    {
        game = GameManager.Instance;
        if (game is not null && game.Scene == Scene) game.OnGameStarted += Hide;
    }

    protected override void Destroyed()
    {
        if (game is not null) game.OnGameStarted -= Hide;
    }

    /// <summary>Switches the hint off.</summary>
    public void Hide()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Moves the hand along its round.</summary>
    protected override void Tick()
    {
        if (UIManager.IsModalShownIn(Scene) != covered)
        {
            covered = !covered;
            foreach (ScreenGraphic graphic in graphics)
                if (graphic.IsAlive()) graphic.Enabled = !covered;
        }
        if (covered) return;
        Camera? camera = Scene.Presentation.MainCamera;
        if (rect is null || camera is null || !start.IsAlive() || !To.IsAlive()) return;
        float period = Period > 0.1f ? Period : 2f;
        time = (time + Scene.Clock.UnscaledDeltaTime) % period;
        float t = time / period;
        // 0–0.15 press, 0.15–0.65 the stroke, 0.65–0.85 rest on the saw, 0.85–1 fade out.
        float along = Smooth(Math.Clamp((t - 0.15f) / 0.5f, 0f, 1f));
        float press = t < 0.15f ? t / 0.15f : t < 0.85f ? 1f : 1f - (t - 0.85f) / 0.15f;
        Vector3 from = camera.WorldToScreenPoint(start.Position);
        Vector3 to = camera.WorldToScreenPoint(To.Position);
        Vector2 at = PortableMath.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), along);
        float ui = Math.Max(Scene.Presentation.UiScale, 1e-3f);
        rect.Offset = at / ui;
        float scale = 1f - 0.15f * press;
        Transform.LocalScale = baseScale * scale;
        if (image is not null)
        {
            Color c = image.Color;
            image.Color = c with { A = t < 0.85f ? 0.9f : 0.9f * (1f - (t - 0.85f) / 0.15f) };
        }
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
