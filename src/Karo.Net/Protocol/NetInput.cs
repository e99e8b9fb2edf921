namespace Karo.Net.Protocol;

/// <summary>
/// A driver's controls for one tick as they travel: throttle and brake in 32 steps, steering in 255, two buttons,
/// packed into 3 bytes. Server and client both drive with the unpacked values, so a prediction uses what the
/// server will use.
/// </summary>
public readonly record struct NetInput(byte Throttle, byte Brake, sbyte Steer, bool HandBrake, bool Boost)
{
    public const int Bytes = 3;
    private const int PedalSteps = 31;
    private const int SteerSteps = 127;

    public static NetInput From(float throttle, float brake, float steer, bool handBrake, bool boost) => new(
        (byte)MathF.Round(Math.Clamp(Finite(throttle), 0f, 1f) * PedalSteps),
        (byte)MathF.Round(Math.Clamp(Finite(brake), 0f, 1f) * PedalSteps),
        (sbyte)MathF.Round(Math.Clamp(Finite(steer), -1f, 1f) * SteerSteps),
        handBrake,
        boost);

    /// <summary>Throttle 0..1.</summary>
    public float Acceleration => Throttle / (float)PedalSteps;

    /// <summary>Brake 0..1.</summary>
    public float BrakeReverse => Brake / (float)PedalSteps;

    /// <summary>Steering −1..1, positive to the right.</summary>
    public float Horizontal => Steer / (float)SteerSteps;

    internal void Write(PacketWriter w)
    {
        int bits = Throttle | (Brake << 5) | ((Steer + SteerSteps) << 10) | (HandBrake ? 1 << 18 : 0) | (Boost ? 1 << 19 : 0);
        w.U8(bits & 0xFF);
        w.U8((bits >> 8) & 0xFF);
        w.U8(bits >> 16);
    }

    internal static NetInput Read(ref PacketReader r)
    {
        int bits = r.U8() | (r.U8() << 8) | (r.U8() << 16);
        int steer = ((bits >> 10) & 0xFF) - SteerSteps;

        // The spare bits are zero and the steering field stops at 254: anything else is not ours.
        if ((bits >> 20) != 0 || steer > SteerSteps)
        {
            r.Fail();
            return default;
        }

        return new NetInput((byte)(bits & 31), (byte)((bits >> 5) & 31), (sbyte)steer, (bits & (1 << 18)) != 0, (bits & (1 << 19)) != 0);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
