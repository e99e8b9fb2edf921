namespace Karo.Engine;

/// <summary>
/// Where a component type's per-step hooks (fixed step, frame, after-frame) and its start run among other
/// types': lower first, default 0; components of one order run in the order they started running. Derived
/// types inherit the order unless they state their own. The order is read once per type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
