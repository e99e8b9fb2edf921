using System.Diagnostics;

namespace Karo.Engine.Audio;

/// <summary>
/// The game's sounds, made in code (see <see cref="SoundNames"/>): engines, turbo, tyres per ground,
/// impacts, glass, weapons, footsteps, beeps and a menu music loop. Mono, 48 kHz, deterministic: the
/// same build gives the same samples every time.
/// </summary>
public sealed partial class SoundLibrary
{
    public const int SampleRate = 48000;

    private readonly Dictionary<string, AudioClip> clips;

    private SoundLibrary(Dictionary<string, AudioClip> clips, TimeSpan buildTime)
    {
        this.clips = clips;
        BuildTime = buildTime;
    }

    /// <summary>Wall-clock time <see cref="Build"/> took.</summary>
    public TimeSpan BuildTime { get; }

    public IReadOnlyCollection<string> Names => clips.Keys;

    public int Count => clips.Count;

    /// <summary>The clip of that name.</summary>
    /// <exception cref="KeyNotFoundException">No such clip; the message names it.</exception>
    public AudioClip this[string name] =>
        clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"Sound library: no clip named '{name}'.");

    /// <summary>Loop clips (engines, tyres, wind, music…) as opposed to one-shots.</summary>
    public static bool IsLoop(string name) => Recipes().First(r => r.Name == name).Loop;

    /// <summary>Makes every clip (in parallel; each from its own seed, so the result does not depend on the order).</summary>
    public static SoundLibrary Build()
    {
        var watch = Stopwatch.StartNew();
        var recipes = Recipes();
        var made = new AudioClip[recipes.Count];
        Parallel.For(0, recipes.Count, i =>
        {
            var r = recipes[i];
            var samples = r.Make(new Synth(r.Name, SampleRate));
            made[i] = new AudioClip(r.Name, samples, 1, SampleRate);
        });
        var map = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in made)
        {
            map.Add(clip.Name, clip);
        }

        return new SoundLibrary(map, watch.Elapsed);
    }

    public bool TryGet(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Registers every clip in <paramref name="registry"/> under its name, so content can load it by name.</summary>
    public void RegisterIn(ResourceRegistry registry)
    {
        foreach (var (name, clip) in clips)
        {
            registry.Register(name, clip);
        }
    }

    private static List<(string Name, bool Loop, Func<Synth, float[]> Make)> Recipes()
    {
        var list = new List<(string, bool, Func<Synth, float[]>)>();
        AddVehicle(list);
        AddEngines(list);
        AddEffects(list);
        AddWorld(list);
        return list;
    }
}
