using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>
/// Chooses how the rig's car input reads the driver: the named controls of the input map (which carry the player's
/// keyboard and gamepad bindings and every pad button) while a gamepad is connected or the player changed a
/// binding, else the rig's own keys, which are the same keys as the shipped map.
/// </summary>
public sealed class BindingsMode : Behaviour
{
    private CarControllerInput? input;

    protected override void OnStart()
    {
        base.OnStart();
        input = GetComponentInParent<PlayerController>(true)?.GetComponentInChildren<CarControllerInput>(true);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (input is null)
        {
            return;
        }

        var rt = Runtime!;
        bool pad = false;
        for (int i = 0; i < InputState.MaxGamepads && !pad; i++)
        {
            pad = rt.Input.GetGamepad(i).Connected;
        }

        input.UseBindingsFromInputManager = pad || Settings.Bindings.IsCustom(rt);
    }
}
