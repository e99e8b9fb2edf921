namespace Karo.Engine.UI;

/// <summary>What text does at the sides of its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines run on past the sides; only '\n' breaks them.</summary>
    Overflow,

    /// <summary>Lines break at spaces, and inside a word only when the word alone is too wide.</summary>
    Wrap,
}
