namespace Karo.Engine;

/// <summary>A non-public component field that instantiating a template copies, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
