namespace Karo.Content.Replay;

/// <summary>The kinds of input a drive's replay records (<see cref="Karo.Engine.Replay.ReplayInput.Kind"/>).</summary>
internal static class DriveInput
{
    /// <summary>The player car's controls from this step on: values throttle, brake, steering, pitch; arg the flags below.</summary>
    public const byte Controls = 1;

    /// <summary>A command of the player's car input (arg a <see cref="CarControllerInputCommand"/>); a reset carries the pose it put the car at.</summary>
    public const byte Command = 2;

    /// <summary>The player took another car: arg its place in the game controller's car list.</summary>
    public const byte CarSwitch = 3;

    public const int HandBrake = 1;
    public const int Boost = 2;

    /// <summary>The player's input drives the car; without it something else does (a path-following driver) and is left to.</summary>
    public const int PlayerDrives = 4;

    /// <summary>Seconds between keyframes, in fixed steps of 0.02 s.</summary>
    public const int KeyframeSteps = 50;
}
