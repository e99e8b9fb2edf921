using Karo.Engine;

namespace Karo;

/// <summary>A driver tuning asset holding the shared config.</summary>
public class BaseAIConfigAsset : Asset
{
    public BaseAIConfig AIConfig = new();
}
