namespace Karo;

/// <summary>A driver tuning asset with the drift driver's own config beside the shared one.</summary>
public class DriftAIConfigAsset : BaseAIConfigAsset
{
    public DriftAIConfig DriftAIConfig = new();
}
