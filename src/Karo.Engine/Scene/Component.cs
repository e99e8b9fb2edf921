using Karo.Engine.Physics;

namespace Karo.Engine;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. The runtime calls the hooks below, in this
/// order, on the main thread. An override calls the base first.
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in a live scene;</item>
/// <item><see cref="OnEnable"/> each time the component starts running (enabled, object active);</item>
/// <item><see cref="OnStart"/> once, before the component's first fixed step or frame;</item>
/// <item><see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/> while running;</item>
/// <item>contact, trigger and joint-break reports after the physics step;</item>
/// <item><see cref="OnDisable"/> when it stops running, <see cref="OnDestroy"/> once at the end.</item>
/// </list>
/// Only overridden hooks cost anything: the runtime lists a component for a per-step hook, and sends it a
/// report, only when its type overrides that hook. Among types, <see cref="ExecutionOrderAttribute"/> orders
/// the per-step hooks and starts. A hook that throws is logged once, with the object's name and the stack, and
/// its component is switched off (<see cref="Enabled"/> false); the frame goes on. A runtime set to rethrow
/// (<see cref="RuntimeOptions.ThrowOnHookError"/>, as tests are) throws instead.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    protected Component()
    {
        TypeHooks = HookMask.Of(GetType());
    }

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public Runtime? Runtime => sceneObject?.Runtime;

    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>A disabled component keeps its state but gets no per-step hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject is not null)
            {
                Refresh();
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy of a live scene.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsRunning { get; private set; }

    internal bool PendingStart { get; set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>One of its hooks threw: that was logged, and the component switched off.</summary>
    internal bool HookFailed { get; set; }

    /// <summary>The hooks this component's type overrides and its execution order.</summary>
    internal readonly HookMask.Info TypeHooks;

    // Slots in the runtime's hook lists, or -1.
    internal int FixedSlot = -1;
    internal int FrameSlot = -1;
    internal int LateSlot = -1;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A collider of this object's body started touching another collider.</summary>
    protected internal virtual void OnContactBegin(ContactReport contact)
    {
    }

    /// <summary>Every fixed step while the contact lasts.</summary>
    protected internal virtual void OnContactStay(ContactReport contact)
    {
    }

    protected internal virtual void OnContactEnd(ContactReport contact)
    {
    }

    /// <summary>A trigger collider and another collider started to overlap (sent to both sides).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A joint on this object broke under <paramref name="breakForce"/> newtons (or newton-metres).</summary>
    protected internal virtual void OnJointBreak(float breakForce)
    {
    }

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>Brings the hook state in line with the object's: creation, enable, disable.</summary>
    internal void Refresh()
    {
        var obj = SceneObject;
        bool live = obj.IsLive && obj.ActiveInHierarchy && !IsDestroyed;
        if (live && !IsCreated)
        {
            IsCreated = true;
            obj.Runtime!.Invoke(this, Hook.Create);

            // The creation hook may have deactivated, disabled or destroyed things.
            live = obj.IsLive && obj.ActiveInHierarchy && !IsDestroyed;
        }

        bool run = live && IsCreated && enabled;
        if (run && !IsRunning)
        {
            IsRunning = true;
            obj.Runtime!.Register(this);
            obj.Runtime!.Invoke(this, Hook.Enable);
        }
        else if (!run && IsRunning)
        {
            IsRunning = false;
            obj.Runtime?.Unregister(this);
            obj.Runtime?.Invoke(this, Hook.Disable);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed && !IsRunning)
        {
            return;
        }

        var rt = sceneObject?.Runtime;
        if (IsRunning)
        {
            IsRunning = false;
            rt?.Unregister(this);
            rt?.Invoke(this, Hook.Disable);
        }

        IsDestroyed = true;
        if (IsCreated)
        {
            rt?.Invoke(this, Hook.Destroy);
        }
    }
}
