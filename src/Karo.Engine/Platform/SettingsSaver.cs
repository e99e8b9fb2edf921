namespace Karo.Engine;

/// <summary>Saves changed settings when the runtime shuts down, so a choice made just before quitting is kept.</summary>
internal sealed class SettingsSaver(SettingsStore store) : IRuntimeSystem, IDisposable
{
    public void Dispose()
    {
        if (store.HasUnsavedChanges)
        {
            store.Save();
        }
    }
}
