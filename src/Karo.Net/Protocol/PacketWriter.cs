using System.Buffers.Binary;
using System.Text;

namespace Karo.Net.Protocol;

/// <summary>Writes a packet little-endian into a buffer of the largest packet's size; running past it throws.</summary>
public sealed class PacketWriter
{
    /// <summary>The largest packet: fits one UDP datagram on any path without fragmenting.</summary>
    public const int MaxPacket = 1200;

    private readonly byte[] buffer = new byte[MaxPacket];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    public PacketWriter Reset()
    {
        Length = 0;
        return this;
    }

    public void U8(int value) => Take(1)[0] = (byte)value;

    public void I8(int value) => Take(1)[0] = (byte)(sbyte)value;

    public void U16(int value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)value);

    public void U32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void U64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void F32(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    // Clamped to the half's finite range: a receiver drops a packet that carries an infinity.
    public void F16(float value) => BinaryPrimitives.WriteHalfLittleEndian(Take(2), (Half)Math.Clamp(float.IsNaN(value) ? 0f : value, -65504f, 65504f));

    /// <summary>A UTF-8 text of at most <paramref name="maxBytes"/> bytes (≤ 255) behind its length; longer text is cut at a character.</summary>
    public void Text(string value, int maxBytes)
    {
        int cut = value.Length;
        while (Encoding.UTF8.GetByteCount(value.AsSpan(0, cut)) > maxBytes)
        {
            cut--;
        }

        int n = Encoding.UTF8.GetByteCount(value.AsSpan(0, cut));
        U8(n);
        Encoding.UTF8.GetBytes(value.AsSpan(0, cut), Take(n));
    }

    private Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length)
        {
            throw new InvalidOperationException($"a packet would exceed {MaxPacket} bytes");
        }

        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }
}
