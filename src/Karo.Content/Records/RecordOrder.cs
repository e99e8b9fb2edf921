namespace Karo.Content.Records;

/// <summary>Which way a value improves.</summary>
public enum RecordOrder
{
    /// <summary>Times: the smaller, the better.</summary>
    LowerIsBetter,

    /// <summary>Scores: the larger, the better.</summary>
    HigherIsBetter,
}
