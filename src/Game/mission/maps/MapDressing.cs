/*
 * Adds the scenery of the mission maps that plays no part in the fight. Dress looks up the name of
 * the kit's root object in a table and runs the one method stored there. Those methods place
 * everything through kit.scenery, whose calls return the scenery so that they can be chained, with
 * the player's row at z = 0 and the enemies toward larger z. MapKit.Finish passes the gathered
 * pieces on to be built, so Dress has to run before Finish. A new map needs both a method and a
 * table entry under its scene name.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Each map's dressing: props on the flanks for silhouette, ground detail and a distant backdrop. Nothing here has
/// a collider, and nothing taller than a pebble stands in the fight (|x| under 17 and z under 33, where the
/// players' and the enemies' cover and the enemies' ways in lie), so the fight plays exactly as laid out.
/// </summary>
public static class MapDressing
{
    static Color C(string hex) => Color.FromHex(hex);
    /// <summary>
    /// The second number is a depth on the ground, not a height: V(45, 70) means x = 45, z = 70.
    /// Patches and Debris take two of these, the low corner of their area first and the high corner
    /// second.
    /// </summary>
    static Vector2 V(float x, float z) => new(x, z);

    /// <summary>
    /// The keys must equal the root object's name, which MapKit takes from
    /// ConfigMapInfo.LayoutName; the comparison is exact, including case. Index initialisers
    /// overwrite, so if two map numbers shared a scene name, the later entry would win without an
    /// error.
    /// </summary>
    static readonly IReadOnlyDictionary<string, Action<MapKit>> ByLayout = new Dictionary<string, Action<MapKit>>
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

    /// <summary>Dresses the kit's layout; a layout without dressing is left as it is.</summary>
    public static void Dress(MapKit kit)
    {
        if (ByLayout.TryGetValue(kit.root.Name, out var dress)) dress(kit);
    }

    static void DustOutpost(MapKit kit)
    {
        // The patches, tracks and debris run right through the fight area because they are ground
        // detail; the upright props below keep to |x| of 18 or more.
        kit.scenery
            .Ridge(80, 3, 7, C("#d9b07a"), C("#e6c48e"), segments: 30)
            .Ridge(125, 10, 20, C("#c99a66"), C("#ddb17c"), segments: 34)
            .Patches(C("#c79e63"), C("#bf935a"), 34, V(-45, -8), V(45, 70))
            .Patches(C("#e3c48e"), C("#e8cc98"), 14, V(-30, -6), V(30, 40), 1.5f, 3.5f)
            .Tracks(new Vector3(-60, 0, 5), new Vector3(60, 0, 8), C("#b98d55"))
            .Tracks(new Vector3(-4, 0, 60), new Vector3(-1, 0, 26), C("#b98d55"))
            .Debris(C("#a8875a"), C("#8f7249"), 30, V(-40, -6), V(40, 45), 0.3f);
        kit.scenery.Truck(new Vector3(-31, 0, 18), 78, C("#8c7a4e"), C("#a69466"));
        kit.scenery.Truck(new Vector3(33, 0, 46), -120, C("#7d6d45"), C("#9c8b5e"));
        kit.scenery.Tyres(new Vector3(-19, 0, 4.5f));
        kit.scenery.Tyres(new Vector3(18, 0, 3), 2);
        // The remainder is taken before the multiplication, so the second argument steps through
        // 1.1, 1.4 and 1.7 by position: x = 36 gives 1.1, x = 25 gives 1.4 and x = -26 gives 1.7.
        // Moving a bush along x can therefore change its size too.
        foreach (var (x, z) in new[] { (-26f, 6f), (25f, 10f), (-34f, 32f), (36f, 24f), (-18f, 56f), (20f, 58f) })
            kit.scenery.Bush(new Vector3(x, 0, z), 1.1f + MathF.Abs(x) % 3 * 0.3f, C("#8a8a4a"));
        // The two fences share one line and leave it open from x = -18 to 18, behind the far edge
        // at z = 50 where entry paths start by default.
        kit.scenery.Fence(new Vector3(-40, 0, 54), new Vector3(-18, 0, 54), C("#7a5f3e"));
        kit.scenery.Fence(new Vector3(18, 0, 54), new Vector3(40, 0, 54), C("#7a5f3e"));
        // These are the scenery's Sandbags and Crates, not the MapKit methods of similar name,
        // which would add colliders. Taking the theme's cover colours makes them match the real
        // cover.
        kit.scenery.Sandbags(new Vector3(-24, 0, 36.5f), 4, 0, kit.theme.Cover, kit.theme.CoverDark)
            .Sandbags(new Vector3(24, 0, 38.5f), 4, 0, kit.theme.Cover, kit.theme.CoverDark)
            .Crates(new Vector3(-27, 0, 8), 15, MapPalette.Crate)
            .Crates(new Vector3(28, 0, 20), -20, MapPalette.Crate);
    }

    static void OliveVillage(MapKit kit)
    {
        // The street is built around x = 0: kerbs at 7.2 on both sides, a centre strip, and a
        // first set of patches whose area ends at 6.5, short of the kerbs. Changing the street's
        // width means changing the kerbs, that area, and the lamps and fences below together.
        kit.scenery
            .Treeline(95, 40, 7, C("#6b8e3d"), C("#557530"), arc: 150, pine: false)
            .Skyline(112, 16, 6, 13, C("#e6d3b3"), C("#c9b193"), arc: 90)
            .Ridge(135, 12, 22, C("#7d9a58"), C("#94ac6c"), segments: 30)
            .Kerb(new Vector3(-7.2f, 0, -10), new Vector3(-7.2f, 0, 90), C("#b5aea2"), C("#9a9387"))
            .Kerb(new Vector3(7.2f, 0, -10), new Vector3(7.2f, 0, 90), C("#b5aea2"), C("#9a9387"))
            .Patches(C("#6e675e"), C("#857c70"), 24, V(-6.5f, -8), V(6.5f, 80), 0.6f, 1.8f)
            .Patches(C("#a49884"), C("#8f8674"), 20, V(-22, -8), V(22, 60))
            .Strip(new Vector3(0, 0, -10), new Vector3(0, 0, 90), 0.18f, C("#d8d2c2"), 0.035f)
            .Debris(C("#c9b89a"), C("#a0522d"), 36, V(-24, -6), V(24, 60), 0.28f);
        kit.scenery.Truck(new Vector3(-21, 0, -1.5f), 2, C("#4a6d8c"), C("#8c9a7a"));
        // street lamps behind the player's row and beyond the fight, none in a line of fire
        foreach (var z in new[] { -9f, 58f, 78f })
        {
            kit.scenery.Lamp(new Vector3(-8.5f, 0, z), 4.5f, C("#3b3f46"), C("#f4e3a1"));
            // The far lamps on the right stand 4 further back than those on the left, at z = 62
            // and 82 against 58 and 78, so the row looks less regular. The pair behind the player
            // stays level at z = -9.
            kit.scenery.Lamp(new Vector3(8.5f, 0, z + (z > 0 ? 4 : 0)), 4.5f, C("#3b3f46"), C("#f4e3a1"));
        }
        // Both fences stop at |x| = 10, outside the kerbs at 7.2, so the street stays open between
        // them.
        kit.scenery.Fence(new Vector3(-22, 0, 64), new Vector3(-10, 0, 64), C("#8a6a45"));
        kit.scenery.Fence(new Vector3(10, 0, 68), new Vector3(22, 0, 68), C("#8a6a45"));
        foreach (var (x, z) in new[] { (-20f, 3f), (20f, 4f), (-21f, 58f), (21f, 62f) }) kit.scenery.Bush(new Vector3(x, 0, z), 1.0f, C("#5f7f36"));
        // This row may stand in the middle of the street because z = 57 is well beyond the fight,
        // which ends at z = 33.
        kit.scenery.Sandbags(new Vector3(0, 0, 57), 6, 0, C("#b8a993"), C("#8a7c68"))
            .Crates(new Vector3(-20.5f, 0, 19), 10, MapPalette.Crate);
    }

    static void QuarryRidge(MapKit kit)
    {
        // The first tracks run down the right flank from z = 33 to z = -6 and stay at x = 21 or
        // more; the second cross the whole map at about z = 29.
        kit.scenery
            .Ridge(78, 14, 24, C("#8a847a"), C("#b3a994"), segments: 34, depth: 12)
            .Treeline(104, 44, 9, C("#3f5f3a"), C("#4f6f45"), arc: 200)
            .Ridge(130, 18, 30, C("#7c8a86"), C("#9aa6a4"), segments: 30)
            .Patches(C("#9c968b"), C("#7d786f"), 30, V(-40, -8), V(40, 46))
            .Tracks(new Vector3(21, 0, 33), new Vector3(30, 0, -6), C("#6f6a60"), 2.2f, 0.55f)
            .Tracks(new Vector3(-50, 0, 28), new Vector3(50, 0, 30), C("#6f6a60"), 2.2f, 0.55f)
            .Debris(C("#8f8a80"), C("#6f6a62"), 46, V(-40, -6), V(40, 48), 0.35f);
        kit.scenery.Truck(new Vector3(31, 0, 9), 100, C("#e0a82e"), C("#8f8a80"));
        kit.scenery.Tyres(new Vector3(-20, 0, 3));
        // Depth and size both come from x, so the boulders look scattered yet stay the same on
        // each run. For x = -28 the remainders are 3 and 1, which gives z = 27 and size 2.8; for x
        // = 27 they are 2 and 0, which gives z = 24 and size 2.2.
        foreach (var x in new[] { -34f, -28f, 27f, 34f })
            kit.scenery.Boulder(new Vector3(x, 0, 18 + MathF.Abs(x) % 5 * 3), 2.2f + MathF.Abs(x) % 3 * 0.6f, C("#938d82"));
        kit.scenery.Lamp(new Vector3(-26, 0, 30), 7, C("#5a5d62"), C("#fff2c0"));
        kit.scenery.Lamp(new Vector3(27, 0, 24), 7, C("#5a5d62"), C("#fff2c0"));
        kit.scenery.Crates(new Vector3(-30, 0, 34), 25, C("#b5853f"))
            .Sandbags(new Vector3(28, 0, 41), 4, -10, kit.theme.Cover, kit.theme.CoverDark);
    }

    static void RustFactory(MapKit kit)
    {
        // The two Far cylinders are 38 and 44 high and stand past z = 110, where the default
        // ground ends. The strips at z = 4 and z = 34 roughly frame the enemies' half of the
        // fight.
        kit.scenery
            .Skyline(105, 26, 10, 26, C("#5a4e48"), C("#73625a"), arc: 170)
            .Far(MapShape.Cylinder, new Vector3(-42, 0, 118), new Vector3(3, 38, 3), C("#6e4a3a"))
            .Far(MapShape.Cylinder, new Vector3(36, 0, 124), new Vector3(3, 44, 3), C("#6e4a3a"))
            .Ridge(140, 14, 24, C("#6d5b52"), C("#806a5f"), segments: 28)
            .Patches(C("#3f3c3a"), C("#4a4643"), 26, V(-40, -8), V(40, 55), 0.6f, 2f)
            .Patches(C("#7a746d"), C("#6a655f"), 20, V(-40, -8), V(40, 55))
            .Strip(new Vector3(-60, 0, 34), new Vector3(60, 0, 34), 0.3f, C("#d4b02a"), 0.035f)
            .Strip(new Vector3(-60, 0, 4), new Vector3(60, 0, 4), 0.3f, C("#d4b02a"), 0.035f)
            .Tracks(new Vector3(-55, 0, 26), new Vector3(55, 0, 28), C("#4a4643"))
            .Debris(C("#7a4a2e"), C("#5a5d62"), 40, V(-40, -6), V(40, 50), 0.3f);
        kit.scenery.Truck(new Vector3(-31, 0, 30), 90, C("#b5562d"), C("#6b5a4e"));
        kit.scenery.Tyres(new Vector3(27, 0, 6));
        kit.scenery.Tyres(new Vector3(-26, 0, 3), 4);
        // Two lamps stand beside the fight and two behind it, just past the fences at z = 54.
        foreach (var (x, z) in new[] { (-30f, 6f), (30f, 22f), (-32f, 57f), (32f, 57f) })
            kit.scenery.Lamp(new Vector3(x, 0, z), 8, C("#4a4d52"), C("#ffd79a"));
        kit.scenery.Fence(new Vector3(-48, 0, 54), new Vector3(-24, 0, 54), C("#5a5d62"), 1.8f);
        kit.scenery.Fence(new Vector3(24, 0, 54), new Vector3(48, 0, 54), C("#5a5d62"), 1.8f);
        kit.scenery.Crates(new Vector3(-27, 0, 18), -8, MapPalette.Crate)
            .Sandbags(new Vector3(26, 0, 31), 4, 15, C("#8a7f6a"), C("#6a604f"));
    }

    static void RailDepot(MapKit kit)
    {
        // The second set of patches starts at z = 36 while the first runs to z = 40, so the two
        // ground colours mix over that band instead of meeting in a hard line.
        kit.scenery
            .Treeline(96, 40, 8, C("#5a6b3a"), C("#4a5a30"), arc: 200, pine: false)
            .Ridge(128, 12, 24, C("#7f7363"), C("#968a78"), segments: 32)
            .Patches(C("#6a5846"), C("#5c4c3d"), 30, V(-40, -8), V(40, 40))
            .Patches(C("#8a8478"), C("#767064"), 16, V(-40, 36), V(40, 58), 1.5f, 3.5f)
            .Tracks(new Vector3(-50, 0, 3), new Vector3(-6, 0, 34), C("#5c4c3d"))
            .Debris(C("#5d5d5d"), C("#4f3b2a"), 40, V(-40, -6), V(40, 40), 0.3f);
        kit.scenery.Truck(new Vector3(32, 0, 8), -80, C("#3f6e8c"), C("#7b6a58"));
        kit.scenery.Tyres(new Vector3(-22, 0, 2));
        kit.scenery.Fence(new Vector3(-60, 0, 60), new Vector3(60, 0, 60), C("#5a4a3a"));
        // The lamps stand 24 apart and 3 in front of the fence. The inner two are at |x| = 12,
        // which is allowed only because z = 57 lies beyond the fight.
        foreach (var x in new[] { -36f, -12f, 12f, 36f }) kit.scenery.Lamp(new Vector3(x, 0, 57), 6, C("#3b3f46"), C("#f4e3a1"));
        foreach (var (x, z) in new[] { (-24f, 4f), (23f, 4f), (-36f, 20f), (38f, 18f) }) kit.scenery.Bush(new Vector3(x, 0, z), 1.2f, C("#5f7040"));
        kit.scenery.Crates(new Vector3(-27, 0, 12), 12, C("#8f6a3a"))
            .Sandbags(new Vector3(-26, 0, 22), 4, 80, C("#8a7a5c"), C("#6a5c44"))
            .Crates(new Vector3(27, 0, 18), -15, C("#8f6a3a"));
    }

    static void StormAirfield(MapKit kit)
    {
        // The strips at z = 38.7 and 53.3 mark the two edges of the runway, and the kerb runs half
        // a unit in front of the near one. The edge lights below depend on the far strip's z.
        kit.scenery
            .Treeline(68, 46, 10, C("#2f3f33"), C("#3a4a3c"), arc: 210)
            .Ridge(84, 10, 18, C("#3d4550"), C("#4a5360"), segments: 28)
            .Patches(C("#656b72"), C("#5f656c"), 32, V(-40, -8), V(40, 40), 0.8f, 2.4f)
            .Patches(C("#59626d"), C("#4f5863"), 12, V(-30, -6), V(30, 36), 0.6f, 1.4f)
            .Strip(new Vector3(-70, 0, 38.7f), new Vector3(70, 0, 38.7f), 0.4f, C("#d4b02a"), 0.035f)
            .Strip(new Vector3(-70, 0, 53.3f), new Vector3(70, 0, 53.3f), 0.4f, C("#d4b02a"), 0.035f)
            .Kerb(new Vector3(-60, 0, 38.2f), new Vector3(60, 0, 38.2f), C("#c9ccd0"), C("#d44a3a"), 0.1f, 0.3f, 2.5f)
            .Debris(C("#5f656b"), C("#3d4f2f"), 30, V(-40, -6), V(40, 36), 0.3f);
        // Twelve lights 10 apart run from x = -55 to x = 55, centred on the map; changing the
        // count alone would shift them off centre.
        for (int i = 0; i < 12; i++)
        {
            // runway edge lights along the far side
            kit.scenery.Prop(MapShape.Box, new Vector3(-55 + i * 10, 0, 53.6f), new Vector3(0.3f, 0.25f, 0.3f), C("#ffd23f"));
        }
        kit.scenery.Truck(new Vector3(-33, 0, 22), 90, C("#55683f"), C("#4f5a42"));
        kit.scenery.Truck(new Vector3(33, 0, 6), -95, C("#55683f"), C("#6b7a5a"));
        // The cone hangs near the top of the 7 high pole. The turn of -90 degrees about Z swings
        // its upright axis to +X, away from the pole, so its length of 1.6 lies level.
        kit.scenery.Prop(MapShape.Cylinder, new Vector3(44, 0, 30), new Vector3(0.2f, 7, 0.2f), C("#c9ccd0"))
            .Prop(MapShape.Cone, new Vector3(44.9f, 5.8f, 30), new Vector3(0.5f, 1.6f, 0.5f), C("#e8672a"), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
        foreach (var (x, z) in new[] { (-28f, 4f), (28f, 28f) }) kit.scenery.Lamp(new Vector3(x, 0, z), 8, C("#4a4d52"), C("#e8f0ff"));
        kit.scenery.Sandbags(new Vector3(30, 0, 31.5f), 5, 0, C("#7d7a62"), C("#5f5c48"))
            .Crates(new Vector3(-28, 0, 30), 20, C("#55683f"));
    }

    static void FrozenPass(MapKit kit)
    {
        // The second, narrower tracks slant through the fight down to z = -6 behind the player's
        // row, which is fine for flat ground detail.
        kit.scenery
            .Treeline(66, 60, 9, C("#2f5d3a"), C("#3d6b47"), arc: 230, spread: 8)
            .Peaks(84, 9, 26, 44, C("#9aaabb"), C("#f4f8fb"), arc: 220)
            .Patches(C("#dfe8f0"), C("#d3dfea"), 30, V(-40, -8), V(40, 50), 0.8f, 2.6f)
            .Tracks(new Vector3(-50, 0, 30), new Vector3(50, 0, 34), C("#cfdbe6"), 1.2f, 0.3f)
            .Tracks(new Vector3(-24, 0, 40), new Vector3(-8, 0, -6), C("#cfdbe6"), 0.5f, 0.22f)
            .Debris(C("#7d8590"), C("#6a727c"), 26, V(-40, -6), V(40, 45), 0.4f);
        // These fences run at a slant, so both end points matter: each keeps to |x| of 28 or more
        // along its whole length.
        kit.scenery.Fence(new Vector3(-36, 0, 40), new Vector3(-28, 0, 47), C("#6e5a45"));
        kit.scenery.Fence(new Vector3(28, 0, 10), new Vector3(34, 0, 24), C("#6e5a45"));
        kit.scenery.Prop(MapShape.RoundedBox, new Vector3(-19.5f, 0, 44), new Vector3(1.2f, 1.1f, 3), C("#7a5b3e"));
        foreach (var (x, z) in new[] { (-22f, 4f), (22f, 3f), (-40f, 22f), (40f, 30f) })
            kit.scenery.Boulder(new Vector3(x, 0, z), 1.6f, C("#8d96a3"));
        kit.scenery.Truck(new Vector3(-30, 0, 14), 70, C("#4d5a4a"), C("#e4ebf2"));
        // The sandbags take pale colours of their own instead of the theme's cover colours, so
        // they do not match the real cover here.
        kit.scenery.Crates(new Vector3(-28, 0, 38.5f), 10, C("#6e5a45"))
            .Sandbags(new Vector3(31, 0, 31), 4, -25, C("#dfe7ee"), C("#b9c6d2"));
    }

    // the last and busiest mission is fought here: the dressing stays lean
    static void IronHarbor(MapKit kit)
    {
        // Patches and debris are cut to 24 and 10 pieces, where the other maps use at least 30 and
        // 26, and there are no lamps, fences or bushes. Keep additions small for the same reason.
        kit.scenery
            .Skyline(150, 16, 8, 30, C("#8796a8"), C("#a3b0bf"), arc: 110)
            .Ridge(175, 14, 26, C("#7d90a2"), C("#92a4b4"), segments: 24)
            .Patches(C("#6c7175"), C("#73777b"), 16, V(-45, -8), V(45, 44), 0.6f, 2.2f)
            .Patches(C("#7a5a48"), C("#6d5345"), 8, V(-40, -6), V(40, 40), 0.4f, 1.1f)
            .Strip(new Vector3(-70, 0, 44.2f), new Vector3(70, 0, 44.2f), 0.35f, C("#d4b02a"), 0.035f)
            .Strip(new Vector3(-70, 0, 24), new Vector3(70, 0, 24), 0.2f, C("#d8dde2"), 0.035f)
            .Debris(C("#575d63"), C("#8a5a3a"), 10, V(-40, -6), V(40, 42), 0.3f)
            .Truck(new Vector3(-32, 0, 14), 90, C("#2d6fb5"), C("#c0392b"))
            .Crates(new Vector3(-27, 0, 22), 5, C("#3c6e8f"))
            .Sandbags(new Vector3(27, 0, 24), 4, 0, C("#8a9096"), C("#5f656b"));
    }
}
