namespace Karo.Engine;

/// <summary>
/// A shared piece of content (mesh, material, clip, settings asset). Instantiating a template keeps
/// references to assets as they are instead of copying them.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Marks the asset destroyed; references to it then test as dead.</summary>
    public void Destroy() => IsDestroyed = true;
}
