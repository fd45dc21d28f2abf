/*
 * Checks the balance lab in two halves: playing matches, and summing them into a table. The first
 * test plays the same two skins on one thread and on four, and compares the raw results before the
 * formatted tables. The second skips play and builds results by hand, so that its means and win
 * rates can be worked out on paper. Both give LabTable a function that turns a level number into a
 * court name.
 */
using Orvex.Desktop.Lab;

namespace Orvex.Tests.Desktop;

public class BalanceLabTests
{
    [Fact]
    public void FixedSeed_SameMatchesAndTable_WhateverTheThreadCount()
    {
        (int levels, string[] skins) = BalanceLab.Catalogue();
        Assert.True(levels >= 1);
        string[] two = skins.Take(2).ToArray();
        LabResult[] one = BalanceLab.Play(1, two, 2, 5, threads: 1);
        LabResult[] many = BalanceLab.Play(1, two, 2, 5, threads: 4);
        // Arrays compare element by element, so the results must keep one order however the
        // threads finish.
        Assert.Equal(one, many);
        Assert.All(one, r => Assert.Contains(r.outcome, new[] { Orvex.Game.States.Win, Orvex.Game.States.Lose }));
        Assert.Equal(new LabTable(one, l => BalanceLab.CourtName(l)).Format(), new LabTable(many, l => BalanceLab.CourtName(l)).Format());
    }

    [Fact]
    public void Table_GroupsByCourtAndSkin_WithMeansAndWinRates()
    {
        LabResult R(int level, string skin, bool won, int pf, int pa, double s, int uses) =>
            new(level, skin, 0, won ? Orvex.Game.States.Win : Orvex.Game.States.Lose, pf, pa, s, (int)(s * 60), uses, 2 * uses);
        var results = new[]
        {
            R(1, "A", true, 3, 1, 20, 1), R(1, "A", false, 2, 3, 40, 3),
            R(1, "B", true, 3, 0, 30, 0),
            R(2, "A", false, 1, 3, 50, 2),
            new LabResult(2, "B", 0, Orvex.Game.States.Playing, 0, 0, 600, 36000, 0, 0),
        };
        var table = new LabTable(results, l => BalanceLab.CourtName(l, maps: 1));
        LabRow cell = table.cells.Single(r => r.court == "Map0" && r.skin == "A");
        Assert.Equal((2, 1, 0.5, 2.5, 2.0, 30.0, 2.0, 4.0), (cell.matches, cell.wins, cell.winRate, cell.pointsFor, cell.pointsAgainst, cell.seconds, cell.userSkillUses, cell.aiSkillUses));
        // The unfinished match counts as played but not won: Level2 has no win in two, and skin B
        // one in two.
        Assert.Equal(new[] { 2.0 / 3, 0 }, table.courts.Select(r => r.winRate));
        Assert.Equal(new[] { 1.0 / 3, 0.5 }, table.skins.Select(r => r.winRate));
        Assert.Equal((5, 2, 1), (table.total.matches, table.total.wins, table.total.unfinished));
        string text = table.Format();
        Assert.Contains("Map0         A                2   50.0    2.50     2.00      30.0         2.00       4.00", text, StringComparison.Ordinal);
        Assert.Contains("1 match(es) reached", text, StringComparison.Ordinal);
        string[] csv = table.Csv().Split('\n', StringSplitOptions.TrimEntries);
        // It enters the means too: seconds are (50 + 600) / 2 = 325 and points for (1 + 0) / 2 =
        // 0.5.
        Assert.Contains("court,Level2,all,2,0,0.0000,0.500,1.500,325.00,1.000,2.000,1", csv);
        Assert.Contains("2,B,0,Playing,0,0,600.00,36000,0,0", csv);
    }
}
