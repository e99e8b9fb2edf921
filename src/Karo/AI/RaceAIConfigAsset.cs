namespace Karo;

/// <summary>A driver tuning asset with the race driver's own config beside the shared one.</summary>
public class RaceAIConfigAsset : BaseAIConfigAsset
{
    public RaceAIConfig RaceAIConfig = new();
}
