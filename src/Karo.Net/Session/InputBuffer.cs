using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>Inputs by tick for the last <see cref="Size"/> ticks; older ones are overwritten.</summary>
public sealed class InputBuffer
{
    public const int Size = 256;

    private readonly NetInput[] inputs = new NetInput[Size];
    private readonly long[] ticks = Enumerable.Repeat(-1L, Size).ToArray();

    /// <summary>The newest tick stored, or −1.</summary>
    public long Newest { get; private set; } = -1;

    public void Set(long tick, NetInput input)
    {
        if (tick < 0 || tick <= Newest - Size)
        {
            return;
        }

        inputs[tick % Size] = input;
        ticks[tick % Size] = tick;
        Newest = Math.Max(Newest, tick);
    }

    public bool TryGet(long tick, out NetInput input)
    {
        bool has = tick >= 0 && ticks[tick % Size] == tick;
        input = has ? inputs[tick % Size] : default;
        return has;
    }

    /// <summary>The input of <paramref name="tick"/>, else the nearest earlier one stored, else the newest.</summary>
    public NetInput AtOrBefore(long tick)
    {
        for (long t = Math.Min(tick, Newest); t > Math.Max(Newest - Size, tick - Size) && t >= 0; t--)
        {
            if (TryGet(t, out var input))
            {
                return input;
            }
        }

        return TryGet(Newest, out var newest) ? newest : default;
    }
}
