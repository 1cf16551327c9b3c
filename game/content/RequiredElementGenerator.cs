using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Content;

/// <summary>
/// Builds a row of static display objects along its local x, one per requirement of the level, centred on itself;
/// each display's own components show its requirement. The displays become children of the generator's object.
/// </summary>
/// <remarks>
/// A display is the static template whose root particle has the requirement's id, whatever the level's scoring mode.
/// A requirement without such a template is skipped and the later displays close up, so that row is no longer centred.
/// </remarks>
public class RequiredElementGenerator : Component, IGeneration
{
    /// <summary>Spacing of the displays along local x.</summary>
    public float DistanceBetweenObjects;

    /// <summary>Generate at the start hook.</summary>
    public bool GenerateOnStart;

    /// <summary>Local x of the next display.</summary>
    public float LatestXPosition { get; private set; }

    /// <summary>Builds the row from the score manager's requirements; nothing when there are none.</summary>
    public virtual void Generation()
    {
        ScoreManager? score = ScoreManager.Instance;
        if (!score.IsAlive() || score.Scene != Scene) return;
        List<IdValueModel>? required = score.RequiredTypes;
        if (required is null || required.Count == 0) return;
        ResourceData.Attach(Scene);
        LatestXPosition = DistanceBetweenObjects * (required.Count - 1) * -0.5f;
        for (int i = 0; i < required.Count; i++)
        {
            if (required[i] is { } model) GenerateSingle(model);
        }
    }

    /// <summary>Whether generation has been recorded; set only by <see cref="SetIsGeneratedTrue"/>.</summary>
    public virtual bool IsGenerated { get; set; }

    /// <summary>Sets <see cref="IsGenerated"/>.</summary>
    public virtual void SetIsGeneratedTrue() => IsGenerated = true;

    private Action? onGenerated;

    /// <summary>Part of the generation contract; this generator never raises it.</summary>
    public event Action? OnGenerated
    {
        add => onGenerated += value;
        remove => onGenerated -= value;
    }

    /// <summary>
    /// Makes the display of one requirement at local (<see cref="LatestXPosition"/>, 0, 0) with no local rotation, then
    /// steps <see cref="LatestXPosition"/> by <see cref="DistanceBetweenObjects"/>.
    /// </summary>
    /// <returns>The display, or null (and no step) when the requirement's id has no static template.</returns>
    /// <exception cref="ArgumentNullException"><paramref name="model"/> is null.</exception>
    public SceneObject? GenerateSingle(IdValueModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        ResourceData.Attach(Scene);
        SceneObject? template = ResourceData.GetStaticObjectById(model.Id);
        if (!template.IsAlive()) return null;
        SceneObject made = Scene.Instantiate(template);
        made.Transform.SetParent(Transform, keepWorldPose: true);
        made.Transform.LocalRotation = Quaternion.Identity;
        made.Transform.LocalPosition = new Vector3(LatestXPosition, 0f, 0f);
        LatestXPosition += DistanceBetweenObjects;
        return made;
    }

    /// <summary>Generates when <see cref="GenerateOnStart"/> is set.</summary>
    protected override void Started()
    {
        if (GenerateOnStart) Generation();
    }
}
