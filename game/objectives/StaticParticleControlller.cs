using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Content;

namespace Sawdust.Game.Objectives;

/// <summary>
/// A requirement counter in the 3D scene: a text label showing how many units of the kind named by the particle on the
/// same object are still missing, coloured by whether the requirement is met. It refreshes at the start and after
/// every collection of the level.
/// </summary>
/// <remarks>
/// The start hook takes the particle of its own object, refreshes text and colour once, then subscribes
/// <see cref="DisplayLabelAsCurrentAmountByRequiredAmount"/> and <see cref="DisplayLabelColor"/>, in this order, to the
/// score manager's <see cref="ScoreManager.OnCollected"/>. Without a label or a particle the counter shows nothing.
/// </remarks>
public class StaticParticleControlller : Component
{
    /// <summary>Where the count is written and coloured.</summary>
    public TextLabel? textLabel;

    /// <summary>The particle on the same object, taken at the start hook; its record is the kind counted.</summary>
    public Particle? particle { get; private set; }

    private ScoreManager? subscribedTo;

    /// <summary>Writes the units still missing of the particle's kind into the label.</summary>
    public void DisplayLabelAsCurrentAmountByRequiredAmount()
    {
        ScoreManager? score = Score;
        if (score is null || !textLabel.IsAlive() || particle?.IdValue is not { } kind) return;
        textLabel.Text = score.GetDisplayerText(kind);
    }

    /// <summary>Colours the label: not-completed colour while units are missing, completed colour once the requirement is met.</summary>
    public void DisplayLabelColor()
    {
        ScoreManager? score = Score;
        if (score is null || !textLabel.IsAlive() || particle?.IdValue is not { } kind) return;
        textLabel.Color = score.GetEnoughColor(kind);
    }

    /// <summary>Writes <paramref name="Text"/> into the label.</summary>
    public void SetLabel(string Text)
    {
        if (textLabel.IsAlive()) textLabel.Text = Text;
    }

    /// <summary>Takes the particle, refreshes once, then subscribes both refreshes to the score manager's collections.</summary>
    protected override void Started()
    {
        particle = GetComponent<Particle>();
        DisplayLabelAsCurrentAmountByRequiredAmount();
        DisplayLabelColor();
        ScoreManager? score = Score;
        if (score is null) return;
        subscribedTo = score;
        score.OnCollected += DisplayLabelAsCurrentAmountByRequiredAmount;
        score.OnCollected += DisplayLabelColor;
    }

    /// <summary>Lets go of the score manager, so a removed counter is never refreshed.</summary>
    protected override void Destroyed()
    {
        if (subscribedTo is null) return;
        subscribedTo.OnCollected -= DisplayLabelAsCurrentAmountByRequiredAmount;
        subscribedTo.OnCollected -= DisplayLabelColor;
        subscribedTo = null;
    }

    private ScoreManager? Score => ScoreManager.Instance is { } s && s.IsAlive() && s.Scene == Scene ? s : null;
}
