using Karo.Engine;

namespace Karo.Content;

/// <summary>Registers one area's resources (settings, templates, clips) on a new runtime.</summary>
public interface IContentInstaller
{
    void Install(Runtime runtime);
}
