namespace Karo.Content.Settings;

/// <summary>
/// A driving command the player can rebind: its title, the input-map axes and sides it feeds (throttle feeds
/// "Acceleration" and the keyboard's "Vertical"), and whether sticks and triggers may drive it.
/// </summary>
public sealed record DrivingAction(string Id, string Title, (string Axis, int Side)[] Targets, bool Analog = false)
{
    /// <summary>The axis whose dead zone and sensitivity the controls page sets, for analog commands.</summary>
    public string MainAxis => Targets[0].Axis;
}
