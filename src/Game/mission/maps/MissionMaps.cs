/*
 * Builds the eight mission maps in code and registers each builder with Resources, so a layout can
 * be instantiated by name once RegisterAll has run. Each builder starts with Fight, which makes a
 * MapKit from the map's ConfigMaps entry and theme, lays ground, player spots, enemy cover and
 * entry paths, and calls back into the builder for the look of each cover piece. The builder then
 * adds its own walls, scenery and, on some maps, a boss path to that same kit, hands it to
 * MapDressing.Dress and returns the result of Finish. Cover and player positions are shared, so
 * moving one moves it on all eight maps.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The eight mission map layouts, one builder each, registered under "Mission/Scene/" + name.</summary>
public static class MissionMaps
{
    /// <summary>
    /// MapViewer joins this same prefix to a layout name when it instantiates a map, so
    /// registration and lookup agree only as long as both go through the constant.
    /// </summary>
    public const string LayoutPrefix = "Mission/Scene/";

    /// <summary>
    /// Short names keep the cover table below readable as columns. Fight and IsHigh also compare
    /// against them, so a spot's tag decides both where its cover piece stands and what kind of
    /// piece it gets.
    /// </summary>
    const string L = EnemyAssaultControl.TagHighCoverLeft, R = EnemyAssaultControl.TagHighCoverRight, Low = EnemyAssaultControl.TagLowCover;

    /// <summary>The enemies' twelve cover spots: a near row and a far row, mixed postures.</summary>
    static readonly (float x, float z, string tag)[] StandardCover =
    {
        (-12, 14, Low), (-7, 15, L), (-2.5f, 13, Low), (2.5f, 14, R), (7, 13, Low), (12, 15, L),
        (-14, 21, R), (-8.5f, 22, Low), (-3.5f, 20, L), (1.5f, 22, Low), (6.5f, 21, R), (11.5f, 22, Low),
    };

    /// <summary>
    /// Goes with PlayerHigh index by index: the spots at x -5 and 5 are the ones marked true.
    /// Adding or removing a spot means changing both arrays.
    /// </summary>
    static readonly float[] PlayerXs = { -10, -5, 0, 5, 10 };
    static readonly bool[] PlayerHigh = { false, true, false, true, false };

    /// <summary>
    /// The values are method references, so filling this table builds no map. RegisterAll looks
    /// entries up by LayoutName, which means a key made by SceneName(n) has to equal the LayoutName
    /// of the map it is meant for. A further map needs an entry here, one in Themes and one in
    /// ConfigMaps.Maps.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<SceneObject>> Builders = new Dictionary<string, Func<SceneObject>>
    {
        [ConfigMaps.SceneName(1)] = DustOutpost,
        [ConfigMaps.SceneName(2)] = OliveVillage,
        [ConfigMaps.SceneName(3)] = QuarryRidge,
        [ConfigMaps.SceneName(4)] = RustFactory,
        [ConfigMaps.SceneName(5)] = RailDepot,
        [ConfigMaps.SceneName(6)] = StormAirfield,
        [ConfigMaps.SceneName(7)] = FrozenPass,
        [ConfigMaps.SceneName(8)] = IronHarbor,
    };

    public static void RegisterAll()
    {
        // The configured maps drive the loop, not the builders: a map without a builder is skipped
        // silently, and a builder whose key matches no configured map is not registered.
        foreach (var map in ConfigMaps.Maps)
            if (Builders.TryGetValue(map.LayoutName, out var build)) Resources.RegisterTemplate(LayoutPrefix + map.LayoutName, build);
    }

    /// <summary>
    /// Takes the bare layout name, without LayoutPrefix, and throws KeyNotFoundException for a name
    /// that has no theme.
    /// </summary>
    public static MapTheme ThemeOf(string layout) => Themes[layout];

    /// <summary>
    /// Fight indexes this by layout name, so a map without an entry here throws while it is being
    /// built. The arguments are positional and many neighbours are colours, so two swapped ones
    /// still compile; compare with the other rows when editing.
    /// </summary>
    static readonly Dictionary<string, MapTheme> Themes = new()
    {
        [ConfigMaps.SceneName(1)] = new(BattleLayers.TagSand, C("#d8b47a"), C("#cda468"), C("#5f9bd6"), C("#f2d7a6"), C("#e8cfa0"), 40, 150,
            C("#fff0d0"), new Vector3(-0.4f, -0.8f, 0.45f), C("#7d8aa6"), C("#c9a86d"), C("#9e7f4a"), C("#8c5a32")),
        [ConfigMaps.SceneName(2)] = new(BattleLayers.TagConcrete, C("#9c9388"), C("#8d8479"), C("#6fa7d8"), C("#e8e1cf"), C("#d7d3c4"), 45, 160,
            C("#ffe6bf"), new Vector3(0.5f, -0.7f, 0.5f), C("#7c8799"), C("#b8a993"), C("#8a7c68"), C("#6b8e3d")),
        [ConfigMaps.SceneName(3)] = new(BattleLayers.TagConcrete, C("#8f8b84"), C("#7f7b74"), C("#7895b5"), C("#cfd6d8"), C("#c4c8c6"), 35, 140,
            C("#fff4e0"), new Vector3(-0.3f, -0.9f, 0.3f), C("#808a96"), C("#a39e94"), C("#6f6a62"), C("#d9a441")),
        [ConfigMaps.SceneName(4)] = new(BattleLayers.TagConcrete, C("#6d6a66"), C("#5f5c58"), C("#8a6f5a"), C("#d79a62"), C("#b88a64"), 25, 120,
            C("#ffc890"), new Vector3(0.6f, -0.55f, 0.55f), C("#6b6470"), C("#8c8f94"), C("#5a5d62"), C("#b5562d")),
        [ConfigMaps.SceneName(5)] = new(BattleLayers.TagDirt, C("#7e6b57"), C("#6f5d4b"), C("#6a8fb8"), C("#e3c9a4"), C("#cdb697"), 35, 150,
            C("#ffe2b0"), new Vector3(-0.55f, -0.65f, 0.5f), C("#717b8c"), C("#7b6a58"), C("#4f4338"), C("#3f6e8c")),
        [ConfigMaps.SceneName(6)] = new(BattleLayers.TagConcrete, C("#5b5f63"), C("#51555a"), C("#37414f"), C("#7d8794"), C("#6e7782"), 20, 110,
            C("#c8d4e6"), new Vector3(0.3f, -0.85f, 0.4f), C("#5a6577"), C("#9aa0a6"), C("#5f656b"), C("#d4b02a")),
        [ConfigMaps.SceneName(7)] = new(BattleLayers.TagSnow, C("#eef3f7"), C("#dfe7ee"), C("#8fb2d6"), C("#e9f0f6"), C("#e4ebf2"), 18, 100,
            C("#e8f0ff"), new Vector3(-0.35f, -0.75f, 0.55f), C("#9aaac4"), C("#a08466"), C("#6e5a45"), C("#2f5d3a")),
        [ConfigMaps.SceneName(8)] = new(BattleLayers.TagConcrete, C("#7b7f82"), C("#6d7174"), C("#4f7fb0"), C("#cfdde6"), C("#b9c9d3"), 40, 170,
            C("#fff1d6"), new Vector3(0.45f, -0.7f, 0.55f), C("#70829a"), C("#8a9096"), C("#575d63"), C("#c0392b")),
    };

    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Map numbers start at 1 and the list at 0, so Info(1) reads Maps[0]; a number outside the
    /// list throws. Fight takes the theme from the entry found here, so reordering ConfigMaps.Maps
    /// would give a builder another map's settings and theme.
    /// </summary>
    static ConfigMapInfo Info(int n) => ConfigMaps.Maps[n - 1];

    /// <summary>Lays the standard fight: player spots, enemy cover spots with cover pieces, entry paths.</summary>
    static MapKit Fight(int n, Action<MapKit, Vector3, string, int> coverPiece, float groundDepth = 160, float groundCenterZ = 30, Color? skirt = null)
    {
        var info = Info(n);
        var kit = new MapKit(info, Themes[info.LayoutName]);
        // With the default depth of 160 centred on z 30 the ground runs from z -50 to 110. The
        // harbour passes 97 and -1.5 instead, which keeps the near edge at -50 but ends the land
        // at 47, where its water begins.
        kit.Ground(140, groundDepth, groundCenterZ, skirt);
        kit.PlayerSpots(PlayerXs, PlayerHigh);
        kit.EnemyCover(StandardCover);
        for (int i = 0; i < StandardCover.Length; i++)
        {
            var (x, z, tag) = StandardCover[i];
            // the piece stands between the spot and the player; high cover sits to the side the soldier does not lean to
            float side = tag == L ? 0.55f : tag == R ? -0.55f : 0f;
            // Spot 1 at (-7, 15) is tagged L, so its piece goes to (-6.45, 14); spot 3 at (2.5,
            // 14) is tagged R and gets (1.95, 13); a low spot only moves 1 nearer. The index goes
            // along so that a builder can vary its pieces.
            coverPiece(kit, new Vector3(x + side, 0, z - 1.0f), tag, i);
        }
        kit.EntryPaths();
        return kit;
    }

    /// <summary>
    /// Anything that is not Low counts as high. A new third tag would therefore get the tall piece,
    /// while Fight would leave that piece centred on the spot because it shifts only L and R.
    /// </summary>
    static bool IsHigh(string tag) => tag != Low;

    // ---- 1: desert outpost ----
    static SceneObject DustOutpost()
    {
        var kit = Fight(1, (k, p, tag, i) =>
        {
            // The low spots have indices 0, 2 and 4 in the near row and 7, 9 and 11 in the far
            // row. Modulo 3 gives sandbags at 0 and 9, crates at 4 and 7, and barrels at 2 and 11,
            // so each kind appears once per row.
            if (IsHigh(tag)) k.Wall(p, 1.3f, 2.2f, C("#c79f6a"), BattleLayers.TagSand, depth: 0.7f);
            else if (i % 3 == 0) k.Sandbags(p, 2.4f);
            else if (i % 3 == 1) k.Crate(p);
            else k.Barrels(p + new Vector3(-0.4f, 0, 0), MapPalette.BarrelGreen);
        });
        kit.Wall(new Vector3(-22, 0, 14), 8, 2.6f, C("#c9a06a"), BattleLayers.TagSand, yaw: 90, depth: 0.8f);
        kit.Wall(new Vector3(22, 0, 14), 8, 2.6f, C("#c9a06a"), BattleLayers.TagSand, yaw: 90, depth: 0.8f);
        kit.Wreck(new Vector3(-17, 0, 8), 25);
        kit.Barrels(new Vector3(15, 0, 6), MapPalette.BarrelRed);
        kit.Tower(new Vector3(-24, 0, 40), 7, C("#8a6a45"));
        kit.Tower(new Vector3(24, 0, 42), 7, C("#8a6a45"));
        // Remainders of the index stand in for random numbers, so the skyline varies yet comes out
        // the same on each build: the first size cycles through 18, 24, 30 and the second runs 14,
        // 21, 18, 15, 22, 19.
        for (int i = 0; i < 6; i++) kit.Mesa(new Vector3(-60 + i * 24, 0, 95 + (i % 2) * 12), 18 + i % 3 * 6, 14 + (i * 7) % 10, C(i % 2 == 0 ? "#c4875a" : "#b47a50"));
        for (int i = 0; i < 5; i++) kit.Decor("Tent", new Vector3(-12 + i * 6, 0, 48), new Vector3(4, 2.4f, 3.5f), i % 2 == 0 ? C("#9c8b5e") : C("#7f7650"), MapShape.Cone);
        kit.Tree(new Vector3(-28, 0, 26), 7, C("#6c8a3a"));
        kit.Tree(new Vector3(27, 0, 30), 6, C("#6c8a3a"));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 2: town street ----
    static SceneObject OliveVillage()
    {
        var kit = Fight(2, (k, p, tag, i) =>
        {
            // Low spots have even indices in the near row and odd ones in the far row, so this
            // parity test really picks by row: low walls in front, wrecks behind. The quarry,
            // depot, airfield, pass and harbour rely on the same pattern. Only spot 9 leaves
            // remainder 1 by 4, so it alone gets the first wreck colour.
            if (IsHigh(tag)) k.Wall(p, 1.4f, 2.3f, C("#b8a993"), BattleLayers.TagConcrete, depth: 0.6f);
            else if (i % 2 == 0) k.Wall(p, 2.4f, 1.05f, C("#a39684"), BattleLayers.TagConcrete, depth: 0.6f);
            else k.Wreck(p + new Vector3(0, 0, -0.4f), i * 7, C(i % 4 == 1 ? "#4a6d8c" : "#8c4a3a"));
        });
        var houseColors = new[] { "#e6d3b3", "#d9b99b", "#c9d3c0", "#e8c9a8", "#d6c2b0" };
        var roofColors = new[] { "#a0522d", "#8b4a2b", "#6d4c41", "#9c5a35" };
        for (int i = 0; i < 7; i++)
        {
            // The divisors 5 and 4 are the lengths of the colour arrays and must follow them. The
            // right-hand house shifts both indices, so two houses built in the same turn never
            // share a wall or roof colour.
            kit.House(new Vector3(-26, 0, 6 + i * 9), new Vector3(7, 6 + i % 3 * 2, 7), C(houseColors[i % 5]), C(roofColors[i % 4]), 90);
            kit.House(new Vector3(26, 0, 8 + i * 9), new Vector3(7, 5 + (i + 1) % 3 * 2, 7), C(houseColors[(i + 2) % 5]), C(roofColors[(i + 1) % 4]), -90);
        }
        kit.Decor("Road", new Vector3(0, 0.01f, 30), new Vector3(14, 0.02f, 120), C("#7d756b"));
        kit.Decor("Church", new Vector3(0, 0, 70), new Vector3(10, 10, 8), C("#e9dcc4"));
        // Positions give the base of a piece: the church is 10 high, so the tower starts at 10,
        // and with its own 8 the spire starts at 18. Changing one height means moving whatever
        // stands on it.
        kit.Decor("Bell tower", new Vector3(0, 10, 70), new Vector3(3, 8, 3), C("#e2d3b8"));
        kit.Decor("Spire", new Vector3(0, 18, 70), new Vector3(3.4f, 4, 3.4f), C("#8b4a2b"), MapShape.Cone);
        for (int i = 0; i < 6; i++) kit.Tree(new Vector3(-18 + (i % 2) * 36, 0, 12 + i * 8), 5.5f, C("#6b8e3d"));
        kit.Decor("Stall", new Vector3(-16, 0, 16), new Vector3(3, 2.2f, 2), C("#c0392b"));
        kit.Decor("Stall", new Vector3(16, 0, 24), new Vector3(3, 2.2f, 2), C("#2e86c1"));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 3: quarry with a sniper ridge ----
    static SceneObject QuarryRidge()
    {
        var kit = Fight(3, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Rock(p + new Vector3(0, 0, 0), 1.9f, C("#7d776e"));
            else if (i % 2 == 0) k.Crate(p, 1.3f, 10, C("#b5853f"));
            else k.Sandbags(p, 2.4f);
        });
        // These stand behind the ridge, out of the fight, and are built without collision, unlike
        // the rocks used as cover.
        for (int i = 0; i < 9; i++) kit.Rock(new Vector3(-40 + i * 10, 0, 58 + (i % 3) * 4), 9 + i % 4 * 3, C(i % 2 == 0 ? "#8f8a80" : "#a09a8e"), collide: false);
        // the Ghost walks along its top: solid, so his fall ends on it
        kit.Solid("Ridge", new Vector3(0, 0, 50), new Vector3(60, 6, 6), C("#8a857b"), BattleLayers.TagConcrete, shape: MapShape.RoundedBox);
        kit.Decor("Crane mast", new Vector3(-22, 0, 38), new Vector3(0.8f, 14, 0.8f), C("#d9a441"));
        kit.Decor("Crane jib", new Vector3(-16, 14, 38), new Vector3(14, 0.7f, 0.7f), C("#d9a441"));
        kit.Decor("Digger", new Vector3(20, 0, 36), new Vector3(5, 3, 3), C("#e0a82e"), MapShape.RoundedBox);
        kit.Decor("Digger arm", new Vector3(17, 3, 36), new Vector3(4, 0.6f, 0.6f), C("#c8921f"));
        kit.Wreck(new Vector3(18, 0, 10), -30, C("#6c6f73"));
        kit.Barrels(new Vector3(-18, 0, 9), MapPalette.BarrelBlue);
        // Height 6 and z 50 are the top and centre line of the solid ridge above, and x stays
        // within its 60 width. Move or resize the ridge and these waypoints have to follow, or the
        // walker leaves its surface.
        kit.BossPath(new Vector3(-18, 6, 50), new Vector3(-6, 6, 50), new Vector3(6, 6, 50));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 4: factory yard ----
    static SceneObject RustFactory()
    {
        var kit = Fight(4, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Wall(p, 1.3f, 2.4f, C("#8c8f94"), BattleLayers.TagConcrete, depth: 0.8f);
            else if (i % 3 == 0) k.Barrels(p + new Vector3(-0.4f, 0, 0), MapPalette.BarrelBlue);
            else if (i % 3 == 1) k.Solid("Pipe stack", p, new Vector3(3, 1, 1), C("#7a4a2e"), BattleLayers.TagMetal, shape: MapShape.RoundedBox);
            else k.CrateStack(p + new Vector3(-0.6f, 0, 0));
        });
        kit.Container(new Vector3(-20, 0, 12), C("#b5562d"), 90);
        kit.Container(new Vector3(20, 0, 16), C("#2d6fb5"), 90);
        for (int i = 0; i < 4; i++)
        {
            kit.Decor("Hall", new Vector3(-36 + i * 24, 0, 62), new Vector3(20, 10 + i % 2 * 4, 14), C(i % 2 == 0 ? "#6b5a4e" : "#7a6a5c"));
            // The base stays at 10 although the halls alternate between 10 and 14 high. On the
            // taller ones the lowest 4 units are hidden inside the hall, and all chimneys end
            // level at 26.
            kit.Decor("Chimney", new Vector3(-30 + i * 24, 10, 64), new Vector3(1.6f, 16, 1.6f), C("#8c4a32"), MapShape.Cylinder);
        }
        kit.Decor("Gantry", new Vector3(0, 7, 40), new Vector3(40, 0.8f, 0.8f), C("#5a5d62"));
        kit.Decor("Gantry leg", new Vector3(-20, 0, 40), new Vector3(0.8f, 7, 0.8f), C("#5a5d62"));
        kit.Decor("Gantry leg", new Vector3(20, 0, 40), new Vector3(0.8f, 7, 0.8f), C("#5a5d62"));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 5: rail depot ----
    static SceneObject RailDepot()
    {
        var kit = Fight(5, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Solid("Wagon end", p, new Vector3(1.4f, 2.6f, 1.2f), C(i % 2 == 0 ? "#3f6e8c" : "#7b3f2c"), BattleLayers.TagMetal);
            else if (i % 2 == 0) k.Crate(p, 1.2f, 0, C("#8f6a3a"));
            else k.Sandbags(p, 2.4f);
        });
        for (int r = 0; r < 3; r++)
        {
            float z = 42 + r * 6;
            kit.Decor("Rail", new Vector3(0, 0.05f, z - 0.7f), new Vector3(120, 0.12f, 0.15f), C("#5d5d5d"));
            kit.Decor("Rail", new Vector3(0, 0.05f, z + 0.7f), new Vector3(120, 0.12f, 0.15f), C("#5d5d5d"));
            // Thirty sleepers 4 apart run from x -58 to 58, just inside the rails, which reach
            // from -60 to 60.
            for (int s = 0; s < 30; s++) kit.Decor("Sleeper", new Vector3(-58 + s * 4, 0, z), new Vector3(0.5f, 0.08f, 2.2f), C("#4f3b2a"));
        }
        // z 48 is the middle of the three tracks laid above (42, 48, 54). Wagons 12 long placed 14
        // apart leave gaps of 2.
        for (int w = 0; w < 4; w++) kit.Decor("Wagon", new Vector3(-24 + w * 14, 0.5f, 48), new Vector3(12, 3.2f, 3), C(w % 2 == 0 ? "#3f6e8c" : "#7b3f2c"), MapShape.RoundedBox);
        kit.Decor("Station", new Vector3(30, 0, 30), new Vector3(10, 5, 8), C("#c8b49a"));
        kit.Decor("Station roof", new Vector3(30, 5, 30), new Vector3(11, 2, 9), C("#5a3f2f"), MapShape.Cone);
        kit.Tower(new Vector3(-30, 0, 30), 9, C("#6a5a4a"));
        kit.Wreck(new Vector3(-16, 0, 8), 15, C("#52606b"));
        // Starts at z 42 and comes forward to 31, so it stays in front of the wagons, whose near
        // side is at 46.5, and ends behind the far cover row.
        kit.BossPath(new Vector3(-30, 0, 42), new Vector3(-10, 0, 40), new Vector3(2, 0, 31));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 6: military airfield in a storm ----
    static SceneObject StormAirfield()
    {
        var kit = Fight(6, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Wall(p, 1.3f, 2.1f, C("#b8bcc0"), BattleLayers.TagConcrete, depth: 0.9f);
            else if (i % 2 == 0) k.Wall(p, 2.6f, 1.0f, C("#c9ccd0"), BattleLayers.TagConcrete, depth: 0.8f);
            else k.Barrels(p + new Vector3(-0.4f, 0, 0), C("#3d4f2f"));
        });
        kit.Decor("Runway", new Vector3(0, 0.01f, 46), new Vector3(140, 0.02f, 14), C("#3a3d40"));
        // The runway's top lies at 0.01 + 0.02 = 0.03, so the stripes start there and show above
        // it instead of sharing its surface.
        for (int i = 0; i < 14; i++) kit.Decor("Stripe", new Vector3(-65 + i * 10, 0.03f, 46), new Vector3(5, 0.02f, 0.5f), C("#e8e8e8"));
        for (int h = 0; h < 3; h++)
        {
            kit.Decor("Hangar", new Vector3(-32 + h * 32, 0, 70), new Vector3(22, 11, 16), C("#6b7a5a"), MapShape.RoundedBox);
            // The hangar's front face is at 70 - 8 = 62. A door 0.3 thick centred on 61.9 reaches
            // out to 61.75, so it is not buried in the wall.
            kit.Decor("Hangar door", new Vector3(-32 + h * 32, 0, 61.9f), new Vector3(16, 8, 0.3f), C("#4f5a42"));
        }
        kit.Tower(new Vector3(34, 0, 36), 11, C("#7d848c"));
        kit.Container(new Vector3(-21, 0, 12), C("#55683f"), 90);
        kit.Wreck(new Vector3(19, 0, 9), 80, C("#55683f"));
        // the gunship's flight: in from the far left, the gun station (waypoint 3), a loop out to the rocket
        // station at the end, which lies close to waypoint 1 so the way back to the gun station is short
        kit.BossPath(new Vector3(-70, 22, 85), new Vector3(-20, 14, 50), new Vector3(-14, 12, 40), new Vector3(-6, 10, 33),
            new Vector3(6, 11, 35), new Vector3(16, 12, 42), new Vector3(16, 13, 52), new Vector3(4, 14, 58), new Vector3(-10, 14, 54));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 7: snowfield pass ----
    static SceneObject FrozenPass()
    {
        var kit = Fight(7, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Solid("Log wall", p, new Vector3(1.3f, 2.2f, 0.8f), C("#7a5b3e"), BattleLayers.TagWood);
            else if (i % 2 == 0) k.Solid("Snow drift", p, new Vector3(2.6f, 1.0f, 1.2f), C("#f4f8fb"), BattleLayers.TagSnow, shape: MapShape.Sphere);
            else k.Crate(p, 1.2f, 5, C("#6e5a45"));
        });
        for (int i = 0; i < 18; i++)
        {
            // Even indices go left and odd ones right. As i * 7 modulo 14 is 0 for even and 7 for
            // odd i, the left trees line up at x -20 and the right ones at x 27.
            float x = (i % 2 == 0 ? -1 : 1) * (20 + (i * 7) % 14);
            kit.Tree(new Vector3(x, 0, 4 + i * 4.5f), 7 + i % 3 * 2, C(i % 3 == 0 ? "#2f5d3a" : "#294f33"), pine: true);
        }
        // Each cone is 34 wide but they stand 28 apart, so their feet overlap and close the
        // horizon without gaps.
        for (int i = 0; i < 5; i++) kit.Decor("Peak", new Vector3(-56 + i * 28, 0, 100), new Vector3(34, 30 + i % 3 * 10, 34), C(i % 2 == 0 ? "#dce6ef" : "#c9d6e2"), MapShape.Cone);
        kit.Decor("Cabin", new Vector3(-24, 0, 44), new Vector3(7, 4, 6), C("#6e5a45"));
        kit.Decor("Cabin roof", new Vector3(-24, 4, 44), new Vector3(8, 2.5f, 7), C("#f1f5f8"), MapShape.Cone);
        kit.Wreck(new Vector3(17, 0, 8), -20, C("#4d5a4a"));
        MapDressing.Dress(kit);
        return kit.Finish();
    }

    // ---- 8: harbour with open water ----
    static SceneObject IronHarbor()
    {
        var kit = Fight(8, (k, p, tag, i) =>
        {
            if (IsHigh(tag)) k.Solid("Bollard block", p, new Vector3(1.3f, 2.2f, 1.0f), C("#8a9096"), BattleLayers.TagConcrete);
            else if (i % 2 == 0) k.Crate(p, 1.2f, 0, C("#3c6e8f"));
            else k.Barrels(p + new Vector3(-0.4f, 0, 0), MapPalette.BarrelRed);
        }, groundDepth: 97, groundCenterZ: -1.5f, skirt: C("#24506b"));
        // Depth 90 around z 92 starts the water at 47, exactly where the shortened ground ends;
        // change groundDepth or groundCenterZ and this must move too. Its surface lies at -0.58 +
        // 0.5 = -0.08, slightly below the quay.
        kit.Solid("Water", new Vector3(0, -0.58f, 92), new Vector3(220, 0.5f, 90), C("#2f6f8f"), BattleLayers.TagWater, BattleLayers.Ground);
        // The swells top out at -0.04, a little above the water's -0.08, so they stay visible.
        // Multiplying by 13 modulo 40 scatters them between z 60 and 99.
        for (int i = 0; i < 14; i++)
            kit.Decor("Swell", new Vector3(-60 + i * 9.5f, -0.1f, 60 + (i * 13) % 40), new Vector3(5, 0.06f, 0.5f), C("#4f8fb0"));
        kit.Decor("Freighter", new Vector3(-34, -0.1f, 110), new Vector3(40, 7, 9), C("#3b3f46"), MapShape.RoundedBox);
        // Sits on the hull: base -0.1 plus height 7 gives 6.9.
        kit.Decor("Freighter deck", new Vector3(-24, 6.9f, 110), new Vector3(8, 6, 7), C("#e8e8e8"));
        kit.Decor("Quay edge", new Vector3(0, -0.1f, 46.5f), new Vector3(140, 0.3f, 1), C("#5a5f63"));
        kit.Container(new Vector3(-21, 0, 12), C("#c0392b"), 90);
        kit.Container(new Vector3(21, 0, 14), C("#2d6fb5"), 90);
        kit.Container(new Vector3(-30, 0, 30), C("#d4a82a"), 0);
        kit.Container(new Vector3(-30, 2.6f, 30), C("#2f8f5f"), 0);
        kit.Container(new Vector3(30, 0, 34), C("#8f3f8f"), 0);
        for (int c = 0; c < 2; c++)
        {
            float x = -12 + c * 26;
            kit.Decor("Crane leg", new Vector3(x - 3, 0, 44), new Vector3(0.9f, 16, 0.9f), C("#c0392b"));
            kit.Decor("Crane leg", new Vector3(x + 3, 0, 44), new Vector3(0.9f, 16, 0.9f), C("#c0392b"));
            // The boom starts at the height of the legs, 16, and spans z 39 to 65, from behind the
            // legs at 44 out over the water.
            kit.Decor("Crane boom", new Vector3(x, 16, 52), new Vector3(1.2f, 1.2f, 26), C("#c0392b"));
        }
        for (int i = 0; i < 8; i++) kit.Decor("Bollard", new Vector3(-35 + i * 10, 0, 45.5f), new Vector3(0.5f, 0.7f, 0.5f), C("#2b2b2b"), MapShape.Cylinder);
        kit.Decor("Lighthouse", new Vector3(48, 0, 75), new Vector3(3, 18, 3), C("#f2f2f2"), MapShape.Cylinder);
        kit.Decor("Lighthouse top", new Vector3(48, 18, 75), new Vector3(3.6f, 2, 3.6f), C("#c0392b"), MapShape.Cylinder);
        // the warship steams in from the left and stops broadside on to the quay
        kit.BossPath(90, new Vector3(-95, 0, 70), new Vector3(-40, 0, 68), new Vector3(4, 0, 66));
        MapDressing.Dress(kit);
        return kit.Finish();
    }
}
