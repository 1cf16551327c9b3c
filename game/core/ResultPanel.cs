using Sawdust.Engine.Rendering;
using Sawdust.Engine.Scenes;
using Sawdust.Engine.Ui;
using Sawdust.Game.Cutting;

namespace Sawdust.Game.Core;

/// <summary>
/// Fills a result panel when it shows: the lose panel says why the level was lost, the win panel earns its stars by
/// the saw's health left and says so.
/// </summary>
/// <remarks>
/// <para>Sits on the panel's own object and runs each time the panel becomes active, which the UI manager does when
/// the level ends, after the saw's health and the tallies are final. The saw is the level's
/// <see cref="HealthController"/>; a level without one counts as full health.</para>
/// <para>Stars: all of them with no health lost, one fewer while at least half the health is left, and one otherwise.
/// A lost level is lost because the saw broke (no health left) or because what is left in play cannot finish it.</para>
/// </remarks>
public class ResultPanel : Component
{
    /// <summary>Whether this is the win panel (stars and praise) rather than the lose panel (the cause).</summary>
    public bool IsWinPanel;

    /// <summary>The panel's message line.</summary>
    public ScreenText? Message;

    /// <summary>The stars, left to right; the win panel lights the first ones it earns.</summary>
    public List<ScreenImage> Stars = [];

    /// <summary>Colour and shadow of a star not earned.</summary>
    public Color EmptyStarColor = new(0.86f, 0.84f, 0.92f, 1f);

    /// <summary>The shadow of a star not earned.</summary>
    public Color EmptyStarShadow = new(0.6f, 0.56f, 0.7f, 0.9f);

    /// <summary>The win panel's message by stars earned: the first entry for one star, the next for two, and so on.</summary>
    public List<string> WinMessages = [];

    /// <summary>The lose panel's message when the saw broke.</summary>
    public string SawBrokeMessage = "";

    /// <summary>The lose panel's message when what is left cannot finish the level.</summary>
    public string NotEnoughMessage = "";

    private readonly List<Color> litColors = [];
    private readonly List<Color> litShadows = [];

    /// <summary>The stars the last showing earned (the win panel), or 0.</summary>
    public int StarsEarned { get; private set; }

    /// <summary>Whether the last showing of the lose panel blamed the broken saw.</summary>
    public bool SawBroke { get; private set; }

    /// <summary>Remembers the stars' lit look from the template.</summary>
    protected override void Created()
    {
        for (int i = 0; i < Stars.Count; i++)
        {
            litColors.Add(Stars[i].IsAlive() ? Stars[i].Color : Color.White);
            litShadows.Add(Stars[i].IsAlive() ? Stars[i].ShadowColor : Color.Clear);
        }
    }

    /// <summary>Fills the panel as it shows.</summary>
    protected override void Activated() => Refresh();

    /// <summary>Works out the stars or the cause from the level as it is now and writes them into the panel.</summary>
    public void Refresh()
    {
        HealthController? health = Scene.FindComponent<HealthController>();
        int total = health.IsAlive() ? health.TotalHealth : 0;
        int left = health.IsAlive() ? health.CurrentHeath : 0;
        if (IsWinPanel)
        {
            StarsEarned = EarnedStars(Stars.Count, left, total);
            for (int i = 0; i < Stars.Count; i++)
            {
                if (!Stars[i].IsAlive()) continue;
                bool lit = i < StarsEarned;
                Stars[i].Color = lit ? litColors[i] : EmptyStarColor;
                Stars[i].ShadowColor = lit ? litShadows[i] : EmptyStarShadow;
            }
            if (Message.IsAlive() && WinMessages.Count > 0)
                Message.Text = WinMessages[Math.Clamp(StarsEarned - 1, 0, WinMessages.Count - 1)];
            return;
        }
        SawBroke = health.IsAlive() && total > 0 && left <= 0;
        string text = SawBroke ? SawBrokeMessage : NotEnoughMessage;
        if (Message.IsAlive() && text.Length > 0) Message.Text = text;
    }

    /// <summary>
    /// Stars earned with <paramref name="left"/> of <paramref name="total"/> health: all with none lost, one fewer while
    /// at least half is left, one otherwise. No health to lose (a total of 0) earns all of them.
    /// </summary>
    public static int EarnedStars(int stars, int left, int total)
    {
        if (stars <= 0) return 0;
        if (total <= 0 || left >= total) return stars;
        if (left * 2 >= total) return Math.Max(1, stars - 1);
        return 1;
    }
}
