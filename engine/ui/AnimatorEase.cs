namespace Sawdust.Engine.Ui;

/// <summary>How an animator state moves between its keys. Stored as integers in scene files.</summary>
public enum AnimatorEase
{
    /// <summary>Even speed.</summary>
    Linear = 0,

    /// <summary>Fast start, gentle stop.</summary>
    Out = 1,

    /// <summary>Gentle start, fast end.</summary>
    In = 2,

    /// <summary>Gentle at both ends.</summary>
    InOut = 3,

    /// <summary>Overshoots a little and settles: a friendly pop.</summary>
    OutBack = 4,
}
