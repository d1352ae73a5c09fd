namespace Quorvex.Engine.UI;

/// <summary>Where something sits in a rectangle: row (upper, middle, lower) then column (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word too long for the line) to fit the width.</summary>
    Wrap,

    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the height are not shown (the first line always is).</summary>
    Truncate,

    /// <summary>All lines are shown, past the rectangle if need be.</summary>
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
}
