using System.Globalization;
using System.Numerics;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Race;

/// <summary>
/// The race's read-outs over the game, drawn with the immediate boxes and labels (so the pause menu hides them and
/// they cost no allocation): at the top left the player's position ("P3/8") and lap ("LAP 2/5"), the current, last and
/// best lap, the running delta against the player's best lap here with this car, the gaps to the cars ahead and
/// behind; at the top right the standings, the player among them, and under them a map of the circuit with every
/// car on it (the player's larger, in yellow); a "WRONG WAY" warning. Without a player it shows the standings alone. Laid out
/// on a 1920 × 1080 reference and scaled with the window as the other HUDs are, never below the size where text
/// would no longer read (0.42).
/// </summary>
public sealed class RaceHud : Behaviour
{
    public static readonly Vector4 Good = UiColors.FromHex("#4ADE80");
    public static readonly Vector4 Bad = UiColors.FromHex("#F87171");
    public static readonly Vector4 Ink = UiColors.FromHex("#F4F6F8");
    public static readonly Vector4 Muted = UiColors.FromHex("#AAB4BE");
    public static readonly Vector4 Mine = UiColors.FromHex("#FACC15");
    public static readonly Vector4 Glass = UiColors.FromHex("#0B0F14B0");
    public static readonly Vector4 Others = UiColors.FromHex("#60A5FA");

    /// <summary>The smallest scale of the reference layout.</summary>
    public const float MinScale = 0.42f;

    /// <summary>Standings rows shown at most, fewer where they would take more than <see cref="TableShare"/> of the window's height; a longer field shows the leaders and the player's neighbours.</summary>
    public const int MaxRows = 10;

    public const float TableShare = 0.35f;

    /// <summary>Seconds driven against the circuit before the warning shows.</summary>
    public const float WrongWayAfter = 1f;

    private const float Margin = 24f;
    private const float MapWidth = 300f;
    private const float MapHeight = 220f;
    private const float TableWidth = 430f;

    // On a phone the touch controls hold the top row and the pedals down the right: the player's block starts below
    // the top row, the standings and the map stand left of the pedals and below the start lights.
    private const float PhoneTop = 124f;
    private const float PhonePedals = 412f;
    private const float PhoneTableTop = 256f;

    private readonly char[] buffer = new char[64];
    private readonly char[] other = new char[32];
    private ImmediateGui gui = null!;
    private ITextMeasurer measurer = null!;
    private float s, k;
    private Vector2[] outline = [];
    private Vector2 mapMin, mapMax;
    private float wrongWay;
    private int startSample;

    public RaceTiming? Timing;

    /// <summary>The circuit drawn on the map.</summary>
    public CircuitLayout? Layout;

    /// <summary>The times through the best lap the delta is read against (seconds at every <see cref="RaceRecords.TraceSpacing"/> metres), or none.</summary>
    public IReadOnlyList<double>? Reference { get; set; }

    /// <summary>The player has driven against the circuit long enough for the warning.</summary>
    public bool WrongWay => wrongWay >= WrongWayAfter;

    /// <summary>The scale of the reference layout for a window of <paramref name="screen"/> pixels.</summary>
    public static float Scale(Vector2 screen) => MathF.Max(MinScale, MathF.Sqrt(screen.X / 1920f * (screen.Y / 1080f)));

    /// <summary>
    /// Scales a screen laid out on the 1920 × 1080 reference so the whole of it shows: a window narrower than 16:9
    /// (4:3, 5:4) by its width, a wider one by its height. For the race's screens whose boxes fill the layout's width.
    /// </summary>
    public static void FitLayout(Canvas? canvas, Vector2 screen)
    {
        if (canvas is not null && screen.X > 0f && screen.Y > 0f)
        {
            canvas.MatchWidthOrHeight = screen.X * 1080f < screen.Y * 1920f ? 0f : 1f;
        }
    }

    /// <summary>A line of large text centred across the window at reference height <paramref name="y"/>, on a dark band.</summary>
    public static void Banner(Runtime runtime, ReadOnlySpan<char> text, float y, float size, Vector4 color)
    {
        var ui = runtime.UI;
        float scale = Scale(runtime.Input.ScreenSize);
        float kk = scale / (ui.Gui.Scale > 0f ? ui.Gui.Scale : 1f);
        var measured = ui.TextMeasurer.Measure(text, Font.Bold, size * scale);
        float x = (runtime.Input.ScreenSize.X - measured.X) * 0.5f / scale;
        ui.Gui.Box(new UiRect((x - 24f) * kk, (y - 8f) * kk, measured.X / scale * kk + 48f * kk, measured.Y / scale * kk + 16f * kk), Glass);
        var font = ui.Gui.Font;
        var ink = ui.Gui.TextColor;
        ui.Gui.Font = Font.Bold;
        ui.Gui.TextColor = color;
        ui.Gui.Label(x * kk, y * kk, text, size * kk);
        ui.Gui.Font = font;
        ui.Gui.TextColor = ink;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Layout is null)
        {
            return;
        }

        var samples = Layout.Samples;
        outline = new Vector2[samples.Count];
        mapMin = new Vector2(float.MaxValue);
        mapMax = new Vector2(float.MinValue);
        for (int i = 0; i < samples.Count; i++)
        {
            outline[i] = new Vector2(samples[i].Position.X, samples[i].Position.Z);
            mapMin = Vector2.Min(mapMin, outline[i]);
            mapMax = Vector2.Max(mapMax, outline[i]);
        }

        startSample = Scenes.RaceScene.SampleAt(samples, Timing?.StartLineDistance ?? 0f);
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Timing?.Player is not { Car: { } car } || !Timing.Started || Layout is null)
        {
            wrongWay = 0f;
            return;
        }

        // Against the circuit's direction at a walking pace or more, or facing back along it while rolling.
        var v = car.RB?.Velocity ?? Vector3.Zero;
        var along = Direction(car.Transform.Position);
        bool against = Vector3.Dot(v, along) < -2f || (v.Length() > 2f && Vector3.Dot(car.Transform.Forward, along) < -0.5f);
        wrongWay = against ? wrongWay + Time.FixedDeltaTime : 0f;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var rt = Runtime;
        if (rt is null || rt.Rendering.SkipDrawing || Timing is null)
        {
            return;
        }

        var screen = rt.Input.ScreenSize;
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return;
        }

        gui = rt.UI.Gui;
        measurer = rt.UI.TextMeasurer;
        s = Scale(screen);
        k = s / (gui.Scale > 0f ? gui.Scale : 1f);
        var font = gui.Font;
        var ink = gui.TextColor;
        float width = screen.X / s;
        int rows = Math.Clamp((int)((screen.Y / s * TableShare - Margin - 40f) / 28f), 4, MaxRows);
        bool phone = rt.Application.IsMobilePlatform;
        float right = width - (phone ? PhonePedals : Margin);
        float below = Standings(right - TableWidth, phone ? PhoneTableTop : Margin, rows);
        if (Timing.Player is { } player)
        {
            // The map under the standings, so the left keeps to the player's block and a short window has its middle free.
            Player(player, Margin, phone ? PhoneTop : Margin);
            Map(player, right - MapWidth - 24f, below + 12f);
            if (WrongWay)
            {
                Banner(rt, "WRONG WAY", 420f, 72f, Bad);
            }
        }

        gui.Font = font;
        gui.TextColor = ink;
    }

    private Vector3 Direction(Vector3 position)
    {
        var samples = Layout!.Samples;
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < samples.Count; i += 4)
        {
            float sq = Vector3.DistanceSquared(samples[i].Position, position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }

        return samples[best].Direction;
    }

    private void Player(RaceEntry player, float x, float y)
    {
        var timing = Timing!;
        int count = timing.Entries.Count;
        var span = buffer.AsSpan();

        // "P3/8" and "LAP 2/5", the lap clear of the place however wide ("P24/24", "LAP 20/20"); the block widens for them.
        int n = Compose(span, "P", timing.PositionOf(player), "/", count);
        Span<char> lapText = stackalloc char[24];
        int lap = Math.Clamp(Math.Max(player.Crossings, 1), 1, Math.Max(timing.Laps, 1));
        int m = timing.Laps > 0 ? Compose(lapText, "LAP ", player.HasFinished ? timing.Laps : lap, "/", timing.Laps) : Compose(lapText, "LAP ", lap, "", -1);
        float lapX = MathF.Max(200f, 16f + Width(span[..n], 64f, Font.Bold) + 28f);
        Box(x, y, MathF.Max(440f, lapX + Width(lapText[..m], 40f, Font.Bold) + 16f), 330f, Glass);
        Text(x + 16f, y + 6f, span[..n], 64f, Ink, Font.Bold);
        Text(x + lapX, y + 24f, lapText[..m], 40f, Ink, Font.Bold);
        if (player.HasFinished)
        {
            Text(x + lapX, y + 66f, "FINISHED", 22f, Good, Font.Bold);
        }

        // Current, last and best lap.
        double now = timing.RaceTime;
        double current = timing.Started && !player.HasFinished && player.Crossings >= 1 ? now - player.LapStart : double.NaN;
        float row = y + 100f;
        Field(x + 16f, row, "Lap", current);
        Field(x + 16f, row + 34f, "Last", player.LastLap);
        Field(x + 16f, row + 68f, "Best", player.BestLap);

        // The running delta against the best lap.
        float dy = row + 112f;
        double delta = Delta(player, now);
        if (double.IsFinite(delta))
        {
            n = Signed(span, delta);
            Text(x + 16f, dy, span[..n], 40f, delta <= 0.0 ? Good : Bad, Font.Bold);
            Text(x + 16f + Width(span[..n], 40f, Font.Bold) + 12f, dy + 14f, "to your best lap", 22f, Muted, Font.Default);
        }
        else
        {
            Text(x + 16f, dy + 10f, Reference is null && !float.IsFinite(player.BestLap) ? "no best lap to race against yet" : "", 22f, Muted, Font.Default);
        }

        // The cars either side.
        int place = timing.PositionOf(player);
        float gy = dy + 58f;
        Neighbour(x + 16f, gy, "Ahead", place >= 2 ? timing.Entries[timing.RunningOrder[place - 2]] : null, player, true);
        Neighbour(x + 16f, gy + 30f, "Behind", place < count ? timing.Entries[timing.RunningOrder[place]] : null, player, false);
    }

    private void Field(float x, float y, string label, double seconds)
    {
        Text(x, y, label, 26f, Muted, Font.Default);
        int n = RaceTiming.LapText(buffer, seconds);
        Text(x + 90f, y, buffer.AsSpan(0, n), 26f, Ink, Font.Mono);
    }

    // Seconds the player is up (negative) or down on the best lap at this point of the lap.
    private double Delta(RaceEntry player, double now)
    {
        var reference = Reference;
        var timing = Timing!;
        if (reference is not { Count: > 1 } || !timing.Started || player.HasFinished || player.Crossings < 1 || timing.LapLength <= 0f)
        {
            return double.NaN;
        }

        double into = player.RaceDistance - (player.Crossings - 1) * (double)timing.LapLength;
        return DeltaAt(reference, into, now - player.LapStart);
    }

    /// <summary>
    /// Seconds up (negative) or down on a best lap whose times through it, every <see cref="RaceRecords.TraceSpacing"/>
    /// metres from the line, are <paramref name="reference"/>, for a lap <paramref name="into"/> metres and
    /// <paramref name="lapTime"/> seconds old; NaN off the ends of the trace.
    /// </summary>
    public static double DeltaAt(IReadOnlyList<double> reference, double into, double lapTime)
    {
        double at = into / RaceRecords.TraceSpacing;
        if (reference.Count < 2 || at < 0.0 || at > reference.Count - 1)
        {
            return double.NaN;
        }

        int i = (int)at;
        double then = i + 1 < reference.Count ? reference[i] + (reference[i + 1] - reference[i]) * (at - i) : reference[i];
        return lapTime - then;
    }

    private void Neighbour(float x, float y, string label, RaceEntry? car, RaceEntry player, bool ahead)
    {
        Text(x, y, label, 22f, Muted, Font.Default);
        if (car is null)
        {
            Text(x + 90f, y, "-", 22f, Muted, Font.Default);
            return;
        }

        var timing = Timing!;
        double now = timing.RaceTime;

        // The time since the car in front passed the place the one behind is at.
        double gap = ahead ? now - car.PassTime(player.RaceDistance) : now - player.PassTime(car.RaceDistance);
        int n = double.IsFinite(gap) && timing.Started ? Signed(buffer, ahead ? gap : -gap) : Copy(buffer, "-");
        Text(x + 90f, y, buffer.AsSpan(0, n), 22f, Ink, Font.Mono);
        Text(x + 200f, y, Clip(car.Name, 210f, 22f), 22f, Ink, Font.Default);
    }

    // The standings; returns the reference height below them.
    private float Standings(float x, float y, int most)
    {
        var timing = Timing!;
        int count = timing.Entries.Count;
        if (count == 0)
        {
            return y;
        }

        int player = timing.Player is { } p ? timing.PositionOf(p) - 1 : -1;
        int rows = Math.Min(count, most);
        Box(x, y, TableWidth, 40f + rows * 28f, Glass);
        Text(x + 14f, y + 8f, "Pos", 20f, Muted, Font.Default);
        Text(x + 60f, y + 8f, "Car", 20f, Muted, Font.Default);
        Text(x + TableWidth - 14f - Width("Gap", 20f, Font.Default), y + 8f, "Gap", 20f, Muted, Font.Default);

        // The leaders, then the places round the player when the table cannot hold them all.
        bool window = count > rows && player >= rows - 1;
        int head = window ? 3 : rows;
        int tail = rows - head;
        int from = window ? Math.Clamp(player - tail / 2, head, count - tail) : head;
        float ry = y + 36f;
        for (int r = 0; r < rows; r++)
        {
            int place = r < head ? r : from + (r - head);
            if (window && r == head)
            {
                Text(x + 14f, ry - 10f, "…", 20f, Muted, Font.Default);
            }

            Row(x, ry, place, place == player);
            ry += 28f;
        }

        return y + 40f + rows * 28f;
    }

    private void Row(float x, float y, int place, bool mine)
    {
        var timing = Timing!;
        var e = timing.Entries[timing.RunningOrder[place]];
        var leader = timing.Entries[timing.RunningOrder[0]];
        if (mine)
        {
            Box(x + 4f, y - 2f, TableWidth - 8f, 28f, Mine with { W = 0.25f });
        }

        var color = mine ? Mine : Ink;
        int n = Compose(buffer, "", place + 1, "", -1);
        Text(x + 14f, y, buffer.AsSpan(0, n), 22f, color, Font.Default);
        Text(x + 60f, y, Clip(e.Name, 250f, 22f), 22f, color, Font.Default);
        n = Gap(buffer, e, leader);
        Text(x + TableWidth - 14f - Width(buffer.AsSpan(0, n), 22f, Font.Mono), y, buffer.AsSpan(0, n), 22f, color, Font.Mono);
    }

    // The gap to the leader: "+12.345", "+1 lap", the leader's lap, or "-" before the line.
    private int Gap(Span<char> span, RaceEntry e, RaceEntry leader)
    {
        var timing = Timing!;
        if (e == leader)
        {
            return timing.Laps > 0 ? Compose(span, "Lap ", Math.Clamp(Math.Max(e.Crossings, 1), 1, timing.Laps), "/", timing.Laps) : Copy(span, "Leader");
        }

        double behind = leader.ClassifiedDistance - e.ClassifiedDistance;
        if (timing.LapLength > 0f && behind >= timing.LapLength)
        {
            int laps = (int)(behind / timing.LapLength);
            return Compose(span, "+", laps, laps == 1 ? " lap" : " laps", -1);
        }

        double gap = timing.RaceTime - leader.PassTime(e.RaceDistance);
        if (e.HasFinished && leader.HasFinished)
        {
            gap = e.FinishedAt - leader.FinishedAt;
        }

        return timing.Started && double.IsFinite(gap) ? Signed(span, gap) : Copy(span, "-");
    }

    private void Map(RaceEntry player, float x, float y)
    {
        if (outline.Length == 0)
        {
            return;
        }

        Box(x, y, MapWidth + 24f, MapHeight + 24f, Glass);
        var size = mapMax - mapMin;
        float scale = MathF.Min(MapWidth / MathF.Max(size.X, 1f), MapHeight / MathF.Max(size.Y, 1f));
        var origin = new Vector2(x + 12f + (MapWidth - size.X * scale) * 0.5f, y + 12f + (MapHeight - size.Y * scale) * 0.5f);

        // The track as dots close enough to join, at any window size.
        float dot = MathF.Max(3f, 2f / s);
        float spacing = outline.Length > 1 ? Vector2.Distance(outline[0], outline[1]) * scale : 1f;
        int step = Math.Max(1, (int)(dot * 0.6f / MathF.Max(spacing, 1e-3f)));
        for (int i = 0; i < outline.Length; i += step)
        {
            var at = ToMap(outline[i], origin, scale);
            Box(at.X - dot * 0.5f, at.Y - dot * 0.5f, dot, dot, Muted);
        }

        // The start line across the track.
        var timing = Timing!;
        var start = ToMap(outline[startSample], origin, scale);
        var along = Layout!.Samples[startSample].Direction;
        var across = new Vector2(along.Z, along.X);
        for (float t = -7f; t <= 7f; t += 1.5f)
        {
            Box(start.X + across.X * t - 1.5f, start.Y + across.Y * t - 1.5f, 3f, 3f, Ink);
        }

        // The player's larger mark goes under the others, so a car beside the player still shows on it.
        if (player.Car is { } mine)
        {
            var at = ToMap(new Vector2(mine.Transform.Position.X, mine.Transform.Position.Z), origin, scale);
            Box(at.X - 9f, at.Y - 9f, 18f, 18f, UiColors.Black);
            Box(at.X - 7f, at.Y - 7f, 14f, 14f, Mine);
        }

        foreach (var e in timing.Entries)
        {
            if (e != player && e.Car is { } car)
            {
                var at = ToMap(new Vector2(car.Transform.Position.X, car.Transform.Position.Z), origin, scale);
                Box(at.X - 4f, at.Y - 4f, 8f, 8f, UiColors.Black);
                Box(at.X - 3f, at.Y - 3f, 6f, 6f, Others);
            }
        }
    }

    // North (+Z) up on the map.
    private Vector2 ToMap(Vector2 world, Vector2 origin, float scale) =>
        new(origin.X + (world.X - mapMin.X) * scale, origin.Y + (mapMax.Y - world.Y) * scale);

    private ReadOnlySpan<char> Clip(string text, float width, float size)
    {
        if (Width(text, size, Font.Default) <= width)
        {
            return text;
        }

        int n = Math.Min(text.Length, other.Length - 1);
        while (n > 1 && Width(text.AsSpan(0, n), size, Font.Default) > width - 12f)
        {
            n--;
        }

        text.AsSpan(0, n).CopyTo(other);
        other[n] = '…';
        return other.AsSpan(0, n + 1);
    }

    private void Text(float x, float y, ReadOnlySpan<char> text, float size, Vector4 color, Font font)
    {
        gui.TextColor = color;
        gui.Font = font;
        gui.Label(x * k, y * k, text, size * k);
    }

    private void Box(float x, float y, float w, float h, Vector4 color) => gui.Box(new UiRect(x * k, y * k, w * k, h * k), color);

    // Width in reference units.
    private float Width(ReadOnlySpan<char> text, float size, Font font) => measurer.Measure(text, font, size * s).X / s;

    private static int Copy(Span<char> span, string text)
    {
        text.AsSpan().CopyTo(span);
        return text.Length;
    }

    // prefix, a, middle, then b unless it is negative.
    private static int Compose(Span<char> span, string prefix, int a, string middle, int b)
    {
        int n = Copy(span, prefix);
        a.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        middle.AsSpan().CopyTo(span[n..]);
        n += middle.Length;
        if (b >= 0)
        {
            b.TryFormat(span[n..], out w, default, CultureInfo.InvariantCulture);
            n += w;
        }

        return n;
    }

    /// <summary>A gap or a delta: "+1.234" or "−0.420" seconds; a minute or more as "+1:02.345".</summary>
    public static string Signed(double seconds)
    {
        Span<char> span = stackalloc char[32];
        return new string(span[..Signed(span, seconds)]);
    }

    private static int Signed(Span<char> span, double seconds)
    {
        span[0] = seconds < 0.0 ? '−' : '+';
        double size = Math.Abs(seconds);
        if (size >= 60.0)
        {
            return 1 + RaceTiming.LapText(span[1..], size);
        }

        size.TryFormat(span[1..], out int w, "0.000", CultureInfo.InvariantCulture);
        return 1 + w;
    }
}
