using System.Runtime.CompilerServices;
using Karo.Engine;

namespace Karo;

/// <summary>
/// Static access to the settings assets. The root asset is the resource "Settings" of the current
/// runtime, loaded on the first read and kept while it stays alive (each runtime has its own, so tests
/// running side by side do not share one).
/// When the resource is missing, or the root lacks one of its two assets, the read logs one error naming
/// what is missing and returns fresh default assets, so callers never meet a null. Defaults stand in
/// only for that read: the next read looks for the resource again and uses it once it exists.
/// </summary>
public static class B
{
    /// <summary>The name of the root settings resource.</summary>
    public const string ResourceName = "Settings";

    private static readonly ConditionalWeakTable<Runtime, State> States = new();

    [ThreadStatic]
    private static Runtime? lastRuntime;

    [ThreadStatic]
    private static State? lastState;

    /// <summary><c>Settings.GameSettings</c> of the loaded root asset.</summary>
    public static GameSettings GameSettings
    {
        get
        {
            var game = Settings.GameSettings;
            if (EngineObject.IsAlive(game))
            {
                return game!;
            }

            var state = Current(out _);
            state.ReportOnce(ref state.ReportedGame, $"The \"{ResourceName}\" resource has no GameSettings; using default game settings.");
            return state.DefaultGame;
        }
    }

    /// <summary><c>Settings.ResourcesSettings</c> of the loaded root asset.</summary>
    public static ResourcesSettings ResourcesSettings
    {
        get
        {
            var resources = Settings.ResourcesSettings;
            if (EngineObject.IsAlive(resources))
            {
                return resources!;
            }

            var state = Current(out _);
            state.ReportOnce(ref state.ReportedResources, $"The \"{ResourceName}\" resource has no ResourcesSettings; using default resources settings (no templates).");
            return state.DefaultResources;
        }
    }

    /// <summary>The loaded root asset, or the defaults while it is missing.</summary>
    private static Settings Settings => Load(Current(out var runtime), runtime);

    private static Settings Load(State state, Runtime runtime)
    {
        if (EngineObject.IsAlive(state._Settings))
        {
            return state._Settings!;
        }

        var loaded = runtime.Resources.Load<Settings>(ResourceName);
        if (loaded is not null)
        {
            state._Settings = loaded;
            state.ReportedMissing = false;
            return loaded;
        }

        if (!state.ReportedMissing)
        {
            object? other = runtime.Resources.Contains(ResourceName) ? runtime.Resources.Load<object>(ResourceName) : null;
            state.ReportOnce(ref state.ReportedMissing, other is not null
                ? $"The resource \"{ResourceName}\" is not a Settings asset (it is a {other.GetType().Name}); using default settings."
                : runtime.Resources.Contains(ResourceName)
                    ? $"The resource \"{ResourceName}\" could not be loaded; using default settings."
                    : $"The resource \"{ResourceName}\" is missing; using default settings.");
        }

        return state.Defaults;
    }

    private static State Current(out Runtime runtime)
    {
        runtime = Runtime.Current;
        if (ReferenceEquals(runtime, lastRuntime) && lastState is not null)
        {
            return lastState;
        }

        lastState = States.GetValue(runtime, _ => new State());
        lastRuntime = runtime;
        return lastState;
    }

    private sealed class State
    {
        public Settings? _Settings;
        public bool ReportedMissing;
        public bool ReportedGame;
        public bool ReportedResources;
        private Settings? defaults;

        public Settings Defaults => defaults ??= Settings.CreateDefault();

        public GameSettings DefaultGame => Defaults.GameSettings!;

        public ResourcesSettings DefaultResources => Defaults.ResourcesSettings!;

        public void ReportOnce(ref bool reported, string message)
        {
            if (!reported)
            {
                reported = true;
                Log.Error(message);
            }
        }
    }
}
