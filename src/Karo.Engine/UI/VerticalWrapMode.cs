namespace Karo.Engine.UI;

/// <summary>What text does at the bottom of its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>All lines are drawn, spilling out of the rectangle if need be.</summary>
    Overflow,

    /// <summary>Only the lines that fit whole in the rectangle are drawn.</summary>
    Truncate,
}
