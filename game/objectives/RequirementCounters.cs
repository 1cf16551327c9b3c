using System.Numerics;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Core;

namespace Sawdust.Game.Objectives;

/// <summary>
/// The screen counters of a level, one per requirement: at the start it reads the score manager's
/// <see cref="ScoreManager.RequiredTypes"/> and builds a <see cref="Counter"/> for each requirement that has a label,
/// so a level writes its requirement once and names each counter.
/// </summary>
/// <remarks>
/// <para>The counter template's root is a <see cref="ScreenRect"/>; its child "Label" has the <see cref="ScreenText"/> that
/// shows the label, and a <see cref="RequirementDisplayerUi"/> somewhere in it counts. The first counter stands where
/// the template puts it, each next one <see cref="Spacing"/> reference pixels lower. Every counter is as wide as the
/// longest label needs: <see cref="LabelPadding"/> plus <see cref="WidthPerLetter"/> per letter, at least <see cref="MinWidth"/>.</para>
/// <para>Requirements are matched to <see cref="Labels"/> by position; a requirement without a label gets no counter
/// (a level that counts in the scene instead gives no labels), and a label without a requirement is reported in the
/// debug log and skipped.</para>
/// </remarks>
public class RequirementCounters : Component
{
    /// <summary>The template of one counter.</summary>
    public SceneObject? Counter;

    /// <summary>The label of each requirement's counter, in the order of the requirements.</summary>
    public List<string> Labels = [];

    /// <summary>Reference pixels from one counter to the next, downwards. Default value: 74.</summary>
    public float Spacing = 74f;

    /// <summary>The narrowest counter, reference pixels. Default value: 250.</summary>
    public float MinWidth = 250f;

    /// <summary>Width a counter needs besides its label's letters (margins and the count), reference pixels. Default value: 132.</summary>
    public float LabelPadding = 132f;

    /// <summary>Width of one letter of a label, reference pixels. Default value: 20.</summary>
    public float WidthPerLetter = 20f;

    /// <summary>Builds the counters.</summary>
    protected override void Started()
    {
        ScoreManager? score = ScoreManager.Instance;
        if (!score.IsAlive() || score.Scene != Scene || !Counter.IsAlive() || Labels is null) return;
        List<IdValueModel> required = score.RequiredTypes ?? [];
        if (Labels.Count > required.Count)
            Scene.Log.Write($"RequirementCounters on '{SceneObject.Name}': {Labels.Count} labels for {required.Count} requirements; the extra labels are skipped");
        int count = Math.Min(Labels.Count, required.Count);
        int longest = 0;
        for (int i = 0; i < count; i++) longest = Math.Max(longest, Labels[i]?.Length ?? 0);
        float width = Math.Max(MinWidth, LabelPadding + WidthPerLetter * longest);
        for (int i = 0; i < count; i++)
        {
            if (required[i] is not IdValueModel requirement) continue;
            SceneObject counter = Scene.Instantiate(Counter, Transform);
            counter.Name = $"Counter {Labels[i]}";
            if (counter.GetComponent<ScreenRect>() is ScreenRect rect)
            {
                rect.Offset += new Vector2(0f, -Spacing * i);
                rect.Size = new Vector2(width, rect.Size.Y);
            }
            if (counter.FindChild("Label")?.GetComponent<ScreenText>() is ScreenText label) label.Text = Labels[i] ?? "";
            if (counter.GetComponentInChildren<RequirementDisplayerUi>() is RequirementDisplayerUi display)
                display.Display = new IdValueModel(requirement.Id, requirement.Value, requirement.Type);
        }
    }
}
