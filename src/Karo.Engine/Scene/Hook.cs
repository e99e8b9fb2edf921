/*
 * Names the component hooks; HookList picks a component's slot field by them.
 */
namespace Karo.Engine;

internal enum Hook
{
    Create,
    Enable,
    Start,
    FixedStep,
    Frame,
    LateFrame,
    Disable,
    Destroy,
}
