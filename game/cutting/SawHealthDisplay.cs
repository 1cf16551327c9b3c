using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;

namespace Sawdust.Game.Cutting;

/// <summary>
/// Shows the saw's health left in a screen text, such as "SAW 2/3", so a player sees what a wrong object costs.
/// </summary>
/// <remarks>The text is rewritten only when the health changes, so the frame tick allocates nothing in between.</remarks>
public sealed class SawHealthDisplay : Component
{
    /// <summary>The saw's health. Set in the scene.</summary>
    public HealthController? Health;

    /// <summary>The text that shows it. Set in the scene.</summary>
    public ScreenText? Text;

    /// <summary>Written before the numbers. Default value: "SAW ".</summary>
    public string Prefix = "SAW ";

    /// <summary>The text's colour while more than one point is left.</summary>
    public Color HealthyColor = Color.White;

    /// <summary>The text's colour at one point or none.</summary>
    public Color LowColor = new(1f, 0.35f, 0.3f);

    private int shown = int.MinValue;

    protected override void Tick()
    {
        if (!Health.IsAlive() || !Text.IsAlive()) return;
        // Before its start hook the health has not been filled yet; it will start full.
        int left = Health.State == ComponentState.Started ? Health.CurrentHeath : Health.TotalHealth;
        if (left == shown) return;
        shown = left;
        Text.Text = $"{Prefix}{left}/{Health.TotalHealth}";
        Text.Color = left <= 1 ? LowColor : HealthyColor;
    }
}
