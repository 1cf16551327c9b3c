namespace Sawdust.Engine.Runtime;

/// <summary>How well the autoplay bot plays (<c>--skill</c>).</summary>
public enum AutoplaySkill
{
    /// <summary>A practised player: quick, exact strokes that follow a moving object. The default.</summary>
    Expert,

    /// <summary>
    /// A new player: reacts late, aims a few pixels off, strokes slowly and overshoots, pauses between objects and now
    /// and then grabs the wrong one where objects crowd. Its win rate over many seeds measures how hard a level is.
    /// </summary>
    Novice,
}
