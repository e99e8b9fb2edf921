using System.Globalization;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// A clickable label that switches the frame-rate cap between 30 and 60. The cap is the player's one frame-cap
/// setting, stored under "FrameCap" (the options page offers the other caps): the label shows the stored cap and a
/// click stores the new one, so the menu and the options never disagree.
/// </summary>
public sealed class TargetFrameSwitch : Behaviour, IPointerClickHandler
{
    public const string FrameCapKey = "FrameCap";

    /// <summary>The caps a player can choose, frames per second; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    public Text? CurrentFpsText;

    /// <summary>The cap until the player chooses one: 30 on a phone, 60 elsewhere.</summary>
    public static int DefaultCap(Runtime runtime) => runtime.Application.IsMobilePlatform ? 30 : 60;

    /// <summary>The stored cap (0: none); a stored value that is not one of <see cref="FrameCaps"/> reads as the nearest.</summary>
    public static int StoredCap(Runtime runtime)
    {
        int stored = runtime.Settings.GetInt(FrameCapKey, DefaultCap(runtime));
        if (stored <= 0)
        {
            return 0;
        }

        int best = FrameCaps[1];
        foreach (int cap in FrameCaps)
        {
            if (cap > 0 && Math.Abs(cap - stored) < Math.Abs(best - stored))
            {
                best = cap;
            }
        }

        return best;
    }

    /// <summary>Puts the stored cap into effect.</summary>
    public static void ApplyCap(Runtime runtime)
    {
        int cap = StoredCap(runtime);
        runtime.Application.TargetFrameRate = cap == 0 ? -1 : cap;
    }

    /// <summary>The cap as the player reads it: "60", or "None".</summary>
    public static string CapName(int cap) => cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) : "None";

    public void OnPointerClick(PointerEventData eventData) => Toggle();

    public void Toggle()
    {
        var rt = Runtime!;
        rt.Settings.SetInt(FrameCapKey, StoredCap(rt) == 60 ? 30 : 60);
        rt.Settings.Save();
        ApplyCap(rt);
        UpdateLabel();
    }

    protected override void OnStart()
    {
        base.OnStart();
        ApplyCap(Runtime!);
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (CurrentFpsText is not null)
        {
            CurrentFpsText.Content = "Max FPS: " + CapName(StoredCap(Runtime!));
        }
    }
}
