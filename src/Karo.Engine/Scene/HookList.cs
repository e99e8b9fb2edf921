namespace Karo.Engine;

/// <summary>
/// Components that receive one per-step hook, in the order they started running. Removal leaves a hole
/// that is closed after the current pass, so the list can change while it is walked.
/// </summary>
internal sealed class HookList(Hook hook)
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int walking;

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        SetSlot(c, count);
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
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
            if (walking == 0 && holes > 0)
            {
                Compact();
            }
        }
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
