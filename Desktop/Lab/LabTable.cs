/*
 * Groups match results into rows of counts and means and prints them as an aligned text table or
 * as CSV. The LabTable constructor does all the grouping, building each row through LabRow.Of;
 * Format and Csv only print what it stored. Levels and skins are taken from the results themselves
 * and sorted, so the order of the rows does not depend on the order of the matches. LabChart reads
 * the same rows to draw its plots.
 */
using System.Globalization;
using System.Text;

namespace Orvex.Desktop.Lab;

/// <summary>One row of the lab's table: the matches of one group (a court and a skin, a court, a skin, or all).</summary>
public sealed record LabRow(string court, string skin, int matches, int wins, double pointsFor, double pointsAgainst, double seconds, double userSkillUses, double aiSkillUses, int unfinished)
{
    /// <summary>
    /// A fraction from 0 to 1, which the text table and the chart multiply by 100. The cast
    /// prevents integer division, which would turn 3 wins of 4 into 0 instead of 0.75.
    /// </summary>
    public double winRate => matches == 0 ? 0 : wins / (double)matches;

    /// <summary>
    /// A match whose outcome is still Playing counts as unfinished; it stays in the match count
    /// without being a win, so it lowers the win rate.
    /// </summary>
    public static LabRow Of(string court, string skin, IReadOnlyCollection<LabResult> results)
    {
        int n = results.Count;
        // An empty group gives 0 rather than NaN from 0 / 0, so its row can still be printed.
        double Mean(Func<LabResult, double> f) => n == 0 ? 0 : results.Sum(f) / n;
        return new LabRow(court, skin, n, results.Count(r => r.won), Mean(r => r.playerPoints), Mean(r => r.enemyPoints), Mean(r => r.seconds),
            Mean(r => r.userSkillUses), Mean(r => r.aiSkillUses), results.Count(r => r.outcome == Game.States.Playing));
    }
}

/// <summary>The lab's figures: a row per court and skin, a total per court (the difficulty curve), per skin, and overall.</summary>
public sealed class LabTable
{
    /// <summary>
    /// Stands in the column a row sums over: the skin of a court's row, the court of a skin's row,
    /// and both in the total.
    /// </summary>
    public const string ALL = "all";

    /// <summary>
    /// Grouping goes by level number, but the rows keep only the name, so courtName should give
    /// each level its own.
    /// </summary>
    public LabTable(IReadOnlyList<LabResult> results, Func<int, string> courtName)
    {
        this.results = results;
        int[] levels = results.Select(r => r.level).Distinct().Order().ToArray();
        string[] skins = results.Select(r => r.skin).Distinct().Order(StringComparer.Ordinal).ToArray();
        foreach (int level in levels)
        {
            foreach (string skin in skins)
            {
                // Each pairing of a level and a skin gets a row, even one that no match covers;
                // that row has 0 matches.
                cells.Add(LabRow.Of(courtName(level), skin, results.Where(r => r.level == level && r.skin == skin).ToList()));
            }
            courts.Add(LabRow.Of(courtName(level), ALL, results.Where(r => r.level == level).ToList()));
        }
        foreach (string skin in skins)
        {
            // The local array of names hides the property, so the row list needs the qualifier.
            this.skins.Add(LabRow.Of(ALL, skin, results.Where(r => r.skin == skin).ToList()));
        }
        total = LabRow.Of(ALL, ALL, results);
    }

    public IReadOnlyList<LabResult> results { get; }

    public List<LabRow> cells { get; } = new();

    /// <summary>
    /// In ascending order of level; the chart uses a row's index here as its x position.
    /// </summary>
    public List<LabRow> courts { get; } = new();

    public List<LabRow> skins { get; } = new();

    public LabRow total { get; }

    public string Format()
    {
        var b = new StringBuilder();
        b.AppendLine("court        skin       matches  win %  points  against  length s  skills user  skills AI");
        foreach (LabRow r in cells)
        {
            Line(b, r);
        }
        b.AppendLine();
        foreach (LabRow r in courts)
        {
            Line(b, r);
        }
        foreach (LabRow r in skins)
        {
            Line(b, r);
        }
        Line(b, total);
        int unfinished = total.unfinished;
        if (unfinished > 0)
        {
            b.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{unfinished} match(es) reached {LabMatch.MAX_FRAMES} frames without an outcome (counted as not won)."));
        }
        return b.ToString();
    }

    /// <summary>
    /// The widths repeat those of the header in Format, so change both together. Padding never cuts
    /// a value, and a longer name pushes the rest of its line to the right.
    /// </summary>
    private static void Line(StringBuilder b, LabRow r) => b.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.court,-12} {r.skin,-10} {r.matches,7}  {r.winRate * 100,5:0.0}  {r.pointsFor,6:0.00}  {r.pointsAgainst,7:0.00}  {r.seconds,8:0.0}  {r.userSkillUses,11:0.00}  {r.aiSkillUses,9:0.00}"));

    /// <summary>Every group's row, then every match, as comma-separated values with a header.</summary>
    public string Csv()
    {
        var b = new StringBuilder();
        b.AppendLine("kind,court,skin,matches,wins,win_rate,points_for,points_against,length_s,user_skill_uses,ai_skill_uses,unfinished");
        // The cast on the first entry gives the array its element type, which the lists and the
        // one-row array for the total then convert to.
        foreach ((string kind, IEnumerable<LabRow> rows) in new[] { ("cell", (IEnumerable<LabRow>)cells), ("court", courts), ("skin", skins), ("total", new[] { total }) })
        {
            foreach (LabRow r in rows)
            {
                // The invariant culture matters here, as a decimal comma would split a number into
                // two fields. Fields are written without quotes, so names must not contain commas.
                // The win rate stays a fraction: 5 wins of 8 is 0.6250 here and 62.5 in Format.
                b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind},{r.court},{r.skin},{r.matches},{r.wins},{r.winRate:0.0000},{r.pointsFor:0.000},{r.pointsAgainst:0.000},{r.seconds:0.00},{r.userSkillUses:0.000},{r.aiSkillUses:0.000},{r.unfinished}"));
            }
        }
        // The match list has columns of its own, so a reader of the file has to split it at this
        // blank line.
        b.AppendLine();
        b.AppendLine("level,skin,seed,outcome,points_for,points_against,length_s,frames,user_skill_uses,ai_skill_uses");
        // Sorting by seed last puts the matches of a group in order of seed value, not in the
        // order they were listed for play.
        foreach (LabResult r in results.OrderBy(r => r.level).ThenBy(r => r.skin, StringComparer.Ordinal).ThenBy(r => r.seed))
        {
            b.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.level},{r.skin},{r.seed},{r.outcome},{r.playerPoints},{r.enemyPoints},{r.seconds:0.00},{r.frames},{r.userSkillUses},{r.aiSkillUses}"));
        }
        return b.ToString();
    }
}
