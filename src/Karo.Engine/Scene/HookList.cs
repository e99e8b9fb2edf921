namespace Karo.Engine;

/// <summary>
/// Components that receive one per-step hook, by execution order (see <see cref="ExecutionOrderAttribute"/>),
/// then in the order they started running. Removal leaves a hole that is closed after the current pass, and
/// components added during a pass join after it, so the list can change while it is walked.
/// </summary>
internal sealed class HookList(Hook hook)
{
    // Slot of a component waiting to join after the current pass.
    private const int Waiting = -2;

    private readonly List<Component> joining = new();
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int walking;

    public int Count => count - holes + joining.Count;

    public void Add(Component c)
    {
        if (walking > 0)
        {
            SetSlot(c, Waiting);
            joining.Add(c);
            return;
        }

        Insert(c);
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot == Waiting)
        {
            joining.Remove(c);
            SetSlot(c, -1);
            return;
        }

        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        SetSlot(c, -1);
        holes++;
        if (walking == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls the hook on every listed component; ones added during the pass wait for the next.</summary>
    public void Run(Runtime runtime)
    {
        walking++;
        int end = count;
        try
        {
            for (int i = 0; i < end; i++)
            {
                var c = items[i];
                if (c is not null)
                {
                    runtime.Invoke(c, hook);
                }
            }
        }
        finally
        {
            walking--;
            if (walking == 0)
            {
                if (holes > 0)
                {
                    Compact();
                }

                for (int i = 0; i < joining.Count; i++)
                {
                    Insert(joining[i]);
                }

                joining.Clear();
            }
        }
    }

    // After every component of the same or a lower order: usually at the end, so no shifting.
    private void Insert(Component c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        int order = c.TypeHooks.Order;
        int at = count;
        while (at > 0 && items[at - 1]!.TypeHooks.Order > order)
        {
            var moved = items[at - 1]!;
            items[at] = moved;
            SetSlot(moved, at);
            at--;
        }

        items[at] = c;
        SetSlot(c, at);
        count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null)
            {
                continue;
            }

            if (w != r)
            {
                items[w] = c;
                SetSlot(c, w);
            }

            w++;
        }

        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }

    private int GetSlot(Component c) => hook switch
    {
        Hook.FixedStep => c.FixedSlot,
        Hook.Frame => c.FrameSlot,
        _ => c.LateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (hook)
        {
            case Hook.FixedStep:
                c.FixedSlot = slot;
                break;
            case Hook.Frame:
                c.FrameSlot = slot;
                break;
            default:
                c.LateSlot = slot;
                break;
        }
    }
}
