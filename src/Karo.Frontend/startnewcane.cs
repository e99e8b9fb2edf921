using System.Diagnostics.CodeAnalysis;
using Karo.Engine;

namespace Karo.Frontend;

/// <summary>An empty component some front-end objects carry; it does nothing.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The component's name in the scene documentation designers work from.")]
#pragma warning disable CS8981 // The name designers know it by, all in lower case.
public sealed class startnewcane : Behaviour
#pragma warning restore CS8981
{
}
