using System.Numerics;
using Sawdust.Engine.Input;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Input;
using Sawdust.TestSupport;

namespace Sawdust.Game.Tests.Input;

/// <summary>A scene with one input component whose events are logged by name, driven by the scripted pointer.</summary>
internal sealed class InputFixture
{
    public readonly TestHost Host = new();
    public readonly List<string> Events = [];

    public InputFixture(float swipeDistance = 0f, bool isTouch = true, bool mouseVariant = false)
    {
        Host.Build(h =>
        {
            SceneObject obj = h.Create("input");
            Controller = mouseVariant ? obj.AddComponent<ClickController>() : obj.AddComponent<TouchController>();
            SetField(Controller, "IsTouch", isTouch);
            SetField(Controller, "SwipeDistanceRequired", swipeDistance);
        });
        if (Controller.IsDestroyed) return;
        Controller.OnClickDown += () => Events.Add("Down");
        Controller.OnClickHold += () => Events.Add("Hold");
        Controller.OnClickUp += () => Events.Add("Up");
        Controller.OnClickUpNoSwiped += () => Events.Add("UpNoSwiped");
        Controller.OnSwipeRight += () => Events.Add("SwipeRight");
        Controller.OnSwipeLeft += () => Events.Add("SwipeLeft");
        Controller.OnSwipeUp += () => Events.Add("SwipeUp");
        Controller.OnSwipeDown += () => Events.Add("SwipeDown");
    }

    public ClickEventsController Controller { get; private set; } = null!;

    public ScriptedPointer Script => Host.Scene.Pointer.Script;

    /// <summary>Sets a field the way a scene file does (the three input settings are private scene fields).</summary>
    public static void SetField(Component component, string name, object value)
    {
        var member = ComponentFields.Find(component.GetType(), name) ?? throw new InvalidOperationException($"no scene field {name}");
        ComponentFields.Set(member, component, value);
    }

    /// <summary>Steps until the scripted steps are used up, then one frame more.</summary>
    public void Play()
    {
        Host.StepUntil(() => Script.IsIdle, 120, "the scripted gesture");
        Host.Step();
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
