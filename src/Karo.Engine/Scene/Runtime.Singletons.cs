namespace Karo.Engine;

public sealed partial class Runtime
{
    // One registered instance per single-instance type, per runtime, so parallel runtimes never share one.
    private readonly Dictionary<Type, Component> singletons = new();

    /// <summary>The component registered for <paramref name="type"/> in this runtime, if any (it may since have been destroyed).</summary>
    public Component? GetSingleton(Type type) => singletons.GetValueOrDefault(type);

    /// <summary>Registers <paramref name="instance"/> as the single instance of <paramref name="type"/>, replacing any earlier one.</summary>
    public void SetSingleton(Type type, Component instance) => singletons[type] = instance;
}
