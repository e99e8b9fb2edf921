namespace Karo.Engine;

/// <summary>
/// An engine subsystem driven by the runtime's frame (physics, audio, drawing). Each method has a place
/// in the frame; see <see cref="Runtime.Frame"/>.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>At the start of the frame, after input is sampled and before any hook.</summary>
    void BeginFrame(float dt)
    {
    }

    /// <summary>Once per frame that runs fixed steps, before the first one's starts and hooks.</summary>
    void BeginFixedSteps()
    {
    }

    /// <summary>After behaviours' fixed-step hooks and fixed-step routines; <paramref name="dt"/> is the fixed step.</summary>
    void FixedStep(float dt)
    {
    }

    /// <summary>
    /// Every frame after the fixed-step loop, before the frame's starts and hooks; <paramref name="fraction"/> is
    /// <see cref="GameTime.FixedStepFraction"/>.
    /// </summary>
    void EndFixedSteps(float fraction)
    {
    }

    /// <summary>After behaviours' frame hooks and frame routines.</summary>
    void Frame(float dt)
    {
    }

    /// <summary>After behaviours' after-frame hooks.</summary>
    void LateFrame(float dt)
    {
    }

    /// <summary>The drawing phase.</summary>
    void Render()
    {
    }

    /// <summary>After end-of-frame routines and deferred destruction (the physics puts the step poses back here).</summary>
    void EndFrame()
    {
    }
}
