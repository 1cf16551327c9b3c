using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Content;
using Sawdust.Game.Core;

namespace Sawdust.Game.Objectives;

/// <summary>
/// A requirement counter on the screen overlay: it writes how many units of <see cref="Display"/> are still missing into
/// <see cref="Text"/> and colours it by completion, at the start and after every collection of the level.
/// </summary>
/// <remarks>
/// The start hook subscribes <see cref="DisplayAmount"/> and then <see cref="DisplayTextColor"/> to the score
/// manager's <see cref="ScoreManager.OnCollected"/> and calls both once. Nothing else refreshes the counter. The
/// counter holds no count of its own.
/// </remarks>
public class RequirementDisplayerUi : Component
{
    /// <summary>The kind counted: its id in a level scored by id, its type otherwise; its value is not used.</summary>
    public IdValueModel Display = new();

    /// <summary>Where the count is written; optional.</summary>
    public ScreenText? Text;

    private ScoreManager? subscribedTo;

    /// <summary>Writes the units of <see cref="Display"/> still missing into <see cref="Text"/>, when both and a score manager are there.</summary>
    public void DisplayAmount()
    {
        ScoreManager? score = Score;
        if (score is null || !Text.IsAlive() || Display is null) return;
        Text.Text = score.GetDisplayerText(Display);
    }

    /// <summary>
    /// Colours <see cref="Text"/> with the particle manager's not-completed colour while units are missing and its
    /// completed colour afterwards; without a particle manager the text keeps the colour the scene gave it.
    /// </summary>
    public void DisplayTextColor()
    {
        ScoreManager? score = Score;
        ParticleManager? particles = ParticleManager.Instance;
        if (score is null || !Text.IsAlive() || Display is null) return;
        if (!particles.IsAlive() || particles.Scene != Scene) return;
        Text.Color = score.GetEnoughColor(Display);
    }

    /// <summary>Subscribes the two refreshes to the score manager's collections, then refreshes once.</summary>
    protected override void Started()
    {
        ScoreManager? score = Score;
        if (score is not null)
        {
            subscribedTo = score;
            score.OnCollected += DisplayAmount;
            score.OnCollected += DisplayTextColor;
        }
        DisplayAmount();
        DisplayTextColor();
    }

    /// <summary>Lets go of the score manager, so a removed counter is never refreshed.</summary>
    protected override void Destroyed()
    {
        if (subscribedTo is null) return;
        subscribedTo.OnCollected -= DisplayAmount;
        subscribedTo.OnCollected -= DisplayTextColor;
        subscribedTo = null;
    }

    private ScoreManager? Score => ScoreManager.Instance is { } s && s.IsAlive() && s.Scene == Scene ? s : null;
}
