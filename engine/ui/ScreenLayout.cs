using System.Numerics;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>
/// Lays out the screen overlay: where each element is in screen pixels (origin bottom-left, y up), through the
/// chain of <see cref="ScreenRect"/>s above it, their transforms' scale and tilt, and their animators.
/// </summary>
/// <remarks>Pure engine code with no drawing, so headless tests and the window agree on every rectangle.</remarks>
public static class ScreenLayout
{
    /// <summary>The whole screen in reference pixels (a 720-pixel-high screen), opaque.</summary>
    public static ScreenFrame ScreenFrameOf(Presentation presentation)
    {
        ArgumentNullException.ThrowIfNull(presentation);
        float s = presentation.UiScale;
        return new ScreenFrame(Matrix3x2.CreateScale(s), Vector2.Zero, new Vector2(presentation.ScreenWidth / s, presentation.ScreenHeight / s), 1f);
    }

    /// <summary>
    /// The frame of <paramref name="obj"/>: its own <see cref="ScreenRect"/> placed in its parent's frame; without one,
    /// its parent's frame (the whole screen at the top), with the object's animator applied about the frame's centre.
    /// </summary>
    public static ScreenFrame FrameOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Transform? parent = obj.Transform.Parent;
        ScreenFrame outer = parent is null ? ScreenFrameOf(obj.Scene.Presentation) : FrameOf(parent.SceneObject);
        Animator? animator = obj.GetComponent<Animator>();
        bool animated = animator is not null && animator.IsActiveAndEnabled;
        float animScale = animated ? animator!.Scale : 1f;
        Vector2 animOffset = animated ? animator!.Offset : Vector2.Zero;
        float alpha = outer.Alpha * (animated ? Math.Clamp(animator!.Alpha, 0f, 1f) : 1f);

        ScreenRect? rect = obj.GetComponent<ScreenRect>();
        if (rect is null)
        {
            if (!animated) return outer;
            Vector2 c = outer.Min + outer.Size * 0.5f;
            Matrix3x2 around = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(animScale) * Matrix3x2.CreateTranslation(c + animOffset);
            return new ScreenFrame(around * outer.LocalToScreen, outer.Min, outer.Size, alpha);
        }

        Vector2 aMin = outer.Min + rect.AnchorMin * outer.Size;
        Vector2 aMax = outer.Min + rect.AnchorMax * outer.Size;
        Vector2 span = aMax - aMin;
        Vector2 size = span + rect.Size;
        Vector2 pivotAt = aMin + span * rect.Pivot + rect.Offset + animOffset;
        Vector3 ls = obj.Transform.LocalScale;
        Vector3 xAxis = Vector3.Transform(Vector3.UnitX, obj.Transform.LocalRotation);
        float tilt = MathF.Atan2(xAxis.Y, xAxis.X);
        Matrix3x2 local = Matrix3x2.CreateScale(ls.X * animScale, ls.Y * animScale) * Matrix3x2.CreateRotation(tilt) * Matrix3x2.CreateTranslation(pivotAt);
        return new ScreenFrame(local * outer.LocalToScreen, -rect.Pivot * size, size, alpha);
    }

    /// <summary>
    /// Adds every screen element of type <typeparamref name="T"/> (<see cref="ScreenGraphic"/>, <see cref="ScreenButton"/>)
    /// that is enabled on an active object to <paramref name="results"/> in drawing order: depth first, top-level objects
    /// in creation order, so children draw over their parents and later objects over earlier ones.
    /// </summary>
    public static void Collect<T>(Scene scene, List<T> results) where T : Component
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        if (scene.Presentation.ScreenElementCount == 0) return;
        for (int i = 0; i < scene.RootCount; i++) Collect(scene.GetRoot(i), results);
    }

    private static void Collect<T>(SceneObject obj, List<T> results) where T : Component
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is T g && g.IsActiveAndEnabled && g.State != ComponentState.New) results.Add(g);
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++) Collect(obj.Transform.GetChild(i).SceneObject, results);
    }
}
