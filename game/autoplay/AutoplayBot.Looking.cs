using System.Numerics;
using Sawdust.Engine.Physics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;
using Sawdust.Game.Cutting;
using Sawdust.Game.Input;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Autoplay;

// What the bot sees: which objects are worth taking, where things are on the screen, where to tap.
public sealed partial class AutoplayBot
{
    // The draggable layers (7 and 11): a tap spot must have none of them under it.
    private const int DraggableLayers = (1 << 7) | (1 << 11);

    // How fat a press is in the world, in units: a spot of an object counts as free when a ball this wide, pushed in
    // from the camera, meets the object before anything else draggable. The game's items take presses about as wide.
    private const float SightRadius = 0.15f;

    // Spots to press on an object, as fractions of its size on screen, nearest the middle first. Made with the bot: a
    // static table would be made at the bot's first look, in play.
    private readonly Vector2[] spotOffsets =
    [
        new(0f, 0f), new(0f, 0.35f), new(0f, -0.35f), new(0.35f, 0f), new(-0.35f, 0f),
        new(0.3f, 0.3f), new(-0.3f, 0.3f), new(0.3f, -0.3f), new(-0.3f, -0.3f),
        new(0f, 0.6f), new(0f, -0.6f), new(0.6f, 0f), new(-0.6f, 0f),
    ];

    private readonly List<Collider> colliders = new(16);

    // The object to go for next and the saw to bring it to: the most useful object on the screen, nearest to a saw.
    private Cutable? Choose(Scene scene, Camera camera, ScoreManager score, double now, out SawController? toSaw)
    {
        toSaw = null;
        FindSawsAndCutables(scene);
        if (saws.Count == 0) return null;
        // Everything asked for is collected or already in the saw: the level is about to end, nothing to do.
        if (!TakeWrongObjects && RequirementNeeds.AllOnTheirWay(score, cutables)) return null;

        // Order of preference: what the level needs over a safe surplus; then an object whose kind the level cannot
        // afford to lose one more of; then one that shows (not hidden under others); then one on the move (a belt
        // may carry it off); then the one nearest to the saw.
        Cutable? best = null;
        int bestRank = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < cutables.Count; i++)
        {
            Cutable c = cutables[i];
            if (!IsTakeable(c) || IsSkipped(c, now)) continue;
            Vector3 at = PressWorldPoint(c);
            if (!IsOnScreen(camera, scene.Presentation, at)) continue;
            int use = Rank(score, c);
            if (use == 0) continue;
            if (TakeWrongObjects) SawWrongObject = true;
            int rank = use * 8;
            // A new player does not weigh which object is about to be lost: it takes what it needs and sees nearest
            // to its hand.
            if (!IsNovice && !TakeWrongObjects && RequirementNeeds.Slack(score, c.IdValue, cutables) <= 0) rank += 4;
            // The spot and the motion add at most 3: one that cannot reach the best rank so far is not looked at
            // further (the spot's casts are the dear part of looking).
            if (rank + 3 < bestRank) continue;
            if (FindSpot(scene, camera, c, 0, out _)) rank += 2;
            if (!IsNovice && IsMoving(c)) rank += 1;
            if (rank < bestRank) continue;
            SawController nearest = NearestSaw(at, out float distance);
            if (IsNovice) distance = Vector2.Distance(ObjectPoint(camera, c), finger) / Math.Max(1, scene.Presentation.ScreenHeight);
            if (rank > bestRank || (rank == bestRank && distance < bestDistance))
            {
                best = c;
                bestRank = rank;
                bestDistance = distance;
                toSaw = nearest;
            }
        }
        return best;
    }

    // The saws and the cutables of the scene in one walk, each list in the order Scene.FindComponents gives (depth
    // first through active objects, live components in order).
    private void FindSawsAndCutables(Scene scene)
    {
        saws.Clear();
        cutables.Clear();
        for (int i = 0; i < scene.RootCount; i++)
        {
            SceneObject root = scene.GetRoot(i);
            if (!root.IsDestroyed && root.ActiveSelf) CollectSawsAndCutables(root);
        }
    }

    private void CollectSawsAndCutables(SceneObject obj)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            Component c = obj.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            if (c is SawController saw) saws.Add(saw);
            else if (c is Cutable cutable) cutables.Add(cutable);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed && child.ActiveSelf) CollectSawsAndCutables(child);
        }
    }

    // Sliding, rolling or carried along: faster than a slow walk across the table.
    private static bool IsMoving(Cutable c) =>
        c.SceneObject.GetComponent<RigidBody>() is { } body && body.Velocity.LengthSquared() > 0.05f * 0.05f;

    // 2: the level needs it; 1: it fills an open requirement with a surplus that is safe (more of its kind stay in
    // play); 0: not worth taking. A wrong-object bot ranks what is not required as needed.
    private int Rank(ScoreManager score, Cutable c)
    {
        IdValueModel id = c.IdValue;
        if (TakeWrongObjects) return score.IsRequired(id) ? 0 : 2;
        return RequirementNeeds.UseOf(score, id, cutables) switch
        {
            RequirementNeeds.Use.Needed => 2,
            RequirementNeeds.Use.Surplus when RequirementNeeds.LeftInPlay(score, id, cutables) - id.Value >= 1 => 1,
            _ => 0,
        };
    }

    private SawController NearestSaw(Vector3 at, out float distance)
    {
        SawController nearest = saws[0];
        distance = float.MaxValue;
        for (int i = 0; i < saws.Count; i++)
        {
            float d = Vector3.Distance(saws[i].Transform.Position, at);
            if (d >= distance) continue;
            distance = d;
            nearest = saws[i];
        }
        return nearest;
    }

    // The object that came up with the finger, if any: the one whose dragged flag is on.
    private Cutable? HeldObject(Scene scene)
    {
        cutables.Clear();
        scene.FindComponents(cutables);
        for (int i = 0; i < cutables.Count; i++)
            if (cutables[i].IsDragged && !cutables[i].IsLocked) return cutables[i];
        return null;
    }

    private static bool IsTakeable(Cutable? c) =>
        c.IsAlive() && c.SceneObject.ActiveInHierarchy && c.IsAvailable && !c.IsLocked && !c.IsCut && c.IdValue is not null;

    private bool IsSkipped(Cutable c, double now)
    {
        for (int i = skips.Count - 1; i >= 0; i--)
        {
            if (skips[i].Until <= now || !skips[i].Cutable.IsAlive()) skips.RemoveAt(i);
            else if (ReferenceEquals(skips[i].Cutable, c)) return true;
        }
        return false;
    }

    // In front of the camera and inside the screen, a little away from its edges.
    private static bool IsOnScreen(Camera camera, Presentation screen, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        float margin = 0.02f * screen.ScreenHeight;
        return p.Z > camera.Near && p.X >= margin && p.X <= screen.ScreenWidth - margin && p.Y >= margin && p.Y <= screen.ScreenHeight - margin;
    }

    // The middle of what the pick test aims at: the object's collider, else its position.
    private Vector3 PressWorldPoint(Cutable c)
    {
        colliders.Clear();
        c.SceneObject.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].IsActiveAndEnabled && !colliders[i].IsTrigger) return colliders[i].Bounds.Center;
        return c.Transform.Position;
    }

    private Vector2 ObjectPoint(Camera camera, Cutable c)
    {
        Vector3 p = camera.WorldToScreenPoint(PressWorldPoint(c));
        return new Vector2(p.X, p.Y);
    }

    // Picks the spot for press number pressTry on the object: the first spots, nearest the middle, where the object
    // shows with nothing draggable in front of it; when none does (or the visible ones have been tried), a little
    // beside the middle.
    private void ChooseSpot(Scene scene, Camera camera, Cutable c)
    {
        if (FindSpot(scene, camera, c, pressTry, out pressOffset)) return;
        float r = Math.Max(4f, 0.35f * ProjectedRadius(camera, c));
        pressOffset = (pressTry % 3) switch
        {
            0 => Vector2.Zero,
            1 => new Vector2(0f, r),
            _ => new Vector2(r, -r),
        };
    }

    // The skip-th spot (in order of the spot table) where the pointer sees the object first; false when there is none.
    private bool FindSpot(Scene scene, Camera camera, Cutable c, int skip, out Vector2 offset)
    {
        Vector2 centre = ObjectPoint(camera, c);
        float r = ProjectedRadius(camera, c);
        for (int i = 0; i < spotOffsets.Length; i++)
        {
            Vector2 o = spotOffsets[i] * r;
            if (!SeesFirst(scene, camera, centre + o, c)) continue;
            if (skip-- > 0) continue;
            offset = o;
            return true;
        }
        offset = Vector2.Zero;
        return false;
    }

    // Whether the first draggable thing under the screen point is the object itself, as the eye would tell: its drawn
    // mesh is there, not only the box of its collider.
    private static bool SeesFirst(Scene scene, Camera camera, Vector2 point, Cutable c)
    {
        Ray ray = camera.ScreenPointToRay(new Vector3(point, 0f));
        return scene.Physics.SphereCast(ray.Origin, SightRadius, ray.Direction, out RaycastHit hit, float.PositiveInfinity, DraggableLayers)
            && ReferenceEquals(hit.Collider.SceneObject.GetComponentInParent<Cutable>(), c)
            && MeshPick.Meets(c.SceneObject, ray, out _);
    }

    // The object's size on screen in pixels, from its collider's box.
    private float ProjectedRadius(Camera camera, Cutable c)
    {
        colliders.Clear();
        c.SceneObject.GetComponents(colliders);
        Vector3 extents = colliders.Count > 0 ? colliders[0].Bounds.Extents : new Vector3(0.1f);
        float radius = (extents.X + extents.Y + extents.Z) / 3f;
        Vector3 at = camera.WorldToScreenPoint(PressWorldPoint(c));
        float depth = Math.Max(at.Z, camera.Near);
        float focal = camera.Scene.Presentation.ScreenHeight / (2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f)));
        return radius * focal / depth;
    }

    // Where the saw takes objects: the middle of its trigger volume, else the saw itself.
    private Vector2 AimPoint(Camera camera, SawController toSaw)
    {
        Vector3 world = toSaw.Transform.Position;
        colliders.Clear();
        toSaw.SceneObject.GetComponentsInChildren(colliders);
        for (int i = 0; i < colliders.Count; i++)
        {
            if (!colliders[i].IsActiveAndEnabled || !colliders[i].IsTrigger) continue;
            world = colliders[i].Bounds.Center;
            break;
        }
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // A point to tap that has nothing draggable under it, so the tap only starts the level.
    private static Vector2 EmptySpot(Scene scene, Camera camera)
    {
        Presentation screen = scene.Presentation;
        float w = screen.ScreenWidth, h = screen.ScreenHeight;
        ReadOnlySpan<float> xs = [0.5f, 0.25f, 0.75f, 0.1f, 0.9f];
        ReadOnlySpan<float> ys = [0.55f, 0.35f, 0.75f, 0.15f];
        for (int j = 0; j < ys.Length; j++)
        {
            for (int i = 0; i < xs.Length; i++)
            {
                var p = new Vector2(xs[i] * w, ys[j] * h);
                Ray ray = camera.ScreenPointToRay(new Vector3(p, 0f));
                if (!scene.Physics.SphereCast(ray.Origin, 0.2f, ray.Direction, out _, float.PositiveInfinity, DraggableLayers)) return p;
            }
        }
        return new Vector2(0.5f * w, 0.55f * h);
    }

    // The button of the result panel on show: next level after a win, retry after a loss.
    private ScreenButton? ResultButton(Scene scene)
    {
        if (UIManager.Instance is not { } ui || !ReferenceEquals(ui.Scene, scene)) return null;
        Animator? panel = game!.IsGameWon ? ui.YouWinUi : ui.YouLoseUi;
        if (!panel.IsAlive() || !panel.SceneObject.ActiveInHierarchy) return null;
        ScreenButton? button = panel.SceneObject.GetComponentInChildren<ScreenButton>();
        if (button is null || !button.Interactable || button.Frame.Alpha < 0.5f) return null;
        return button;
    }
}
