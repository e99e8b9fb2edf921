using System.Globalization;
using System.Numerics;
using Karo.Engine;

namespace Karo.Content.Modules;

/// <summary>
/// A run against the clock to bring every target down: the banner says so at the start, the HUD counts the targets
/// down and runs the clock (game time, so a pause stops it), and the end shows the time beside the best one, kept in
/// the settings store under <see cref="BestKey"/> in milliseconds. A scene may end the run early with
/// <see cref="Fail"/>. Enter plays again.
/// </summary>
public sealed class TargetRun : Behaviour
{
    public ModeHud? Hud;
    public List<ShootingTarget> Targets = new();

    /// <summary>What the banner tells the player to do, e.g. "Shoot down the 6 targets".</summary>
    public string Goal = "";

    /// <summary>The banner's second line: the controls that get it done.</summary>
    public string HowTo = "";

    /// <summary>Settings-store key of the best time (milliseconds); none keeps no best.</summary>
    public string? BestKey;

    public KeyCode RestartKey = KeyCode.Return;

    public float BannerSeconds = 5f;

    private int shownDown = -1;
    private int shownTenths = -1;

    public enum State
    {
        Running,
        Won,
        Lost,
    }

    public State Current { get; private set; }

    /// <summary>Game seconds since the start, stopped at the end.</summary>
    public float Elapsed { get; private set; }

    public int Down { get; private set; }

    /// <summary>The best time before this run, seconds; none before a first finish.</summary>
    public float? PreviousBest { get; private set; }

    /// <summary>Raised on every counted hit of one of the targets, with whether it brought that one down.</summary>
    public event Action<ShootingTarget, bool>? OnTargetHitAction;

    public bool IsOver => Current != State.Running;

    /// <summary>A run to shoot down <paramref name="targets"/> in <paramref name="scene"/>, with its HUD; the best time kept under <paramref name="bestKey"/>.</summary>
    public static TargetRun Build(Scene scene, string name, List<ShootingTarget> targets, string howTo, string bestKey)
    {
        var run = new SceneObject("TargetRun", scene).AddComponent<TargetRun>();
        run.Hud = ModeHud.Build(scene, name);
        run.Targets = targets;
        run.Goal = $"Shoot down the {targets.Count} targets";
        run.HowTo = howTo;
        run.BestKey = bestKey;
        return run;
    }

    /// <summary>The standing target nearest <paramref name="from"/>, if any is left.</summary>
    public ShootingTarget? NearestStanding(Vector3 from)
    {
        ShootingTarget? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in Targets)
        {
            float d = Vector3.DistanceSquared(t.AimPoint, from);
            if (!t.IsDown && d < bestDistance)
            {
                (best, bestDistance) = (t, d);
            }
        }

        return best;
    }

    /// <summary>Ends the run as lost, with the reason in the player's words ("Out of shells").</summary>
    public void Fail(string title, string reason)
    {
        if (IsOver)
        {
            return;
        }

        Current = State.Lost;
        Hud?.ShowResult(title, ModeHud.Bad, $"{reason}\n{Down} of {Targets.Count} targets down in {ModeHud.FormatTime(Elapsed)}", RestartHint);
    }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (var t in Targets)
        {
            t.OnHitAction += TargetHit;
        }

        if (BestKey is not null && Runtime!.Settings.HasKey(BestKey))
        {
            PreviousBest = Runtime.Settings.GetInt(BestKey) / 1000f;
        }

        if (Hud?.PlayAgain is { } again)
        {
            again.Click += PlayAgain;
        }

        Hud?.ShowBanner(Goal, HowTo, BannerSeconds);
        if (PreviousBest is { } best)
        {
            Hud?.ShowBest(best);
        }

        Show();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime!;
        if (rt.Application.IsPaused)
        {
            return;
        }

        if (!IsOver)
        {
            Elapsed += Time.DeltaTime;
        }
        else if (Karo.Engine.Input.GetKeyDown(RestartKey))
        {
            PlayAgain();
            return;
        }

        Show();
    }

    protected override void OnDestroy()
    {
        foreach (var t in Targets)
        {
            if (IsAlive(t))
            {
                t.OnHitAction -= TargetHit;
            }
        }

        base.OnDestroy();
    }

    private string RestartHint => Hud is { Touch: true } ? "" : "Enter: play again     Escape: menu";

    private void PlayAgain()
    {
        if (IsOver)
        {
            Runtime!.Scenes.Reload();
        }
    }

    private void TargetHit(ShootingTarget target, bool down)
    {
        if (IsOver)
        {
            return;
        }

        if (down)
        {
            Down++;
        }

        OnTargetHitAction?.Invoke(target, down);
        if (Down >= Targets.Count)
        {
            Win();
        }
    }

    private void Win()
    {
        Current = State.Won;
        string line = $"Time {ModeHud.FormatTime(Elapsed)}";
        if (PreviousBest is { } best && best <= Elapsed)
        {
            line += $"\nBest {ModeHud.FormatTime(best)}";
        }
        else
        {
            line += PreviousBest is null ? "" : $"\nNew best (was {ModeHud.FormatTime(PreviousBest.Value)})";
            if (BestKey is not null)
            {
                Runtime!.Settings.SetInt(BestKey, (int)MathF.Round(Elapsed * 1000f));
                Runtime.Settings.Save();
            }
        }

        Hud?.ShowResult($"All {Targets.Count} targets down", ModeHud.Good, line, RestartHint);
        Show();
    }

    // Texts change only when what they say does: a tenth of a second or a target.
    private void Show()
    {
        if (Hud is null)
        {
            return;
        }

        if (Down != shownDown && Hud.Goal is { } goal)
        {
            shownDown = Down;
            goal.Content = string.Create(CultureInfo.InvariantCulture, $"Targets {Down} / {Targets.Count}");
        }

        int tenths = ModeHud.Tenths(Elapsed);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            Hud.ShowClock(tenths);
        }
    }
}
