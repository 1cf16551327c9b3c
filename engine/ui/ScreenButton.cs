using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;

namespace Sawdust.Engine.Ui;

/// <summary>
/// Makes its object's rectangle clickable: a press inside, then a release inside, raises <see cref="OnClick"/>.
/// While the pointer hovers or presses, the object's <see cref="ScreenImage"/> and <see cref="ScreenText"/> take the hover or press look.
/// </summary>
/// <remarks>
/// <para>The pointer is the scene's first touch, which on the desktop is the mouse while its button is held; hovering follows
/// the mouse. Only the topmost interactable button under the pointer (the last in drawing order) reacts.
/// A button that is fully transparent (a hidden panel) does not react.</para>
/// <para>The check runs in the button's frame tick, after the input phase, so <see cref="OnClick"/> handlers run inside the tick.</para>
/// </remarks>
public sealed class ScreenButton : Component
{
    private bool pressStartedInside;

    /// <summary>Raised when a press that began inside ends inside. Scene files bind a method to it.</summary>
    public event Action? OnClick;

    /// <summary>Whether the button reacts to the pointer. Default value: true.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Colour the object's graphics are multiplied by while hovered. Default value: a little brighter.</summary>
    public Color HoverTint { get; set; } = new(1.1f, 1.1f, 1.1f, 1f);

    /// <summary>Colour the object's graphics are multiplied by while pressed. Default value: a little darker.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);

    /// <summary>Colour the object's graphics are multiplied by while not interactable. Default value: faded grey.</summary>
    public Color DisabledTint { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    /// <summary>Size factor while hovered. Default value: 1.04.</summary>
    public float HoverScale { get; set; } = 1.04f;

    /// <summary>Size factor while pressed. Default value: 0.95.</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Whether the pointer is over the button this frame and the button is the topmost one there.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Whether a press that began on the button is held with the pointer still over it.</summary>
    public bool IsPressed => pressStartedInside && IsHovered;

    /// <summary>The colour factor of the current look (hover, press, disabled or none).</summary>
    public Color CurrentTint =>
        !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White;

    /// <summary>The size factor of the current look.</summary>
    public float CurrentScale => !Interactable ? 1f : IsPressed ? PressedScale : IsHovered ? HoverScale : 1f;

    /// <summary>Where the button is on screen now.</summary>
    public ScreenFrame Frame => ScreenLayout.FrameOf(SceneObject);

    /// <summary>Raises <see cref="OnClick"/> as a real click would.</summary>
    public void Click() => OnClick?.Invoke();

    /// <inheritdoc />
    protected internal override void Tick()
    {
        Pointer pointer = Scene.Pointer;
        Vector2 position = pointer.MousePosition;
        bool down = false, up = false, canceled = false;
        if (pointer.TouchCount > 0)
        {
            Touch t = pointer.GetTouch(0);
            position = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase == TouchPhase.Ended;
            canceled = t.Phase == TouchPhase.Canceled;
        }
        HandlePointer(position, down, up, canceled);
    }

    /// <summary>One frame of pointer state: where it is, and whether the press began, ended or was cancelled this frame.</summary>
    internal void HandlePointer(Vector2 position, bool pressBegan, bool pressEnded, bool canceled)
    {
        IsHovered = Interactable && Scene.Presentation.TopmostButtonAt(position) == this;
        if (canceled)
        {
            pressStartedInside = false;
            return;
        }
        if (pressBegan)
        {
            pressStartedInside = IsHovered;
            if (pressStartedInside) Scene.Presentation.RaiseButtonPressed();
        }
        if (!pressEnded) return;
        bool click = pressStartedInside && IsHovered;
        pressStartedInside = false;
        if (click) OnClick?.Invoke();
    }

    /// <summary>Whether the button can take the pointer at <paramref name="screenPoint"/> (interactable, visible, inside).</summary>
    internal bool Accepts(Vector2 screenPoint)
    {
        if (!Interactable) return false;
        ScreenFrame f = Frame;
        return f.Alpha > 0.01f && f.Contains(screenPoint);
    }

    /// <inheritdoc />
    protected internal override void Activated()
    {
        Scene.Presentation.ScreenElementCount++;
        Scene.Presentation.AddLiveButton(this);
    }

    /// <inheritdoc />
    protected internal override void Deactivated()
    {
        Scene.Presentation.ScreenElementCount--;
        Scene.Presentation.RemoveLiveButton(this);
        pressStartedInside = false;
        IsHovered = false;
    }
}
