using System.Globalization;
using System.Text;

namespace Bulwark.Game;

/// <summary>One mission of a campaign run, as it stood after the player went back to the menu and spent.</summary>
public sealed record CampaignRecord
{
    /// <summary>"tutorial", "main" or "extra".</summary>
    public string Kind { get; init; } = "main";
    public int Mission { get; init; }
    public string Name { get; init; } = "";
    public bool Boss { get; init; }
    public bool Won { get; init; }
    public int Tries { get; init; }
    /// <summary>Simulated seconds of the last try, from the player's arrival to the end of the fight.</summary>
    public float Seconds { get; init; }
    public int HealthLeft { get; init; }
    public int HealthTotal { get; init; }
    public int Kills { get; init; }
    public int HeadShots { get; init; }
    public int Grenades { get; init; }
    public int Heals { get; init; }
    public int Cash { get; init; }
    public int Gold { get; init; }
    public int Exp { get; init; }
    public int Level { get; init; }
    public int GrenadesLeft { get; init; }
    public int HealsLeft { get; init; }
    /// <summary>Owned guns as "id:level", in id order.</summary>
    public string Guns { get; init; } = "";
    /// <summary>The two equipped guns as "id:level".</summary>
    public string Loadout { get; init; } = "";
    /// <summary>Damage per second of the two equipped guns added up.</summary>
    public float Power { get; init; }
    /// <summary>What was bought or upgraded after the mission.</summary>
    public string Spent { get; init; } = "";

    public string Label => Kind switch { "tutorial" => "T", "extra" => "E" + Mission, _ => "M" + Mission };

    static readonly string[] Columns =
    [
        "mission", "name", "boss", "result", "tries", "seconds", "health", "kills", "headshots", "grenades", "heals",
        "cash", "gold", "exp", "level", "grenades_left", "heals_left", "loadout", "power", "guns", "spent",
    ];

    IEnumerable<string> Cells()
    {
        var c = CultureInfo.InvariantCulture;
        yield return Label;
        yield return Name;
        yield return Boss ? "boss" : "";
        yield return Won ? "won" : "lost";
        yield return Tries.ToString(c);
        yield return Seconds.ToString("0", c);
        yield return HealthTotal > 0 ? $"{HealthLeft}/{HealthTotal}" : "";
        yield return Kills.ToString(c);
        yield return HeadShots.ToString(c);
        yield return Grenades.ToString(c);
        yield return Heals.ToString(c);
        yield return Cash.ToString(c);
        yield return Gold.ToString(c);
        yield return Exp.ToString(c);
        yield return Level.ToString(c);
        yield return GrenadesLeft.ToString(c);
        yield return HealsLeft.ToString(c);
        yield return Loadout;
        yield return Power.ToString("0", c);
        yield return Guns;
        yield return Spent;
    }

    public static string ToCsv(IEnumerable<CampaignRecord> rows)
    {
        var sb = new StringBuilder(string.Join(",", Columns)).Append('\n');
        foreach (var r in rows) sb.Append(string.Join(",", r.Cells().Select(Quote))).Append('\n');
        return sb.ToString();
    }

    public static string ToMarkdown(IEnumerable<CampaignRecord> rows)
    {
        var sb = new StringBuilder("| " + string.Join(" | ", Columns) + " |\n");
        sb.Append("|" + string.Concat(Columns.Select(_ => " --- |"))).Append('\n');
        foreach (var r in rows) sb.Append("| " + string.Join(" | ", r.Cells().Select(s => s.Replace("|", "/"))) + " |\n");
        return sb.ToString();
    }

    static string Quote(string s) => s.Contains(',') || s.Contains('"') ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
}
