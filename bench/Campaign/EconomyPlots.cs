/*
 * Turns the campaign's records into two PNG charts, economy.png and power.png, in the given
 * folder. Write places each record at its list index on the x axis and builds both plots from the
 * same positions and tick labels. Each plot then passes through MarkPurchases and Finish before it
 * is saved, since the image holds only what was added by then.
 */
using Bulwark.Game;
using ScottPlot;

namespace Bulwark.Campaign;

/// <summary>The economy over the campaign, one point per mission played: cash and gold, and the loadout's power.</summary>
static class EconomyPlots
{
    public static void Write(IReadOnlyList<CampaignRecord> rows, string dir)
    {
        // With no records, neither image is written.
        if (rows.Count == 0) return;
        double[] xs = Enumerable.Range(0, rows.Count).Select(i => (double)i).ToArray();
        var ticks = rows.Select((r, i) => new Tick(i, r.Label)).ToArray();

        var economy = new Plot();
        economy.Title("Cash and gold after each mission (after spending)");
        var cash = economy.Add.Scatter(xs, rows.Select(r => (double)r.Cash).ToArray());
        cash.LegendText = "cash";
        var goldAxis = economy.Axes.Right;
        var gold = economy.Add.Scatter(xs, rows.Select(r => (double)r.Gold).ToArray());
        gold.LegendText = "gold (right axis)";
        // Moving gold to the right axis gives it a scale of its own; otherwise both series would
        // share the left one and the smaller would look flat.
        gold.Axes.YAxis = goldAxis;
        economy.Axes.Left.Label.Text = "cash";
        goldAxis.Label.Text = "gold";
        MarkPurchases(economy, rows);
        Finish(economy, ticks);
        economy.SavePng(Path.Combine(dir, "economy.png"), 1400, 600);

        var power = new Plot();
        power.Title("Loadout power (damage per second of the two guns) and player level");
        var p = power.Add.Scatter(xs, rows.Select(r => (double)r.Power).ToArray());
        p.LegendText = "loadout damage/s";
        var level = power.Add.Scatter(xs, rows.Select(r => (double)r.Level).ToArray());
        level.LegendText = "level (right axis)";
        level.Axes.YAxis = power.Axes.Right;
        power.Axes.Left.Label.Text = "damage per second";
        power.Axes.Right.Label.Text = "level";
        MarkPurchases(power, rows);
        Finish(power, ticks);
        power.SavePng(Path.Combine(dir, "power.png"), 1400, 600);
    }

    // a dashed line where a gun was bought
    static void MarkPurchases(Plot plot, IReadOnlyList<CampaignRecord> rows)
    {
        // The loop index doubles as the x position, so it must match the index-based xs in Write.
        // The search in Spent is case-sensitive.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Spent.Contains("bought", StringComparison.Ordinal))
            {
                var line = plot.Add.VerticalLine(i);
                line.LinePattern = LinePattern.Dashed;
                line.Color = Colors.Gray.WithAlpha(0.6);
            }
    }

    static void Finish(Plot plot, Tick[] ticks)
    {
        // Fixed ticks show the mission labels in place of index numbers.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Bottom.Label.Text = "mission (T tutorial, M main, E extra; dashed: a gun bought)";
        plot.ShowLegend(Alignment.UpperLeft);
    }
}
