namespace Sawdust.Engine.Ui;

/// <summary>Where text sits in its rectangle. Stored as integers in scene files (0 = upper left … 8 = lower right).</summary>
public enum TextAlignment
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft = 0,

    /// <summary>Top edge, centred.</summary>
    UpperCenter = 1,

    /// <summary>Top edge, right side.</summary>
    UpperRight = 2,

    /// <summary>Vertically centred, left side.</summary>
    MiddleLeft = 3,

    /// <summary>Centred both ways.</summary>
    MiddleCenter = 4,

    /// <summary>Vertically centred, right side.</summary>
    MiddleRight = 5,

    /// <summary>Bottom edge, left side.</summary>
    LowerLeft = 6,

    /// <summary>Bottom edge, centred.</summary>
    LowerCenter = 7,

    /// <summary>Bottom edge, right side.</summary>
    LowerRight = 8,
}
