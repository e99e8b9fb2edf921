using System.Buffers.Binary;
using System.Text;

namespace Karo.Net.Protocol;

/// <summary>
/// Reads a received packet. Every read checks the bytes left; once one fails the reader stays failed and returns
/// zeros, so a decoder reads on and checks <see cref="Failed"/> once at the end instead of after every field.
/// </summary>
public ref struct PacketReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public bool Failed { get; private set; }

    public readonly int Remaining => data.Length - at;

    /// <summary>True when every field was there and nothing is left over.</summary>
    public readonly bool Complete => !Failed && at == data.Length;

    public int U8() => Take(1, out var s) ? s[0] : 0;

    public int I8() => Take(1, out var s) ? (sbyte)s[0] : 0;

    public int U16() => Take(2, out var s) ? BinaryPrimitives.ReadUInt16LittleEndian(s) : 0;

    public uint U32() => Take(4, out var s) ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;

    public int I32() => Take(4, out var s) ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public ulong U64() => Take(8, out var s) ? BinaryPrimitives.ReadUInt64LittleEndian(s) : 0;

    /// <summary>A float; one that is not finite fails the packet, as no field may carry one.</summary>
    public float F32() => Finite(Take(4, out var s) ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f);

    public float F16() => Finite(Take(2, out var s) ? (float)BinaryPrimitives.ReadHalfLittleEndian(s) : 0f);

    /// <summary>A count that must lie in 0..<paramref name="max"/>; a larger one fails the packet.</summary>
    public int Count(int max)
    {
        int n = U8();
        if (n > max)
        {
            Failed = true;
            return 0;
        }

        return n;
    }

    public string Text(int maxBytes)
    {
        int n = Count(maxBytes);
        if (!Take(n, out var s))
        {
            return "";
        }

        try
        {
            return new UTF8Encoding(false, true).GetString(s);
        }
        catch (DecoderFallbackException)
        {
            Failed = true;
            return "";
        }
    }

    public void Fail() => Failed = true;

    private float Finite(float value)
    {
        if (float.IsFinite(value))
        {
            return value;
        }

        Failed = true;
        return 0f;
    }

    private bool Take(int n, out ReadOnlySpan<byte> span)
    {
        if (Failed || n > data.Length - at)
        {
            Failed = true;
            span = default;
            return false;
        }

        span = data.Slice(at, n);
        at += n;
        return true;
    }
}
