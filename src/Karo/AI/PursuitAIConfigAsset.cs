namespace Karo;

/// <summary>A driver tuning asset with the pursuit driver's own config beside the shared one.</summary>
public class PursuitAIConfigAsset : BaseAIConfigAsset
{
    public PursuitAIConfig PursuitAIConfig = new();
}
