using ScottPlot;

namespace Karo.Game.Plots;

/// <summary>What every plot shares: its size, font and the colours of measured and predicted lines.</summary>
internal static class PlotLook
{
    public const int Width = 1400;
    public const int Height = 900;

    // Installed with the window's fonts (.ci/run); the drawing library falls back to another when it is missing.
    public const string FontName = "DejaVu Sans";

    public static readonly Color Measured = Color.FromHex("#1F77B4");
    public static readonly Color Predicted = Color.FromHex("#D62728");
    public static readonly Color Reference = Color.FromHex("#7F7F7F");

    public static void Apply(Plot plot)
    {
        plot.Font.Set(FontName);
        plot.Legend.FontName = FontName;
    }

    public static void Line(Plot plot, IReadOnlyList<double> xs, IReadOnlyList<double> ys, Color color, string legend, bool dashed)
    {
        if (xs.Count == 0)
        {
            return;
        }

        var line = plot.Add.ScatterLine(xs.ToArray(), ys.ToArray(), color);
        line.LineWidth = dashed ? 2f : 2.5f;
        line.LinePattern = dashed ? LinePattern.Dashed : LinePattern.Solid;
        line.LegendText = legend;
    }
}
