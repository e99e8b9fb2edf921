/*
 * Turns the state of a CheckpointRun into at most four centred lines of text over a panel, rebuilt
 * from nothing on each Draw. Draw picks the lines by state, Line copies each one's characters and
 * style into fixed slots, and Render then sizes the panel to those lines and draws them. The text
 * pieces share one scratch buffer, so a returned span holds only until another piece writes over
 * its region. It must therefore go straight into Line or Join and not be kept.
 */
using System.Globalization;
using System.Numerics;
using Karo.Content.Settings;
using Karo.Content.Tracks;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Runs;

/// <summary>
/// The checkpoint run's panel at the top of the screen, drawn each frame without building strings: before a run,
/// where to start and the car's record; during one, the clock, the next checkpoint and, for a few seconds after each,
/// the time against the record there; after one, the result beside the record. Laid out for a 1920 × 1080 screen and
/// scaled to the window (below the pause button of the touch controls with <c>--mobile</c>); hidden with the other
/// read-outs under the pause menu.
/// </summary>
public sealed class CheckpointRunHud
{
    private static readonly Vector4 Panel = new(0.04f, 0.06f, 0.08f, 0.72f);
    private static readonly Vector4 Ink = new(0.96f, 0.97f, 0.98f, 1f);
    private static readonly Vector4 Muted = new(0.65f, 0.69f, 0.73f, 1f);
    private static readonly Vector4 Ahead = new(0.35f, 0.9f, 0.45f, 1f);
    private static readonly Vector4 Behind = new(1f, 0.45f, 0.35f, 1f);
    private static readonly Vector4 Start = new(0.45f, 0.95f, 0.5f, 1f);

    private const float PanelWidth = 700f;

    /// <summary>
    /// Shared by regions: Of writes from 0, Time from 64, Seconds and Delta from 96, and Join puts
    /// its result at 0. One Time and one Seconds can thus be alive in the same Join, but two Times
    /// would overwrite each other.
    /// </summary>
    private readonly char[] buffer = new char[128];
    /// <summary>
    /// Entry i styles the characters in texts[i]; Length says how many of them belong to this
    /// frame. The start panel fills all four slots, so a fifth line in any state needs both arrays
    /// enlarged.
    /// </summary>
    private readonly (int Length, float Size, bool Bold, Vector4 Colour)[] lines = new (int, float, bool, Vector4)[4];
    private readonly char[][] texts = [new char[128], new char[128], new char[128], new char[128]];
    /// <summary>
    /// Joined once at construction, so drawing it each frame allocates nothing.
    /// </summary>
    private readonly string restartHint = Bindings.KeyName(CheckpointRun.RestartKey) + ": back to the start";
    private int count;

    public void Draw(CheckpointRun run, Runtime runtime)
    {
        count = 0;
        var record = run.Record;
        switch (run.State)
        {
            case CheckpointRunState.Running:
                Line(Time(run.Elapsed), 60f, true, Ink);
                int last = run.Gates.Count - 1;
                // Gate 0 is the start and the last gate the finish, so neither counts as a
                // checkpoint: with 8 gates, last is 7, NextGate 1 gives "Checkpoint 1 of 6" and
                // NextGate 7 gives "Finish next".
                Line(run.NextGate < last ? Of("Checkpoint ", run.NextGate, last - 1) : Copy("Finish next"), 26f, false, Ink);
                // Time is written with its full namespace because this class's own Time method
                // hides the engine's type.
                if (run.SplitDelta is { } delta && Karo.Engine.Time.GameTime - run.SplitTime < CheckpointRun.SplitShown)
                {
                    Line(Delta(delta), 30f, true, delta <= 0.0 ? Ahead : Behind);
                }
                else
                {
                    RecordLine(run, record);
                }

                break;
            case CheckpointRunState.Finished:
                Line(Join("Finished in ", Time(run.Elapsed)), 44f, true, Ink);
                if (run.Outcome is { IsNew: true } outcome)
                {
                    // With no earlier record there is nothing to subtract from; otherwise a record
                    // of 95.0 beaten in 93.5 reads "New record, 1.50 s better".
                    Line(outcome.Previous is { } beaten ? Join("New record, ", Seconds(beaten.Value - run.Elapsed), " better") : Copy("New record!"), 30f, true, Ahead);
                }
                else if (record is not null)
                {
                    Line(Join("Record ", Time(record.Value), ", ", Seconds(run.Elapsed - record.Value), " slower"), 26f, false, Muted);
                }
                else
                {
                    Line(Copy("This car keeps no record here"), 24f, false, Muted);
                }

                Line(Join("Through the green gate again, or ", restartHint), 22f, false, Muted);
                break;
            default:
                Line(Copy("Checkpoint run"), 32f, true, Ink);
                Line(Copy("Drive through the green gate on the avenue to start"), 24f, false, Start);
                RecordLine(run, record);
                Line(Copy(restartHint), 20f, false, Muted);
                break;
        }

        Render(runtime);
    }

    private void RecordLine(CheckpointRun run, Records.BestValue? record)
    {
        if (record is not null)
        {
            Line(Join("Record ", Time(record.Value)), 24f, false, Muted);
        }
        else
        {
            Line(Copy(run.KeepsNoRecord ? "This car keeps no record here" : "No record yet for this car"), 24f, false, Muted);
        }
    }

    private void Render(Runtime runtime)
    {
        var ui = runtime.UI;
        var gui = ui.Gui;
        var screen = ui.ScreenSize;
        // The smaller ratio keeps the whole layout inside the window: 2560 × 1080 gives min(1.33,
        // 1) = 1.
        float scale = MathF.Min(screen.X / 1920f, screen.Y / 1080f);
        // Written as a negation so that NaN is turned away along with zero and negative scales.
        if (!(scale > 0f))
        {
            return;
        }

        // Positions and sizes are worked out in window pixels and divided by this only when handed
        // to the gui, which has a scale of its own.
        float unit = gui.Scale > 0f ? gui.Scale : 1f;
        // On a phone the touch controls' pause button has the top centre.
        float pad = 14f * scale, y = (runtime.Application.IsMobilePlatform ? 130f : 18f) * scale;
        float height = pad * 2f;
        for (int i = 0; i < count; i++)
        {
            // Must match the step of y in the drawing loop, or the text and panel drift apart.
            // Lines of 60, 26 and 30 at scale 1 give 28 + 145 = 173.
            height += lines[i].Size * 1.25f * scale;
        }

        float width = PanelWidth * scale, centre = screen.X * 0.5f;
        gui.Box(new UiRect((centre - width * 0.5f) / unit, y / unit, width / unit, height / unit), Panel);
        // The gui's font and colour are shared state, kept here and put back after the last line.
        var (font, colour) = (gui.Font, gui.TextColor);
        y += pad;
        for (int i = 0; i < count; i++)
        {
            var (length, size, bold, c) = lines[i];
            var text = texts[i].AsSpan(0, length);
            var face = bold ? Font.Bold : Font.Default;
            float px = size * scale;
            float w = ui.TextMeasurer.Measure(text, face, px).X;
            gui.Font = face;
            gui.TextColor = c;
            gui.Label((centre - w * 0.5f) / unit, y / unit, text, px / unit);
            y += size * 1.25f * scale;
        }

        (gui.Font, gui.TextColor) = (font, colour);
    }

    private void Line(ReadOnlySpan<char> text, float size, bool bold, Vector4 colour)
    {
        // Text longer than a slot is cut off instead of throwing.
        int n = Math.Min(text.Length, texts[count].Length);
        text[..n].CopyTo(texts[count]);
        lines[count++] = (n, size, bold, colour);
    }

    // The pieces below write into one scratch buffer and return their part of it; Join copies first, so they may overlap.
    private ReadOnlySpan<char> Copy(string text) => text.AsSpan();

    private ReadOnlySpan<char> Time(double seconds)
    {
        int n = RaceTiming.LapText(buffer.AsSpan(64), (float)seconds);
        return buffer.AsSpan(64, n);
    }

    private ReadOnlySpan<char> Seconds(double seconds)
    {
        var span = buffer.AsSpan(96);
        // The sign is dropped because the caller's wording, "better" or "slower", carries the
        // direction.
        Math.Abs(seconds).TryFormat(span, out int n, "0.00", CultureInfo.InvariantCulture);
        " s".AsSpan().CopyTo(span[n..]);
        return span[..(n + 2)];
    }

    private ReadOnlySpan<char> Delta(double seconds)
    {
        var span = buffer.AsSpan(96);
        // A dead heat counts as ahead and reads "-0.00 s", matching the colour test in Draw.
        span[0] = seconds <= 0.0 ? '-' : '+';
        Math.Abs(seconds).TryFormat(span[1..], out int n, "0.00", CultureInfo.InvariantCulture);
        " s".AsSpan().CopyTo(span[(n + 1)..]);
        return span[..(n + 3)];
    }

    private ReadOnlySpan<char> Of(string prefix, int k, int total)
    {
        var span = buffer.AsSpan(0, 64);
        prefix.AsSpan().CopyTo(span);
        int n = prefix.Length;
        k.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        " of ".AsSpan().CopyTo(span[n..]);
        n += 4;
        total.TryFormat(span[n..], out w, default, CultureInfo.InvariantCulture);
        // For k = 3 and total = 6, n goes 11, 12, 16 and w is 1, giving the 17 characters of
        // "Checkpoint 3 of 6".
        return span[..(n + w)];
    }

    private ReadOnlySpan<char> Join(ReadOnlySpan<char> a, ReadOnlySpan<char> b, ReadOnlySpan<char> c = default, ReadOnlySpan<char> d = default, ReadOnlySpan<char> e = default)
    {
        Span<char> joined = stackalloc char[128];
        int n = 0;
        for (int part = 0; part < 5; part++)
        {
            var p = part switch { 0 => a, 1 => b, 2 => c, 3 => d, _ => e };
            // Parts beyond 128 characters in total are cut; omitted parts are empty and add
            // nothing.
            int take = Math.Min(p.Length, joined.Length - n);
            p[..take].CopyTo(joined[n..]);
            n += take;
        }

        joined[..n].CopyTo(buffer);
        return buffer.AsSpan(0, n);
    }
}
