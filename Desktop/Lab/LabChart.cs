/*
 * Draws a LabTable as one PNG with two plots, win rates and per-match means. Both plots place a
 * court at its index in the table's court rows, so x = 0 is the first court and the tick labels
 * carry the names. Save creates the plots, hands one to each drawing method and writes the file
 * once both are filled.
 */
using ScottPlot;

namespace Orvex.Desktop.Lab;

/// <summary>The lab's chart: the bot's win rate per court for each skin with the all-skins curve, and the points and match lengths per court.</summary>
public static class LabChart
{
    public const int WIDTH = 1200;
    public const int HEIGHT = 1000;

    /// <summary>
    /// The folder in the path must exist already; BalanceLab.Run creates it before calling.
    /// </summary>
    public static void Save(LabTable table, string path)
    {
        var multiplot = new Multiplot();
        multiplot.AddPlots(2);
        WinRates(multiplot.GetPlot(0), table);
        Matches(multiplot.GetPlot(1), table);
        multiplot.SavePng(path, WIDTH, HEIGHT);
    }

    private static void WinRates(Plot plot, LabTable table)
    {
        var palette = new ScottPlot.Palettes.Category10();
        string[] skins = table.skins.Select(r => r.skin).ToArray();
        string[] courts = table.courts.Select(r => r.court).ToArray();
        // The bars of a court share 0.8 of the unit between two courts, which leaves a gap of 0.2
        // before the next group.
        double width = 0.8 / Math.Max(1, skins.Length);
        var bars = new List<Bar>();
        for (int s = 0; s < skins.Length; s++)
        {
            Color color = palette.GetColor(s);
            for (int c = 0; c < courts.Length; c++)
            {
                // Cells are matched by court name, so two levels must not share a name.
                LabRow? cell = table.cells.Find(r => r.court == courts[c] && r.skin == skins[s]);
                if (cell == null || cell.matches == 0)
                {
                    // A group without matches gets no bar, though its winRate reads 0.
                    continue;
                }
                // Centres the group on the court's index: with 4 skins the width is 0.2, and the
                // bars of court 2 sit at 1.7, 1.9, 2.1 and 2.3. Drawing each at 90% of its width
                // keeps neighbours apart.
                bars.Add(new Bar { Position = c - 0.4 + width * (s + 0.5), Value = cell.winRate * 100, FillColor = color, LineWidth = 0, Size = width * 0.9 });
            }
            // All bars go into a single plottable with a colour per bar, so each skin's legend
            // entry is added by hand.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = skins[s], FillColor = color });
        }
        plot.Add.Bars(bars);
        double[] xs = Enumerable.Range(0, courts.Length).Select(i => (double)i).ToArray();
        var all = plot.Add.Scatter(xs, table.courts.Select(r => r.winRate * 100).ToArray());
        all.Color = Colors.Black;
        all.LineWidth = 3;
        all.MarkerSize = 10;
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "all skins", LineColor = Colors.Black, LineWidth = 3 });
        plot.ShowLegend(Edge.Right);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(xs, courts);
        // Leaves 0.6 on both sides of the outer courts (5 courts run from -0.6 to 4.6) and some
        // room above a bar of 100%.
        plot.Axes.SetLimits(-0.6, courts.Length - 0.4, 0, 105);
        plot.Title($"Bot win rate per court and skin ({table.total.matches} matches)");
        plot.YLabel("win %");
        plot.XLabel("court (level N plays MapN-1)");
    }

    /// <summary>
    /// Needs at least one court row, because Max throws on an empty sequence of numbers.
    /// </summary>
    private static void Matches(Plot plot, LabTable table)
    {
        string[] courts = table.courts.Select(r => r.court).ToArray();
        double[] xs = Enumerable.Range(0, courts.Length).Select(i => (double)i).ToArray();
        var pointsFor = plot.Add.Scatter(xs, table.courts.Select(r => r.pointsFor).ToArray());
        pointsFor.LegendText = "bot's points";
        pointsFor.LineWidth = 2;
        var against = plot.Add.Scatter(xs, table.courts.Select(r => r.pointsAgainst).ToArray());
        against.LegendText = "rivals' points";
        against.LineWidth = 2;
        var skills = plot.Add.Scatter(xs, table.courts.Select(r => r.aiSkillUses).ToArray());
        skills.LegendText = "rivals' skill uses";
        skills.LineWidth = 2;
        skills.LinePattern = LinePattern.Dashed;
        var length = plot.Add.Scatter(xs, table.courts.Select(r => r.seconds).ToArray());
        length.LegendText = "match length (s, right)";
        length.LineWidth = 2;
        // Seconds get the right axis, as on the left one their scale would be mixed with points
        // and skill uses.
        length.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "seconds";
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(xs, courts);
        double most = table.courts.Max(r => Math.Max(Math.Max(r.pointsFor, r.pointsAgainst), r.aiSkillUses));
        // The floor of 1 keeps the axis from collapsing when all means are 0, and the factor 1.3
        // leaves headroom for the legend: a highest mean of 10 gives a top of 13.
        plot.Axes.SetLimits(-0.6, courts.Length - 0.4, 0, Math.Max(1, most) * 1.3);
        plot.Axes.SetLimitsY(0, Math.Max(1, table.courts.Max(r => r.seconds)) * 1.3, plot.Axes.Right);
        plot.Legend.Alignment = Alignment.UpperLeft;
        plot.ShowLegend();
        plot.Title("Points, rivals' skill uses and match length per court (means)");
        plot.YLabel("per match");
    }
}
