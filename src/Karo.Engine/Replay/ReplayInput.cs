namespace Karo.Engine.Replay;

/// <summary>
/// Something the run took from outside at one moment: the frame and the fixed step it came in (counted from the start
/// of the recording), a kind the game defines, a whole number and a few values.
/// </summary>
public sealed record ReplayInput(int Frame, int Step, byte Kind, int Arg, float[] Values);
