using Karo.Engine.Physics;

namespace Karo.Engine.Rendering;

/// <summary>
/// The debug overlay of a runtime: which parts are on, and the sources that draw beside the physics. The
/// backend asks <see cref="IsOn"/> once per camera pass and calls <see cref="Draw"/> only then, so an overlay
/// that is off costs one flag test a frame.
/// </summary>
public sealed class DebugDraw
{
    private readonly Runtime runtime;
    private readonly List<(DebugOverlay Overlays, IDebugDrawSource Source)> sources = new();
    private DebugOverlay lastShown = DebugOverlay.All;

    internal DebugDraw(Runtime runtime) => this.runtime = runtime;

    /// <summary>What is shown; <see cref="DebugOverlay.None"/> (the default) draws nothing.</summary>
    public DebugOverlay Overlays { get; set; }

    public bool IsOn => Overlays != DebugOverlay.None;

    /// <summary>Off, or back to what was last shown (everything the first time): the overlay key.</summary>
    public void Toggle()
    {
        if (IsOn)
        {
            lastShown = Overlays;
            Overlays = DebugOverlay.None;
        }
        else
        {
            Overlays = lastShown;
        }
    }

    /// <summary>Adds a source drawn while any of <paramref name="overlays"/> is on.</summary>
    public void Add(IDebugDrawSource source, DebugOverlay overlays)
    {
        Remove(source);
        sources.Add((overlays, source));
    }

    public void Remove(IDebugDrawSource source)
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            if (sources[i].Source == source)
            {
                sources.RemoveAt(i);
            }
        }
    }

    /// <summary>Sends what the overlays show to <paramref name="drawer"/>: physics first, then the sources in the order they were added.</summary>
    public void Draw(IDebugDrawer drawer)
    {
        var on = Overlays;
        if (on == DebugOverlay.None)
        {
            return;
        }

        runtime.GetSystem<PhysicsWorld>()?.DrawDebug(drawer, on);
        for (int i = 0; i < sources.Count; i++)
        {
            if ((sources[i].Overlays & on) != 0)
            {
                sources[i].Source.DrawDebug(drawer, on);
            }
        }
    }
}
