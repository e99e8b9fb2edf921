using Karo.Engine;

namespace Karo.Frontend;

/// <summary>An empty component some front-end objects carry; it does nothing.</summary>
public sealed class NewBehaviourScript : Behaviour
{
}
