namespace Karo.Content.Modes;

/// <summary>The best drift score of each car file, kept between runs.</summary>
public interface IDriftBests
{
    /// <summary>The best score of <paramref name="carFile"/>, or none before its first run.</summary>
    double? Best(string carFile);

    /// <summary>Keeps <paramref name="score"/> as the best of <paramref name="carFile"/> (the caller checked it is higher).</summary>
    void Submit(string carFile, double score);
}
