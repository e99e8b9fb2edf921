using System.Diagnostics;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Engine.UI;

namespace Karo.Engine;

/// <summary>
/// One running game: clocks, scenes, routines and the engine systems, driven frame by frame.
/// The window backend calls <see cref="Frame"/> once per displayed frame; tests and tools call it
/// (or <see cref="StepFrames"/>) with the frame time they want. Everything runs on the thread that
/// calls it, and that thread sees this runtime as <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? current;

    private readonly List<IRuntimeSystem> systems = new();
    private int systemAt;
    private readonly HookList fixedList = new(Hook.FixedStep);
    private readonly HookList frameList = new(Hook.Frame);
    private readonly HookList lateList = new(Hook.LateFrame);
    private List<Component> pendingStarts = new();
    private List<Component> startsRunning = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject Target, float At)> delayedDestroy = new();
    private readonly bool throwOnHookError;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Logger = options.Logger ?? Logger.Process;
        throwOnHookError = options.ThrowOnHookError;
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        Routines = new RoutineScheduler(this);
        current = this;
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry();
        Input = new InputSystem(options.InputDevice ?? new NullInputDevice());
        InitializeServices(options);
    }

    /// <summary>The runtime on this thread; throws when there is none.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is active on this thread.");

    public static Runtime? CurrentOrNull => current;

    public Logger Logger { get; }

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public ResourceRegistry Resources { get; }

    public InputSystem Input { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>True between the start and the end of <see cref="Frame"/>.</summary>
    public bool InFrame { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Registers a system in its place of the one order every phase of the frame calls them in (see
    /// <see cref="Frame"/>), whichever was made first. Systems of game code go after the engine's mixer and before
    /// its physics, in the order they were added.
    /// </summary>
    public void AddSystem(IRuntimeSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (systems.Contains(system))
        {
            return;
        }

        int rank = RankOf(system);
        int at = systems.Count;
        while (at > 0 && RankOf(systems[at - 1]) > rank)
        {
            at--;
        }

        systems.Insert(at, system);

        // Made from inside a phase (a contact report that starts the first sound, say): the system being called
        // moved up one place and must not be called again.
        if (at <= systemAt)
        {
            systemAt++;
        }
    }

    public T? GetSystem<T>()
        where T : class, IRuntimeSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> seconds:
    /// starts; fixed steps (hooks, fixed-step routines, systems: physics and its reports) while the
    /// accumulator holds a step; the drawn poses; frame hooks, frame and timed routines, systems; after-frame
    /// hooks; drawing; end-of-frame routines; deferred destruction; a pending scene load.
    /// </summary>
    /// <remarks>
    /// Simulation runs at the fixed step, drawing at whatever rate frames come, so the two must be kept apart
    /// with care:
    /// <list type="bullet">
    /// <item>Within a fixed step, hooks run by execution order (<see cref="ExecutionOrderAttribute"/>), then
    /// fixed-step routines, then the physics step and its reports. A hook thus reads the contacts and poses of the
    /// physics step before it; anything it sets acts in this step's physics. Whoever reads another component's
    /// results of the same step must run after it (a car's wheels read the last physics step, then the car reads
    /// their slip: the vehicle package states that order with its parts).</item>
    /// <item>Physics poses change only at the step rate. Between the last step and the frame hooks the physics
    /// writes into each body's transform the blend of its last two step poses by
    /// <see cref="GameTime.FixedStepFraction"/>: what is drawn lags the simulation by up to one step but moves
    /// evenly at any frame rate, and cameras, trails and models placed in frame and after-frame hooks follow it.
    /// At the end of the frame (the systems' end, after drawing and end-of-frame routines) the step pose goes
    /// back, so the next fixed step, its hooks and code between frames see the simulated pose. A transform that
    /// code moved in between is left as it is (the step teleports the body there); a teleport or a new body shows
    /// its new pose at once instead of a blend from the old one.</item>
    /// <item>The engine's systems are made on first use, but every phase calls them in one order, whichever
    /// something touched first (<see cref="RankOf"/>): the settings saver, the UI (lays out from this frame's
    /// input), the renderer (draws what the hooks placed), the mixer (hears what is drawn), systems added by game
    /// code, and the physics last. Last, because its end of frame puts the simulated poses back: everything
    /// before it in that phase, the mixer among them, sees the drawn poses the renderer drew. In the phases of
    /// the fixed step the physics is the only engine system, so its place changes nothing there.</item>
    /// </list>
    /// Fragile: everything from the blend to the systems' end of frame sees drawn poses; a phase that must see
    /// simulated ones (a physics query for game logic) belongs in the fixed step or reads the bodies.
    /// </remarks>
    public void Frame(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (InFrame)
        {
            throw new InvalidOperationException("Frame was called from inside a frame.");
        }

        current = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.BeginFrame(Time.UnscaledDeltaTime);
            RunSystems(SystemPhase.BeginFrame, Time.FrameDeltaTime);

            RunStarts();

            // Fixed steps: the accumulator holds scaled time, so a time scale of 0.5 halves the step count.
            bool stepping = false;
            while (Time.TryBeginFixedStep())
            {
                if (!stepping)
                {
                    // Before anything of the step reads a pose: the end of the last frame normally restored the
                    // simulated poses already, unless a hook error cut that frame short.
                    stepping = true;
                    RunSystems(SystemPhase.BeginFixedSteps, 0f);
                }

                RunStarts();
                fixedList.Run(this);
                Routines.RunFixedStep();
                RunSystems(SystemPhase.FixedStep, Time.FixedDeltaTime);
            }

            Time.EndFixedSteps();
            RunSystems(SystemPhase.EndFixedSteps, Time.FixedStepFraction);

            RunStarts();
            frameList.Run(this);
            Routines.RunFrame();
            float frameDt = Time.FrameDeltaTime;
            RunSystems(SystemPhase.Frame, frameDt);

            RunStarts();
            lateList.Run(this);
            RunSystems(SystemPhase.LateFrame, frameDt);
            RunSystems(SystemPhase.Render, 0f);

            Routines.RunEndOfFrame();
            RunDestroys();
            RunSystems(SystemPhase.EndFrame, 0f);
        }
        finally
        {
            Time.EndFixedSteps();
            Time.EndFrame();
            InFrame = false;
        }

        Scenes.RunPending();
    }

    /// <summary>The registered systems in the order the frame calls them.</summary>
    internal IReadOnlyList<IRuntimeSystem> Systems => systems;

    // Place of a system in the order of the frame's phases (see the remarks of Frame): lower runs first.
    private static int RankOf(IRuntimeSystem system) => system switch
    {
        SettingsSaver => 0,
        UiSystem => 1,
        RenderWorld => 2,
        Mixer => 3,
        PhysicsWorld => 5,
        _ => 4,
    };

    private void RunSystems(SystemPhase phase, float arg)
    {
        // A field, not a local: a hook called from a system (a contact report, say) may add another system, and
        // AddSystem keeps this place on the system being called.
        for (systemAt = 0; systemAt < systems.Count; systemAt++)
        {
            var s = systems[systemAt];
            switch (phase)
            {
                case SystemPhase.BeginFrame:
                    s.BeginFrame(arg);
                    break;
                case SystemPhase.BeginFixedSteps:
                    s.BeginFixedSteps();
                    break;
                case SystemPhase.FixedStep:
                    s.FixedStep(arg);
                    break;
                case SystemPhase.EndFixedSteps:
                    s.EndFixedSteps(arg);
                    break;
                case SystemPhase.Frame:
                    s.Frame(arg);
                    break;
                case SystemPhase.LateFrame:
                    s.LateFrame(arg);
                    break;
                case SystemPhase.Render:
                    s.Render();
                    break;
                default:
                    s.EndFrame();
                    break;
            }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void StepFrames(int frames, float deltaTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Frame(deltaTime);
        }
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each (one fixed step per frame at time scale 1).</summary>
    public void StepFixed(int steps) => StepFrames(steps, Time.FixedDeltaTime);

    /// <summary>Runs frames of the fixed step length until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => StepFixed((int)MathF.Round(seconds / Time.FixedDeltaTime));

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        current = this;
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                root.DestroyNow();
            }
        }

        foreach (var s in systems)
        {
            (s as IDisposable)?.Dispose();
        }

        systems.Clear();
        IsDisposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? found = null;
        ForEachObject(o =>
        {
            if (found is null && o.ActiveInHierarchy && o.CompareTag(tag))
            {
                found = o;
            }
        });
        return found;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ForEachObject(o =>
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
            {
                list.Add(o);
            }
        });
        return list.ToArray();
    }

    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        if (slash >= 0)
        {
            foreach (var root in AllRoots())
            {
                if (root.Name == first && root.ActiveInHierarchy)
                {
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        SceneObject? found = null;
        ForEachObject(o =>
        {
            if (found is null && o.ActiveInHierarchy && o.Name == path)
            {
                found = o;
            }
        });
        return found;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in AllRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    /// <summary>Root objects of the active scene, then of the persistent scene.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Scenes.ActiveScene.RootObjects.ToArray())
        {
            yield return r;
        }

        foreach (var r in Scenes.PersistentScene.RootObjects.ToArray())
        {
            yield return r;
        }
    }

    internal void StopRoutinesOf(SceneObject obj) => Routines.StopAllOf(obj);

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroy.Add((target, Time.Time + delay));
            return;
        }

        switch (target)
        {
            case SceneObject so when !so.PendingDestroy:
                so.PendingDestroy = true;
                pendingDestroy.Add(so);
                break;
            case Component c when !c.PendingDestroy:
                c.PendingDestroy = true;
                pendingDestroy.Add(c);
                break;
        }

        if (!InFrame && !Scenes.ActiveScene.IsBuilding)
        {
            // Outside a frame (set-up code, tools) there is no end of frame to wait for.
            RunDestroys();
        }
    }

    internal void Register(Component c)
    {
        var mask = c.TypeHooks.Hooks;
        if ((mask & HookMask.Kinds.FixedStep) != 0)
        {
            fixedList.Add(c);
        }

        if ((mask & HookMask.Kinds.Frame) != 0)
        {
            frameList.Add(c);
        }

        if ((mask & HookMask.Kinds.LateFrame) != 0)
        {
            lateList.Add(c);
        }

        if (!c.IsStarted && !c.PendingStart)
        {
            c.PendingStart = true;

            // Starts of one batch run in execution order too; equal orders keep their turn.
            int order = c.TypeHooks.Order;
            int at = pendingStarts.Count;
            while (at > 0 && pendingStarts[at - 1].TypeHooks.Order > order)
            {
                at--;
            }

            pendingStarts.Insert(at, c);
        }
    }

    internal void Unregister(Component c)
    {
        fixedList.Remove(c);
        frameList.Remove(c);
        lateList.Remove(c);
    }

    [DebuggerStepThrough]
    internal void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create:
                    c.OnCreate();
                    break;
                case Hook.Enable:
                    c.OnEnable();
                    break;
                case Hook.Start:
                    c.OnStart();
                    break;
                case Hook.FixedStep:
                    c.OnFixedStep();
                    break;
                case Hook.Frame:
                    c.OnFrame();
                    break;
                case Hook.LateFrame:
                    c.OnLateFrame();
                    break;
                case Hook.Disable:
                    c.OnDisable();
                    break;
                case Hook.Destroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception ex) when (!throwOnHookError)
        {
            SwitchOff(c, hook.ToString(), ex);
        }
    }

    /// <summary>Runs one report hook (contacts, triggers, joints) with the same error handling as the others.</summary>
    internal void InvokeReport<TArg>(Component c, Action<Component, TArg> call, TArg arg, string what)
    {
        try
        {
            call(c, arg);
        }
        catch (Exception ex) when (!throwOnHookError)
        {
            SwitchOff(c, what, ex);
        }
    }

    /// <summary>
    /// Something <paramref name="c"/> called on behalf of others (an event's handler, a routine) threw: logged with
    /// the stack, and <paramref name="c"/> goes on. A runtime set to rethrow throws a <see cref="HookException"/>.
    /// </summary>
    internal void ReportHookError(Component c, string hook, Exception ex)
    {
        if (throwOnHookError)
        {
            throw new HookException($"[{c.SceneObject.Name}] {c.GetType().Name}.{hook} failed: {ex.Message}", ex);
        }

        Logger.Write(LogLevel.Error, $"[{c.SceneObject.Name}] {c.GetType().Name}.{hook} failed: {ex}");
    }

    /// <summary>
    /// One of <paramref name="c"/>'s own handlers, called by a system rather than by the frame loop (a pointer event, a
    /// mover contact), threw: handled as a failed hook. A runtime set to rethrow throws a <see cref="HookException"/>.
    /// </summary>
    internal void ReportOwnHookError(Component c, string hook, Exception ex)
    {
        if (throwOnHookError)
        {
            throw new HookException($"[{c.SceneObject.Name}] {c.GetType().Name}.{hook} failed: {ex.Message}", ex);
        }

        SwitchOff(c, hook, ex);
    }

    // One of c's own hooks threw. Called again, it would most likely throw again every step or frame, each time a
    // line with a stack flushed to the log file; so it is logged once and the component is switched off, routines
    // and all, and the rest of the scene goes on. Code that enables it again gives it another chance, and a
    // failure after that (or of the disable hook this runs) switches it off again without another line.
    private void SwitchOff(Component c, string hook, Exception ex)
    {
        if (!c.HookFailed)
        {
            c.HookFailed = true;
            string type = c.GetType().Name;
            Logger.Write(LogLevel.Error, $"[{c.SceneObject.Name}] {type}.{hook} failed; {type} is switched off: {ex}");
        }

        if (c is Behaviour b)
        {
            Routines.StopAll(b);
        }

        c.Enabled = false;
    }

    private void RunStarts()
    {
        while (pendingStarts.Count > 0)
        {
            (pendingStarts, startsRunning) = (startsRunning, pendingStarts);
            for (int i = 0; i < startsRunning.Count; i++)
            {
                var c = startsRunning[i];
                c.PendingStart = false;
                if (c.IsRunning && !c.IsStarted && !c.IsDestroyed)
                {
                    c.IsStarted = true;
                    Invoke(c, Hook.Start);
                }
            }

            startsRunning.Clear();
        }
    }

    private void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            float now = Time.Time;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].At <= now)
                {
                    var target = delayedDestroy[i].Target;
                    delayedDestroy.RemoveAt(i);
                    ScheduleDestroy(target, 0f);
                }
            }
        }

        // Index loop: OnDestroy may destroy more.
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            switch (pendingDestroy[i])
            {
                case SceneObject so:
                    so.DestroyNow();
                    break;
                case Component c:
                    if (!c.IsDestroyed)
                    {
                        c.SceneObject.RemoveComponentNow(c);
                    }

                    break;
            }
        }

        pendingDestroy.Clear();
    }

    private void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var root in AllRoots())
        {
            Visit(root.Transform, visit);
        }

        static void Visit(Transform t, Action<SceneObject> visit)
        {
            visit(t.SceneObject);
            foreach (var child in t.ChildList)
            {
                Visit(child, visit);
            }
        }
    }

    partial void InitializeServices(RuntimeOptions options);

    private enum SystemPhase
    {
        BeginFrame,
        BeginFixedSteps,
        FixedStep,
        EndFixedSteps,
        Frame,
        LateFrame,
        Render,
        EndFrame,
    }
}
