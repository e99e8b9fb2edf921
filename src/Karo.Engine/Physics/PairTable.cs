using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Karo.Engine.Physics;

/// <summary>
/// Keeps Jitter2's broad-phase pair table sized to the pairs it holds. The library (2.13) never lets the table
/// fall below 16,384 slots and walks every slot each step to find the overlapping pairs, some 8 µs a step
/// whatever the scene; a race holds a few hundred pairs. After each step the table is laid out again, smaller,
/// when it is at least four times the size its pairs need: the same pairs in the library's own probe order, so
/// it keeps finding, adding and removing them as before, and grows back by itself when the pairs outgrow it.
/// Reached by reflection on the library's private fields; if a later version renames them this does nothing.
/// Drop it once the library sizes the table to its contents.
/// </summary>
internal static class PairTable
{
    /// <summary>The fewest slots kept (a power of two, as the library's probing needs): a walk of these is well under a microsecond.</summary>
    public const int MinimumSlots = 1024;

    // Slots per pair after a trim. The library grows the table at one pair per two slots, so the pairs can
    // quadruple before it does, and a count that wanders does not resize back and forth.
    private const int SlotsPerPair = 8;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly FieldInfo? SlotsField = PairsField?.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public);

    private static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    // The library's own pruning of pairs whose boxes parted or whose two sides both sleep; each call looks at
    // one slot in PruningFraction, so the library takes that many steps to get round the table.
    private static readonly Action<DynamicTree>? PruneStep =
        typeof(DynamicTree).GetMethod("PruneInvalidPairs", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.CreateDelegate<Action<DynamicTree>>();

    /// <summary>Whether this build of the library has the table the trim works on, laid out as it expects.</summary>
    public static bool Supported { get; } = Check() && PruneStep is not null;

    /// <summary>The slots the table should have for <paramref name="pairs"/> pairs.</summary>
    public static int SlotsFor(int pairs)
    {
        int size = MinimumSlots;
        while (size < pairs * SlotsPerPair)
        {
            size *= 2;
        }

        return size;
    }

    /// <summary>Lays the table out again at <see cref="SlotsFor"/> its pairs when it is four times that or more.</summary>
    public static void Trim(DynamicTree tree)
    {
        var (size, count) = tree.HashSetInfo;
        int target = SlotsFor(count);
        if (size < target * 4 || !Supported)
        {
            return;
        }

        var set = PairsField!.GetValue(tree)!;
        var old = Ids(SlotsField!.GetValue(set)!);
        var table = Array.CreateInstance(PairType!, target);
        var slots = Ids(table);
        int mask = target - 1;
        foreach (long id in old)
        {
            if (id == 0)
            {
                continue;
            }

            // The library's probe: start at the pair's hash, step one slot at a time.
            int i = Hash(id) & mask;
            while (slots[i] != 0)
            {
                i = (i + 1) & mask;
            }

            slots[i] = id;
        }

        SlotsField.SetValue(set, table);
    }

    /// <summary>
    /// Runs the library's pruning once round the whole table, as it would over its next PruningFraction steps:
    /// after a scene's static bodies are added and fall asleep, their thousands of pairs with each other go at
    /// once instead of being walked for the next seconds.
    /// </summary>
    public static void Sweep(DynamicTree tree)
    {
        if (PruneStep is null)
        {
            return;
        }

        for (int i = 0; i < DynamicTree.PruningFraction; i++)
        {
            PruneStep(tree);
        }
    }

    // A pair is 8 bytes, the smaller id in the low half: the table reads as its ids.
    private static long[] Ids(object table) => Unsafe.As<long[]>(table);

    private static int Hash(long id) => HashCode.Combine((int)id, (int)(id >> 32));

    // The pair's size, where its ids sit and its hash must be what the trim assumes, or it stays off.
    private static bool Check()
    {
        if (PairType is null || Marshal.SizeOf(PairType) != sizeof(long)
            || PairType.GetMethod("GetHash", BindingFlags.Instance | BindingFlags.Public) is not { } getHash)
        {
            return false;
        }

        var pair = Activator.CreateInstance(PairType, 7, 3)!;
        var table = Array.CreateInstance(PairType, 1);
        table.SetValue(pair, 0);
        long id = Ids(table)[0];
        return id == ((7L << 32) | 3L) && (int)getHash.Invoke(pair, null)! == Hash(id);
    }
}
