/*
 * Turns the newest samples of a history into GUI boxes and labels, afresh in each Draw call. Draw
 * first stores the GUI, the history and the scales in fields that the drawing helpers read, then
 * Bind resolves quantities to channel positions, and only then are panels laid out. Panels stack
 * downwards through the y that Panel advances, and the g–g diagram goes to the left of the column.
 * A sample passes through Trace and Y into reference units, Pixels widens the result to a visible
 * line, and Box and Label convert to GUI units. Samples are addressed by age, 0 being the newest.
 */
using System.Globalization;
using System.Numerics;
using Karo.Engine.UI;

namespace Karo;

/// <summary>
/// Draws the telemetry overlay with the immediate-mode boxes and labels: a column of scrolling plots at the top right
/// (speed, engine speed with the shift points, pedals and steering, each wheel's slip, load and suspension travel) and
/// a g–g diagram with the grip circle beside it. Laid out on a 1920 × 1080 reference and scaled with the window as
/// the HUD is. A trace is drawn as one box per screen column, spanning what the samples in it cover, so it stays
/// joined and costs the same at any window size. Draws without allocation.
/// </summary>
internal sealed class TelemetryPainter
{
    /// <summary>
    /// Sizes from here to TickFont are in reference units; Box and Label multiply them by k.
    /// </summary>
    private const float Margin = 24f;
    private const float ColumnWidth = 470f;
    private const float LabelWidth = 46f;
    private const float TitleHeight = 24f;
    private const float PlotHeight = 58f;
    private const float PanelGap = 8f;
    private const float GgSize = 230f;
    private const float TitleFont = 16f;
    private const float TickFont = 13f;
    /// <summary>
    /// Most steps the g–g trail shows. It also divides the age in the fade, so a longer trail fades
    /// more slowly.
    /// </summary>
    private const int TrailSteps = 150;
    private const int CircleSegments = 72;

    private static readonly Vector4 Glass = UiColors.FromHex("#0B0F14B8");
    private static readonly Vector4 PlotBack = UiColors.FromHex("#FFFFFF12");
    private static readonly Vector4 Grid = UiColors.FromHex("#FFFFFF30");
    private static readonly Vector4 Ink = UiColors.FromHex("#F4F6F8");
    private static readonly Vector4 Muted = UiColors.FromHex("#9AA4AF");
    private static readonly Vector4 Speed = UiColors.FromHex("#F4F6F8");
    private static readonly Vector4 Rpm = UiColors.FromHex("#F59E0B");
    private static readonly Vector4 UpShift = UiColors.FromHex("#22C55E");
    private static readonly Vector4 DownShift = UiColors.FromHex("#38BDF8");
    private static readonly Vector4 Throttle = UiColors.FromHex("#22C55E");
    private static readonly Vector4 Brake = UiColors.FromHex("#EF4444");
    private static readonly Vector4 Steer = UiColors.FromHex("#38BDF8");
    private static readonly Vector4 Circle = UiColors.FromHex("#F59E0B");
    private static readonly Vector4[] WheelColors =
    [
        UiColors.FromHex("#38BDF8"), UiColors.FromHex("#F472B6"), UiColors.FromHex("#A3E635"), UiColors.FromHex("#FACC15"),
        UiColors.FromHex("#C084FC"), UiColors.FromHex("#FB923C"),
    ];

    /// <summary>
    /// Shared by Number and GearLabel: new text overwrites the old, so each result goes to Label
    /// before the next is formatted.
    /// </summary>
    private readonly char[] text = new char[48];
    private ImmediateGui gui = null!;
    private TelemetryHistory history = null!;
    /// <summary>
    /// Reference units to GUI units.
    /// </summary>
    private float k;
    /// <summary>
    /// Reference units to screen pixels; differs from k when the GUI has a scale of its own.
    /// </summary>
    private float px;
    private float thickness;

    // Channel positions of the probe drawn last; looked up again only when it changes.
    private TelemetryProbe? probe;
    /// <summary>
    /// Positions within a history sample, −1 where the probe has no such channel.
    /// </summary>
    private int time, speed, rpm, gear, up, down, throttle, brake, steer, longitudinal, lateral, grip;
    private int[] slip = [], load = [], travel = [];

    /// <summary>Adds this frame's overlay to <paramref name="ui"/> for a window of <paramref name="screen"/> pixels.</summary>
    public void Draw(ImmediateGui ui, Vector2 screen, TelemetryProbe source, TelemetryHistory steps, MeasurementSystem units, float gravity)
    {
        // A window without area has no usable scale, and the layout divides by it.
        if (screen.X <= 0f || screen.Y <= 0f)
        {
            return;
        }

        gui = ui;
        history = steps;
        Bind(source);

        // The HUD's canvas scale: between the width's and the height's share of the reference, on a log scale.
        float scale = MathF.Sqrt(screen.X / 1920f * (screen.Y / 1080f));
        px = scale;
        // Dividing by the GUI's own scale takes it out of the result: at 2560 × 1440 the scale is
        // 1.33, and with a GUI scale of 2 k becomes 0.67.
        k = scale / (gui.Scale > 0f ? gui.Scale : 1f);
        // Whole screen pixels and at least 1, so lines still show in a small window; a scale of
        // 1.33 gives 2.67, rounded to 3.
        thickness = MathF.Max(1f, MathF.Round(2f * scale));
        // The window's width in reference units less margin and column: 1920 − 24 − 470 = 1426 at
        // the reference size.
        float left = (screen.X / scale) - Margin - ColumnWidth;
        float y = Margin;
        // Label overwrites the GUI's text colour, so the caller's is kept here and put back at the
        // end.
        var previousColor = gui.TextColor;

        bool mph = units == MeasurementSystem.Mile;
        float toUnit = mph ? C.MPHMult : C.KPHMult;
        // The floor keeps slow driving from filling the plot. A highest speed of 130 km/h gives a
        // top of 200, and the scale shrinks again once that sample has left the history.
        float top = Nice(MathF.Max(Max(speed) * toUnit, mph ? 30f : 50f));
        var r = Panel(left, ref y, mph ? "Speed (mph)" : "Speed (km/h)", top, "0");
        Value(r, Latest(speed) * toUnit, "0", "");
        Trace(r, speed, toUnit, 0f, top, Speed);

        // The larger of the engine's limit and the recorded peak, rounded up to a full thousand:
        // 7200 gives 8000. The floor of 1000 leaves a valid range for a vehicle without an engine.
        float revs = MathF.Max(1000f, MathF.Ceiling(MathF.Max(source.MaxRpm, Max(rpm)) / 1000f) * 1000f);
        r = Panel(left, ref y, "Engine (rpm), shift up / down", revs, "0");
        Value(r, Latest(rpm), "0", "");
        Trace(r, up, 1f, 0f, revs, UpShift);
        Trace(r, down, 1f, 0f, revs, DownShift);
        Trace(r, rpm, 1f, 0f, revs, Rpm);
        GearLabel(r, Latest(gear));

        r = Panel(left, ref y, "Throttle / brake (%), steering (% of lock)", 100f, "0");
        HLine(r, 50f, 0f, 100f, Grid);
        // Full lock becomes ±50 on a −50..50 range, so straight ahead falls on the 50 % line of
        // the pedals: with a lock of 35°, 17.5° to the right gives 25, three quarters up. Without
        // steering the scale is 0 and the trace stays on that line.
        float lockScale = source.MaxSteerAngle > 0f ? 50f / source.MaxSteerAngle : 0f;
        Trace(r, throttle, 100f, 0f, 100f, Throttle);
        Trace(r, brake, 100f, 0f, 100f, Brake);
        Trace(r, steer, lockScale, -50f, 50f, Steer);

        int wheels = slip.Length;
        r = Panel(left, ref y, "Slip (% of the tyre's peak)", 200f, "0");
        HLine(r, 100f, 0f, 200f, Grid);
        Legend(r, source);
        for (int w = 0; w < wheels; w++)
        {
            Trace(r, slip[w], 100f, 0f, 200f, WheelColor(w));
        }

        // Twice the static share leaves room for load transfer: 3500 N at rest gives 7 kN, rounded
        // up to 10. A higher recorded load raises the scale.
        float loads = Nice(MathF.Max(2f * source.StaticLoad(gravity), MaxOf(load)) / 1000f);
        r = Panel(left, ref y, "Load (kN)", loads, "0");
        for (int w = 0; w < wheels; w++)
        {
            Trace(r, load[w], 0.001f, 0f, loads, WheelColor(w));
        }

        // Wheel 0 sets the scale for all wheels; a longer travel elsewhere is held at the top edge
        // by Y. The guard avoids asking for wheel 0 of a vehicle without wheels.
        float stroke = wheels > 0 ? Nice(source.SuspensionDistance(0) * 1000f) : 100f;
        r = Panel(left, ref y, "Suspension travel (mm)", stroke, "0");
        for (int w = 0; w < wheels; w++)
        {
            Trace(r, travel[w], 1000f, 0f, stroke, WheelColor(w));
        }

        // Here r is still the suspension panel, so the axis lands under the lowest plot.
        TimeAxis(r);
        GgDiagram(left - PanelGap - GgSize - 20f, Margin);
        gui.TextColor = previousColor;
    }

    /// <summary>
    /// Colours repeat from the seventh wheel on.
    /// </summary>
    private static Vector4 WheelColor(int wheel) => WheelColors[wheel % WheelColors.Length];

    // 1, 2 or 5 times a power of ten, at or above v.
    private static float Nice(float v)
    {
        // The negated comparison also catches NaN. Returning 1 keeps the caller's range above
        // zero.
        if (!(v > 0f) || !float.IsFinite(v))
        {
            return 1f;
        }

        // 130 splits into p = 100 and m = 1.3, giving 200; 0.3 splits into 0.1 and 3, giving 0.5.
        float p = MathF.Pow(10f, MathF.Floor(MathF.Log10(v)));
        float m = v / p;
        // The small tolerance keeps rounding in the logarithm and power from lifting an exact
        // power of ten to the next step.
        float step = m <= 1.0001f ? 1f : m <= 2f ? 2f : m <= 5f ? 5f : 10f;
        return step * p;
    }

    /// <summary>
    /// IndexOf searches the channel list, so its results are kept for as long as the same probe
    /// instance is drawn. Another probe may have another number of wheels, hence the new arrays.
    /// </summary>
    private void Bind(TelemetryProbe source)
    {
        if (ReferenceEquals(source, probe))
        {
            return;
        }

        probe = source;
        time = source.IndexOf(TelemetryQuantity.Time);
        speed = source.IndexOf(TelemetryQuantity.Speed);
        rpm = source.IndexOf(TelemetryQuantity.EngineRpm);
        gear = source.IndexOf(TelemetryQuantity.Gear);
        up = source.IndexOf(TelemetryQuantity.UpShiftRpm);
        down = source.IndexOf(TelemetryQuantity.DownShiftRpm);
        throttle = source.IndexOf(TelemetryQuantity.Throttle);
        brake = source.IndexOf(TelemetryQuantity.Brake);
        steer = source.IndexOf(TelemetryQuantity.Steering);
        longitudinal = source.IndexOf(TelemetryQuantity.Longitudinal);
        lateral = source.IndexOf(TelemetryQuantity.Lateral);
        grip = source.IndexOf(TelemetryQuantity.GripLimit);
        int wheels = source.WheelNames.Count;
        slip = new int[wheels];
        load = new int[wheels];
        travel = new int[wheels];
        for (int w = 0; w < wheels; w++)
        {
            slip[w] = source.IndexOf(TelemetryQuantity.SlipShare, w);
            load[w] = source.IndexOf(TelemetryQuantity.Load, w);
            travel[w] = source.IndexOf(TelemetryQuantity.Travel, w);
        }
    }

    private float Latest(int channel) => history.Count == 0 ? 0f : history.Get(channel, 0);

    /// <summary>
    /// Starts from 0, so a channel holding only negative values gives 0, as does an empty history.
    /// </summary>
    private float Max(int channel)
    {
        float m = 0f;
        for (int a = 0; a < history.Count; a++)
        {
            m = MathF.Max(m, history.Get(channel, a));
        }

        return m;
    }

    private float MaxOf(int[] channels)
    {
        float m = 0f;
        foreach (int c in channels)
        {
            m = MathF.Max(m, Max(c));
        }

        return m;
    }

    // A panel: backplate, title, the plot area with its lowest and highest value at the left. Returns the plot area
    // (reference units) and moves y below the panel.
    private UiRect Panel(float left, ref float y, string title, float max, string minLabel)
    {
        // Of the 18 units, 4 lie above the plot and 14 below it, the strip where Legend and
        // TimeAxis write. Each panel moves y by 100 + 8 = 108.
        float height = TitleHeight + PlotHeight + 18f;
        Box(left, y, ColumnWidth, height, Glass);
        Label(left + 10f, y + 4f, title, TitleFont, Ink);
        var plot = new UiRect(left + LabelWidth, y + TitleHeight + 4f, ColumnWidth - LabelWidth - 10f, PlotHeight);
        Box(plot.X, plot.Y, plot.Width, plot.Height, PlotBack);
        Label(left + 8f, plot.Y + plot.Height - 14f, minLabel, TickFont, Muted);
        Label(left + 8f, plot.Y - 2f, Number(max, "0.#", ""), TickFont, Muted);
        y += height + PanelGap;
        return plot;
    }

    // The latest value at the right end of the title.
    private void Value(UiRect plot, float value, string format, string suffix) =>
        Label(plot.X + plot.Width - 60f, plot.Y - TitleHeight, Number(value, format, suffix), TitleFont, Ink);

    private void GearLabel(UiRect plot, float value)
    {
        // The history holds floats, so the gear is rounded back to a whole number.
        int g = (int)MathF.Round(value);
        var span = text.AsSpan();
        int n;
        if (g < 0)
        {
            "R".CopyTo(span);
            n = 1;
        }
        else if (g == 0)
        {
            "N".CopyTo(span);
            n = 1;
        }
        else
        {
            g.TryFormat(span, out n, default, CultureInfo.InvariantCulture);
        }

        // Sits 50 units left of the text from Value, in the same title row.
        Label(plot.X + plot.Width - 110f, plot.Y - TitleHeight, span[..n], TitleFont, Rpm);
    }

    private void Legend(UiRect plot, TelemetryProbe source)
    {
        // Right-aligned at 36 units a wheel: four names start 144 units from the plot's right
        // edge.
        float x = plot.X + plot.Width - 36f * source.WheelNames.Count;
        for (int w = 0; w < source.WheelNames.Count; w++)
        {
            Label(x + 36f * w, plot.Y + plot.Height + 1f, source.WheelNames[w], TickFont, WheelColor(w));
        }
    }

    private void TimeAxis(UiRect plot)
    {
        // The span of a full history, not of the samples held so far: the newest step times the
        // number of intervals, such as 0.02 s × 400 = 8 s at a capacity of 401. The step needs two
        // samples.
        float seconds = history.Capacity > 1 && time >= 0 && history.Count > 1
            ? (history.Get(time, 0) - history.Get(time, 1)) * (history.Capacity - 1)
            : 0f;
        Label(plot.X, plot.Y + plot.Height + 1f, Number(-seconds, "0", " s"), TickFont, Muted);
        Label(plot.X + plot.Width * 0.5f - 20f, plot.Y + plot.Height + 1f, "time", TickFont, Muted);
    }

    // One box per screen column, spanning the samples in it and joined to the next newer column.
    private void Trace(UiRect plot, int channel, float scale, float min, float max, Vector4 color)
    {
        int n = history.Count;
        // One sample makes no line, and an empty range would divide by zero in Y.
        if (channel < 0 || n < 2 || max <= min)
        {
            return;
        }

        float perSample = plot.Width / (history.Capacity - 1);
        // Enough samples that a full column is at least 2 screen pixels wide. The plot is 414
        // units wide, so at a capacity of 401 and px = 1 a sample takes 1.035 and two make a
        // column.
        int group = Math.Max(1, (int)MathF.Ceiling(2f / (perSample * px)));
        float right = plot.X + plot.Width;
        float edge = float.NaN;
        for (int a = 0; a < n - 1; a += group)
        {
            // The sample at end also starts the next column, so both boxes cover its value and
            // meet there. The oldest column may hold fewer samples.
            int end = Math.Min(a + group, n - 1);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = a; i <= end; i++)
            {
                float y = Y(plot, history.Get(channel, i) * scale, min, max);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }

            if (!float.IsNaN(edge))
            {
                lo = MathF.Min(lo, edge);
                hi = MathF.Max(hi, edge);
            }

            edge = Y(plot, history.Get(channel, end) * scale, min, max);
            // Age grows to the left, so a history that is not yet full occupies only the right
            // part of the plot.
            float x0 = right - (end * perSample), x1 = right - (a * perSample);
            Pixels(x0, lo, x1 - x0, hi - lo, color);
        }
    }

    private void HLine(UiRect plot, float value, float min, float max, Vector4 color) =>
        Pixels(plot.X, Y(plot, value, min, max), plot.Width, 0f, color);

    private static float Y(UiRect plot, float value, float min, float max)
    {
        // Values outside the range stay at the edge and non-finite ones go to the bottom. Screen y
        // grows downwards, hence 1 − t: 50 on a 0..200 range lies three quarters of the way down.
        float t = float.IsFinite(value) ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
        return plot.Y + plot.Height * (1f - t);
    }

    private void GgDiagram(float left, float topY)
    {
        float height = TitleHeight + GgSize + 40f;
        Box(left, topY, GgSize + 20f, height, Glass);
        Label(left + 10f, topY + 4f, "g-g (g)", TitleFont, Ink);
        float limit = grip >= 0 ? Latest(grip) : 0f;
        Label(left + 90f, topY + 4f, Number(limit, "0.00", " g grip"), TitleFont, Circle);
        var box = new UiRect(left + 10f, topY + TitleHeight + 4f, GgSize, GgSize);
        Box(box.X, box.Y, box.Width, box.Height, PlotBack);

        // Room for the circle and the recent points, in steps of a quarter g.
        int n = Math.Min(history.Count, TrailSteps);
        float reach = limit * 1.15f;
        for (int a = 0; a < n; a++)
        {
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(history.Get(lateral, a)), MathF.Abs(history.Get(longitudinal, a))));
        }

        // A limit of 1 g gives a reach of 1.15 and a range of 1.25, so the circle's radius is 1 /
        // 1.25 × 115 = 92 units. The floor of 0.5 keeps the divisions below valid without samples
        // or grip.
        float range = MathF.Max(0.5f, MathF.Ceiling(reach * 4f) / 4f);
        var centre = box.Center;
        float half = GgSize * 0.5f;
        Pixels(box.X, centre.Y, box.Width, 0f, Grid);
        Pixels(centre.X, box.Y, 0f, box.Height, Grid);
        Label(box.X + 2f, box.Y + 1f, Number(range, "0.0#", ""), TickFont, Muted);
        Label(box.X + 2f, box.Y + box.Height - 15f, "lateral", TickFont, Muted);
        Label(centre.X + 4f, box.Y + 1f, "accelerating", TickFont, Muted);
        Label(centre.X + 4f, box.Y + box.Height - 15f, "braking", TickFont, Muted);

        float radius = limit / range * half;
        if (radius > 0f)
        {
            float step = 2f * MathF.PI / CircleSegments;
            for (int i = 0; i < CircleSegments; i++)
            {
                Segment(centre.X + (radius * MathF.Cos(i * step)), centre.Y + (radius * MathF.Sin(i * step)),
                    centre.X + (radius * MathF.Cos((i + 1) * step)), centre.Y + (radius * MathF.Sin((i + 1) * step)), Circle);
            }
        }

        // Runs from the oldest to the newest, so the current point is added last and is not
        // covered by its trail.
        for (int a = n - 1; a >= 0; a--)
        {
            float x = centre.X + (Math.Clamp(history.Get(lateral, a) / range, -1f, 1f) * half);
            // Subtracted because screen y grows downwards: speeding up moves the point up, towards
            // its label.
            float y = centre.Y - (Math.Clamp(history.Get(longitudinal, a) / range, -1f, 1f) * half);
            float fade = 1f - ((float)a / TrailSteps);
            float size = a == 0 ? 9f : 4f;
            // Opacity falls with age from about 0.9 to 0.2; at 75 steps the fade is 0.5 and the
            // opacity 0.55.
            var color = a == 0 ? Ink : Steer with { W = 0.2f + (0.7f * fade) };
            Box(x - (size * 0.5f), y - (size * 0.5f), size, size, color);
        }

        if (n > 0)
        {
            Label(box.X, box.Y + box.Height + 4f, Number(history.Get(lateral, 0), "0.00", " lat"), TickFont, Ink);
            Label(box.X + 90f, box.Y + box.Height + 4f, Number(history.Get(longitudinal, 0), "0.00", " long"), TickFont, Ink);
        }
    }

    // A line as boxes along it, each no thicker than the line where it is steep or flat.
    private void Segment(float x0, float y0, float x1, float y1, Vector4 color)
    {
        float dx = (x1 - x0) * px, dy = (y1 - y0) * px;
        // Boxes are upright, so a slanted line is cut until each piece's shorter side is within
        // the thickness. A piece of 5.4 by 5.9 pixels at thickness 2 needs 3 boxes; a flat or
        // upright line needs 1.
        int parts = Math.Clamp((int)MathF.Ceiling(MathF.Min(MathF.Abs(dx), MathF.Abs(dy)) / thickness), 1, 32);
        for (int i = 0; i < parts; i++)
        {
            float ax = x0 + ((x1 - x0) * i / parts), ay = y0 + ((y1 - y0) * i / parts);
            float bx = x0 + ((x1 - x0) * (i + 1) / parts), by = y0 + ((y1 - y0) * (i + 1) / parts);
            Pixels(MathF.Min(ax, bx), MathF.Min(ay, by), MathF.Abs(bx - ax), MathF.Abs(by - ay), color);
        }
    }

    // A box in reference units, grown by the line thickness (screen pixels) so a flat or upright one shows.
    private void Pixels(float x, float y, float width, float height, Vector4 color)
    {
        // Thickness back in reference units; half of it goes on each side, so a box of zero height
        // becomes a line centred on its y.
        float t = thickness / px;
        Box(x - (t * 0.5f), y - (t * 0.5f), width + t, height + t, color);
    }

    private void Box(float x, float y, float width, float height, Vector4 color) =>
        gui.Box(new UiRect(x * k, y * k, width * k, height * k), color);

    private void Label(float x, float y, ReadOnlySpan<char> s, float size, Vector4 color)
    {
        gui.TextColor = color;
        gui.Label(x * k, y * k, s, size * k);
    }

    private ReadOnlySpan<char> Number(float value, string format, string suffix)
    {
        var span = text.AsSpan();
        // A number that does not fit the buffer is left out and only the suffix is shown.
        if (!value.TryFormat(span, out int n, format, CultureInfo.InvariantCulture))
        {
            n = 0;
        }

        suffix.AsSpan().CopyTo(span[n..]);
        return span[..(n + suffix.Length)];
    }
}
