using System.Globalization;
using Sawdust.Engine.Scenes;
using Sawdust.Game.Content;
using Sawdust.Game.Objectives;

namespace Sawdust.Game.Core;

/// <summary>
/// What a level scene must hold beyond a sound file, checked on the started scene: its number is its file's name,
/// the level it names next exists, it requires something, it labels no more counters than it has requirements, and
/// a row of requirement displays in a level scored by type shows each requirement by a display of that type.
/// </summary>
/// <remarks>A scene without a level manager (the showcase, the template gallery) is no level and passes.</remarks>
public static class LevelRules
{
    /// <summary>Adds one line per broken rule of the started scene <paramref name="sceneName"/> to <paramref name="faults"/>.</summary>
    public static void Check(Scene scene, string sceneName, List<string> faults)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(faults);
        LevelManager? level = scene.FindComponent<LevelManager>(includeInactive: true);
        if (level is null) return;
        string file = $"Scenes/{sceneName}.json";
        if (level.CurrentScene != 0 && int.TryParse(sceneName, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number != level.CurrentScene)
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"{file}: LevelManager.CurrentScene: the level says it is level {level.CurrentScene}, but its file is level {number}"));
        string next = LevelManager.SceneName(level.NextScene);
        if (scene.SceneSource is ISceneSource source && !source.Exists(next))
            faults.Add($"{file}: LevelManager.NextScene: level {next} has no scene (expected the file content/Scenes/{next}.json)");
        if (level.CurrentScene == 0) return;

        ScoreManager? score = scene.FindComponent<ScoreManager>(includeInactive: true);
        int required = score?.RequiredTypes?.Count ?? 0;
        if (required == 0) faults.Add($"{file}: ScoreManager.RequiredTypes: a level must require something (expected at least one requirement)");
        RequirementCounters? counters = scene.FindComponent<RequirementCounters>(includeInactive: true);
        if (required > 0 && counters?.Labels is { } labels && labels.Count > required)
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"{file}: RequirementCounters.Labels: {labels.Count} labels for {required} requirements (expected one label per requirement, in order)"));
        if (score is not null) CheckDisplays(scene, score, file, faults);
    }

    /// <summary>
    /// A display counts what its own particle names. In a level scored by type, the display picked by a requirement's
    /// id must be of the requirement's type, or it counts another requirement: three "Banana" displays for fruit, wood
    /// and metal all showed the fruit's count.
    /// </summary>
    private static void CheckDisplays(Scene scene, ScoreManager score, string file, List<string> faults)
    {
        if (score.ScoreById || score.RequiredTypes is not { } required) return;
        if (scene.FindComponent<RequiredElementGenerator>(includeInactive: true) is null) return;
        ResourceData.Attach(scene);
        for (int i = 0; i < required.Count; i++)
        {
            if (required[i] is not { } r || r.Type == Enums.ObjectTypes.All) continue;
            if (ResourceData.GetStaticObjectById(r.Id)?.GetComponent<Particle>()?.IdValue is not { } shown || shown.Type == r.Type) continue;
            string example = ResourceData.GetStaticObjectByType(r.Type)?.GetComponent<Particle>()?.IdValue is { } fitting ? $", such as {fitting.Id}" : "";
            faults.Add(string.Create(CultureInfo.InvariantCulture,
                $"{file}: ScoreManager.RequiredTypes[{i}]: the level scores by type and shows requirements on displays, but the {r.Id} display counts {shown.Type}, not {r.Type} (expected the id of a {r.Type} display{example})"));
        }
    }
}
