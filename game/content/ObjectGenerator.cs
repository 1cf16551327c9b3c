using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Core;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Content;

using Support = Sawdust.Game.Support.Support;

/// <summary>
/// Fills a box around its object with cuttable objects from the catalogue: for every requirement of the level enough
/// objects of the required kind to meet it plus <see cref="CorrectObjectIncrease"/>, then filler objects up to
/// <see cref="HowMany"/> in all. The objects become children of the generator's object.
/// </summary>
/// <remarks>
/// <para>The box spans ± <see cref="Offset"/> along the generator's local axes. Requirements come from the score
/// manager's <see cref="ScoreManager.RequiredTypes"/>: by id when it scores by id, otherwise by type, where a
/// requirement of type <see cref="Enums.ObjectTypes.All"/> ends the requirement objects and the filler follows. Filler
/// comes from <see cref="Included"/> or from every template not in <see cref="NotIncluded"/>
/// (<see cref="UseIncluded"/>). Random draws use the scene's shared generator.</para>
/// <para>A kind without a template makes no object; <see cref="HowMany"/> is lowered for it all the same, so the
/// level gets no more filler than it would with the template.</para>
/// </remarks>
public class ObjectGenerator : Component, IGeneration
{
    /// <summary>Half-size of the box, along the generator's local x, y and z.</summary>
    public Vector3 Offset;

    /// <summary>Objects to make in all, requirement objects included; lowered by one for each requirement object.</summary>
    public int HowMany;

    /// <summary>Take the filler from <see cref="Included"/> (true) or from every template not in <see cref="NotIncluded"/> (false).</summary>
    public bool UseIncluded;

    /// <summary>Ids that are never filler.</summary>
    public List<Enums.ObjectIds> NotIncluded = [];

    /// <summary>Ids allowed as filler.</summary>
    public List<Enums.ObjectIds> Included = [];

    /// <summary>Lay the objects out in rows along local x (true) or give each a random x (false).</summary>
    public bool ExtendThroughX;

    /// <summary>Step along local x after each object.</summary>
    public float ExtendDistance;

    /// <summary>Generate at the start hook.</summary>
    public bool GenerateOnStart;

    /// <summary>Objects made per requirement beyond the required amount. Default value: 1.</summary>
    public int CorrectObjectIncrease = 1;

    /// <summary>A level object switched off <see cref="GenerationWallDeactivateTime"/> seconds after the start hook; optional.</summary>
    public SceneObject? GenerationWall;

    /// <summary>Delay, in seconds, before <see cref="GenerationWall"/> is switched off.</summary>
    public float GenerationWallDeactivateTime;

    /// <summary>Local x of the next object.</summary>
    public float X { get; private set; }

    /// <summary>Fills the box (see the class remarks), then raises <see cref="OnGenerated"/>.</summary>
    public virtual void Generation()
    {
        ResourceData.Attach(Scene);
        X = -Offset.X;
        ScoreManager? score = ScoreManager.Instance;
        if (score.IsAlive() && score.Scene == Scene && score.RequiredTypes is { } required)
        {
            for (int i = 0; i < required.Count; i++)
            {
                IdValueModel? r = required[i];
                if (r is null) continue;
                List<SceneObject> candidates;
                if (score.ScoreById) candidates = ResourceData.GetObjectsById(r.Id);
                else if (r.Type == Enums.ObjectTypes.All) break;
                else candidates = ResourceData.GetObjectsByType(r.Type);

                int count = r.Value + CorrectObjectIncrease;
                if (count <= 0) continue;
                SceneObject[] templates = [.. candidates];
                for (int n = 0; n < count; n++)
                {
                    GenerateSingle(templates, SetXBeginning: n == 0);
                    HowMany--;
                }
            }
        }

        SceneObject[] filler = UseIncluded ? [.. ResourceData.GetIncludedObjects(Included)] : [.. ResourceData.GetNotIncludedObjects(NotIncluded)];
        for (int n = 0; n < HowMany; n++) GenerateSingle(filler, SetXBeginning: false);
        onGenerated?.Invoke();
    }

    /// <summary>Whether generation has been recorded; set only by <see cref="SetIsGeneratedTrue"/>.</summary>
    public virtual bool IsGenerated { get; set; }

    /// <summary>Sets <see cref="IsGenerated"/>.</summary>
    public virtual void SetIsGeneratedTrue() => IsGenerated = true;

    private Action? onGenerated;

    /// <summary>Raised at the end of <see cref="Generation"/>.</summary>
    public event Action? OnGenerated
    {
        add => onGenerated += value;
        remove => onGenerated -= value;
    }

    /// <summary>
    /// Makes one object from a random template of <paramref name="PossibleObjects"/> at local (<see cref="X"/>, random y,
    /// random z), then steps <see cref="X"/> by <see cref="ExtendDistance"/>. Without rows <see cref="X"/> is drawn at
    /// random first; <paramref name="SetXBeginning"/> puts the object at the start of the x range instead.
    /// </summary>
    /// <returns>The new object, or null when there is no template to choose (nothing is drawn or moved then).</returns>
    public SceneObject? GenerateSingle(SceneObject[]? PossibleObjects, bool SetXBeginning)
    {
        if (PossibleObjects is null || PossibleObjects.Length == 0) return null;
        if (!ExtendThroughX) X = Scene.Random.Range(-Offset.X, Offset.X);
        if (SetXBeginning) X = -Offset.X;
        SceneObject? template = Support.GetRandomSceneObject(Scene.Random, PossibleObjects);
        if (!template.IsAlive()) return null;
        SceneObject made = Scene.Instantiate(template);
        made.Transform.SetParent(Transform, keepWorldPose: true);
        float y = Scene.Random.Range(-Offset.Y, Offset.Y);
        float z = Scene.Random.Range(-Offset.Z, Offset.Z);
        made.Transform.LocalPosition = new Vector3(X, y, z);
        X += ExtendDistance;
        return made;
    }

    /// <summary>Switches <see cref="GenerationWall"/> off after <see cref="GenerationWallDeactivateTime"/> seconds, replacing a pending switch-off.</summary>
    public void DeactivateGenerationWallInvoker()
    {
        CancelInvoke(nameof(DeactivateGenerationWall));
        Invoke(nameof(DeactivateGenerationWall), GenerationWallDeactivateTime);
    }

    /// <summary>Switches <see cref="GenerationWall"/> off, when it is set.</summary>
    public void DeactivateGenerationWall()
    {
        if (GenerationWall.IsAlive()) GenerationWall.SetActive(false);
    }

    /// <summary>Generates when <see cref="GenerateOnStart"/> is set, then schedules the wall's switch-off in every case.</summary>
    protected override void Started()
    {
        if (GenerateOnStart) Generation();
        DeactivateGenerationWallInvoker();
    }
}
