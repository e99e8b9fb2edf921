/*
 * Sets two finished test drive reports against each other, as a text panel or as JSON. Both
 * writers walk TestDriveReport.Rows and look up each drive in the old and the new report, so the
 * order and the keys match those of a single report. ChangePercent supplies the change for both
 * outputs, and a figure that is missing on either side leaves its change empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Karo.Game.TestDrive;

/// <summary>
/// Two tunes of a car driven the same way, side by side: each figure as measured and as its tune's data predicts it,
/// the old tune first, then how much the new one changed both.
/// </summary>
internal sealed class TestDriveComparison : ICommandReport
{
    /// <summary>
    /// Width of one figure column; Head derives the width of a tune's pair of columns from it, so
    /// the headings follow when it changes.
    /// </summary>
    private const int FigureWidth = 12;

    /// <summary>The tune compared against, from the file <see cref="OldFile"/>.</summary>
    public required TestDriveReport Old { get; init; }

    public required TestDriveReport New { get; init; }

    /// <summary>The old tune's file as given.</summary>
    public required string OldFile { get; init; }

    public void WritePanel(TextWriter output)
    {
        string oldName = Path.GetFileName(OldFile);
        string newName = New.Car + ".json";
        output.WriteLine($"Test drive on ProvingGround: {newName} ({New.Name}, {New.Gearbox} gearbox) against {oldName} ({Old.Name}, {Old.Gearbox} gearbox)");
        output.WriteLine($"  {"",-22} {Head(oldName)} {Head(newName)} change");
        output.WriteLine($"  {"",-22} {"measured",-FigureWidth} {"predicted",-FigureWidth} {"measured",-FigureWidth} {"predicted",-FigureWidth} {"measured",-9} predicted");
        foreach (var row in TestDriveReport.Rows)
        {
            // Null when that drive was not run; its figures and changes then print as "-" and the
            // row stays.
            var o = Old.Result(row.Drive);
            var n = New.Result(row.Drive);
            output.WriteLine(
                $"  {row.Label,-22} {Figure(o?.Measured),-FigureWidth} {Figure(o?.Predicted),-FigureWidth} {Figure(n?.Measured),-FigureWidth} {Figure(n?.Predicted),-FigureWidth} {Change(o?.Measured, n?.Measured),-9} {Change(o?.Predicted, n?.Predicted)}");
            // Each tune's note gets a line of its own below the row, marked with the file it
            // belongs to.
            foreach (var (tune, r) in new[] { (oldName, o), (newName, n) })
            {
                if (r?.Note is { } note)
                {
                    output.WriteLine($"  {"",-22} ({tune}: {note})");
                }
            }

            string Figure(float? value) => TestDriveReport.Figure(value, row.Format, row.Unit);
        }

        output.WriteLine($"  {"up-shifts",-22} {oldName}: {TestDriveReport.Shifts(Old.UpShifts)}");
        output.WriteLine($"  {"",-22} {newName}: {TestDriveReport.Shifts(New.UpShifts)}");
        output.WriteLine($"  {"straight-line spin",-22} {oldName}: {(Old.SpunOut ? "SPUN OUT" : "none")}, {newName}: {(New.SpunOut ? "SPUN OUT" : "none")}");
    }

    public void WriteJson(TextWriter output)
    {
        // The change of each figure from the old tune to the new one, in %, measured and predicted.
        var measured = new Dictionary<string, object?>();
        var predicted = new Dictionary<string, object?>();
        foreach (var row in TestDriveReport.Rows)
        {
            // Worked out from the unrounded figures, so it can differ slightly from a change
            // reckoned from the rounded ones in "old" and "new". A drive that was not run keeps
            // its key with a null value.
            measured[row.Key] = TestDriveReport.Round(ChangePercent(Old.Result(row.Drive)?.Measured, New.Result(row.Drive)?.Measured), 1);
            predicted[row.Key] = TestDriveReport.Round(ChangePercent(Old.Result(row.Drive)?.Predicted, New.Result(row.Drive)?.Predicted), 1);
        }

        var doc = new Dictionary<string, object?>
        {
            ["car"] = New.Car,
            ["compare"] = OldFile,
            ["old"] = Old.ToJson(),
            ["new"] = New.ToJson(),
            ["changePercent"] = new Dictionary<string, object?> { ["measured"] = measured, ["predicted"] = predicted },
        };
        output.WriteLine(JsonSerializer.Serialize(doc, TestDriveReport.JsonOptions));
    }

    /// <summary>
    /// Spans two figure columns and the space between them: 12 + 1 + 12 = 25. A name over 24
    /// characters is cut to 23 plus the ellipsis, so at least one space follows it.
    /// </summary>
    private static string Head(string file) =>
        (file.Length > 2 * FigureWidth ? file[..(2 * FigureWidth - 1)] + "…" : file).PadRight(2 * FigureWidth + 1);

    /// <summary>
    /// From 8.0 to 7.6 gives (0.95 - 1) * 100, about -5. A missing figure or an old one of zero
    /// gives null, which avoids dividing by zero.
    /// </summary>
    private static float? ChangePercent(float? old, float? now) =>
        old is { } o && now is { } n && o != 0f ? (n / o - 1f) * 100f : null;

    /// <summary>
    /// The three format parts are for gains, losses and zero, so a change that rounds to zero, such
    /// as -0.04, prints as "0.0 %" without a sign.
    /// </summary>
    private static string Change(float? old, float? now) =>
        ChangePercent(old, now) is { } c ? string.Create(CultureInfo.InvariantCulture, $"{c:+0.0;-0.0;0.0} %") : "-";
}
