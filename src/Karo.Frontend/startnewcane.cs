using Karo.Engine;

namespace Karo.Frontend;

/// <summary>An empty component some front-end objects carry; it does nothing.</summary>
#pragma warning disable CS8981 // Lower case: a kept public name, which content files and saved data use.
public sealed class startnewcane : Behaviour
#pragma warning restore CS8981
{
}
