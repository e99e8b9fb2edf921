using System.Numerics;

namespace Karo.Net.Protocol;

/// <summary>
/// One car in a snapshot, in the world frame: position (m) as floats, rotation smallest-three in 32 bits, velocity
/// (m/s) and angular velocity (rad/s) as half floats, each wheel's spin (rpm) in one byte on a square-root scale
/// (steps of about 2 % of the spin, up to <see cref="MaxWheelRpm"/>), the gear and the engine's revs in steps of
/// <see cref="RevsStep"/> rpm.
/// </summary>
public sealed record CarState(int Slot, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, float[] WheelRpm, int Gear, float Revs)
{
    public const int MaxWheels = 7;
    public const float RevsStep = 50f;
    public const float WheelScale = 0.5f;
    public const float MaxWheelRpm = 127 * 127 * WheelScale;
    public const int MinGear = -1;
    public const int MaxGear = 14;

    /// <summary>The state as it arrives: what a receiver restores and what the server rounds its own bodies to.</summary>
    public CarState Quantized()
    {
        var w = new float[WheelRpm.Length];
        for (int i = 0; i < w.Length; i++)
        {
            w[i] = WheelRpmOf(WheelCode(WheelRpm[i]));
        }

        return new CarState(Slot, Position, SmallestThree.Unpack(SmallestThree.Pack(Rotation)), Half3(Velocity), Half3(AngularVelocity), w, Math.Clamp(Gear, MinGear, MaxGear), RevsOf(Revs) * RevsStep);
    }

    internal void Write(PacketWriter w)
    {
        w.F32(Position.X);
        w.F32(Position.Y);
        w.F32(Position.Z);
        w.U32(SmallestThree.Pack(Rotation));
        w.F16(Velocity.X);
        w.F16(Velocity.Y);
        w.F16(Velocity.Z);
        w.F16(AngularVelocity.X);
        w.F16(AngularVelocity.Y);
        w.F16(AngularVelocity.Z);
        int wheels = Math.Min(WheelRpm.Length, MaxWheels);
        w.U8((Math.Clamp(Gear, MinGear, MaxGear) - MinGear) | (wheels << 4));
        w.U8(RevsOf(Revs));
        for (int i = 0; i < wheels; i++)
        {
            w.I8(WheelCode(WheelRpm[i]));
        }
    }

    internal static CarState Read(ref PacketReader r, int slot)
    {
        var position = new Vector3(r.F32(), r.F32(), r.F32());
        var rotation = SmallestThree.Unpack(r.U32());
        var velocity = new Vector3(r.F16(), r.F16(), r.F16());
        var angular = new Vector3(r.F16(), r.F16(), r.F16());
        int packed = r.U8();
        if ((packed & 0x80) != 0)
        {
            r.Fail();
        }

        float revs = r.U8() * RevsStep;
        var wheels = new float[(packed >> 4) & 7];
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = WheelRpmOf(r.I8());
        }

        return new CarState(slot, position, rotation, velocity, angular, wheels, (packed & 15) + MinGear, revs);
    }

    // A byte a wheel: the sound and the tyre marks need the spin to a few per cent, not to the rpm.
    private static int WheelCode(float rpm)
    {
        float a = float.IsFinite(rpm) ? MathF.Min(MathF.Abs(rpm), MaxWheelRpm) : 0f;
        return Math.Sign(rpm) * (int)MathF.Round(MathF.Sqrt(a / WheelScale));
    }

    private static float WheelRpmOf(int code) => Math.Sign(code) * code * code * WheelScale;

    private static int RevsOf(float rpm) => (int)Math.Clamp(MathF.Round(float.IsFinite(rpm) ? rpm / RevsStep : 0f), 0f, 255f);

    private static Vector3 Half3(Vector3 v) => new((float)(Half)v.X, (float)(Half)v.Y, (float)(Half)v.Z);
}
