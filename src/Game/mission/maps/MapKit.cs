/*
 * Builds the scene objects of one mission map from a list of placement calls. The constructor
 * makes the root with one holder for geometry and one for paths; nearly all pieces then go through
 * Solid, which draws them and adds a collider if asked, or through Decor, its form without a
 * collider. Order matters: EnemyCover fills the list of cover spots that EntryPath and EntryPaths
 * read, and PlayerSpots sets the path that Finish hands to the config. Finish comes last, since it
 * attaches the components and builds the scenery from what has been added by then.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The shape decides only what is drawn; Solid gives each colliding piece a box collider, even a
/// cylinder or a sphere.
/// </summary>
public enum MapShape { Box, RoundedBox, Cylinder, Sphere, Cone, Capsule }

/// <summary>Colours, light and weather of one map.</summary>
public sealed record MapTheme(
    string GroundTag, Color GroundA, Color GroundB,
    Color SkyTop, Color SkyHorizon, Color Fog, float FogStart, float FogEnd,
    Color Sun, Vector3 SunDirection, Color Ambient,
    Color Cover, Color CoverDark, Color Accent);

/// <summary>
/// Lays out a map layout: ground, cover pieces, props, the player's cover spots, the enemies' entry paths and
/// cover path, and the hidden rain. Every piece is a small call so a map reads as a list of what stands where.
/// </summary>
public sealed class MapKit
{
    /// <summary>
    /// Named after the layout, and MapDressing finds a map's dressing by this name, so renaming it
    /// would leave the map undressed.
    /// </summary>
    public readonly SceneObject root;
    public readonly MapTheme theme;
    /// <summary>The map's backdrop and ground detail, gathered into two meshes when the layout is finished.</summary>
    public readonly MapScenery scenery;
    /// <summary>
    /// Finish turns each direct child of _paths into a WaypointPath, so nothing but path objects
    /// may be put there.
    /// </summary>
    readonly SceneObject _geometry, _paths;
    /// <summary>
    /// Stays null until PlayerSpots runs, and Finish passes it on as it is.
    /// </summary>
    PathPlayer? _pathPlayer;
    /// <summary>
    /// A spot's index is its place in the EnemyCover call, and entry path k ends at spot k, so
    /// reordering the spots redirects the paths.
    /// </summary>
    readonly List<Transform> _coverSpots = new();
    readonly ConfigMapInfo _info;

    public MapKit(ConfigMapInfo info, MapTheme theme)
    {
        _info = info;
        this.theme = theme;
        root = new SceneObject(info.LayoutName);
        _geometry = new SceneObject("Geometry", root);
        _paths = new SceneObject("Paths", root);
        scenery = new MapScenery(StableSeed(info.LayoutName), new Vector3(0, 0, 22));
    }

    // string.GetHashCode changes from run to run; the scenery must not
    static int StableSeed(string name)
    {
        // Each step multiplies by 31 and adds the character's code, so the order of letters
        // counts: "AB" gives 17 * 31 + 65 = 592, then 592 * 31 + 66 = 18418. An empty name gives
        // 17.
        int h = 17;
        foreach (char c in name) h = h * 31 + c;
        return h;
    }

    public IReadOnlyList<Transform> CoverSpots => _coverSpots;

    // ---- solids ----

    /// <summary>A solid piece: drawn, and on the given layer with a box collider unless it is decoration.</summary>
    public SceneObject Solid(string name, Vector3 pos, Vector3 size, Color color, string tag, int layer = BattleLayers.Cover,
        MapShape shape = MapShape.Box, float yaw = 0, bool collide = true, SceneObject? parent = null, bool draw = true, bool centered = false)
    {
        // The position is local to the parent, so a part attached to a piece moves and turns with
        // it.
        var o = new SceneObject(name, parent ?? _geometry);
        o.Transform.LocalPosition = pos;
        if (yaw != 0) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        o.Tag = tag;
        o.Layer = layer;
        if (draw) MapArt.AddMesh(o, shape, size, color, centered);
        if (collide)
        {
            // The box is raised by half its height so that it stands on pos: a crate of 1.2 gets
            // its centre at 0.6 and reaches from 0 to 1.2. The centered flag affects only the
            // mesh.
            var col = o.AddComponent<BoxCollider>();
            col.Size = size;
            col.Center = new Vector3(0, size.Y * 0.5f, 0);
        }
        return o;
    }

    /// <summary>
    /// Layer 0 and no tag go with having no collider, so decoration neither blocks movement nor
    /// stops a shot.
    /// </summary>
    public SceneObject Decor(string name, Vector3 pos, Vector3 size, Color color, MapShape shape = MapShape.Box, float yaw = 0, SceneObject? parent = null, bool centered = false) =>
        Solid(name, pos, size, color, SceneObject.Untagged, 0, shape, yaw, collide: false, parent, centered: centered);

    public void Ground(float width = 140, float depth = 160, float centerZ = 30, Color? skirt = null)
    {
        var g = new SceneObject("Ground", root) { Tag = theme.GroundTag, Layer = BattleLayers.Ground };
        g.Transform.LocalPosition = new Vector3(0, 0, centerZ);
        MapArt.AddGround(g, width, depth, theme.GroundA, theme.GroundB, skirt);
        // The box is 1 thick with its centre at -0.5, which puts its top exactly at y = 0, the
        // height the pieces stand on. With the defaults it covers x from -70 to 70 and z from -50
        // to 110.
        var col = g.AddComponent<BoxCollider>();
        col.Size = new Vector3(width, 1, depth);
        col.Center = new Vector3(0, -0.5f, 0);
    }

    // ---- cover pieces ----

    public void Sandbags(Vector3 pos, float width = 2.6f, float height = 1.0f, float yaw = 0)
    {
        // One undrawn box carries the collider for the whole wall, and the bags are decoration on
        // top of it. Shots therefore meet a flat block, not single bags.
        var o = Solid("Sandbags", pos, new Vector3(width, height, 0.8f), theme.Cover, BattleLayers.TagDirt, yaw: yaw, draw: false);
        // The default 2.6 by 1.0 gives 3 rows of 4 bags; very small walls still get 2 by 2.
        int rows = Math.Max(2, (int)MathF.Round(height / 0.33f));
        int per = Math.Max(2, (int)MathF.Round(width / 0.62f));
        for (int r = 0; r < rows; r++)
            for (int i = 0; i < per; i++)
            {
                // Odd rows shift by half a step, as in brickwork. The extra 0.5 in the divisor
                // leaves room for that shift: at the default size the step is 0.578, row 0 runs
                // from -1.011 to 0.722 and row 1 from -0.722 to 1.011.
                float x = -width * 0.5f + (i + 0.5f + (r % 2) * 0.5f) * (width / (per + 0.5f));
                var c = (i + r) % 3 == 0 ? theme.CoverDark : theme.Cover;
                // Bags are drawn slightly larger than their share of the wall, so neighbours
                // overlap and no gaps show.
                Decor("Bag", new Vector3(x, r * (height / rows), 0), new Vector3(width / per * 1.05f, height / rows * 1.1f, 0.75f), c, MapShape.RoundedBox, parent: o);
            }
    }

    public void Crate(Vector3 pos, float size = 1.2f, float yaw = 0, Color? color = null)
    {
        var o = Solid("Crate", pos, new Vector3(size, size, size), color ?? MapPalette.Crate, BattleLayers.TagWood, yaw: yaw);
        var band = (color ?? MapPalette.Crate).Scaled(0.7f);
        // The bands are 2 percent wider than the crate so that their faces stand clear of its
        // sides and do not flicker against them.
        Decor("Band", new Vector3(0, size * 0.45f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), band, parent: o);
        Decor("Band", new Vector3(0, -size * 0.02f + 0.05f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), band, parent: o);
    }

    public void CrateStack(Vector3 pos, float yaw = 0)
    {
        // The third crate rests at 1.2, the height of the taller lower one. The yaw turns each
        // crate about its own centre, while the offsets between them stay along the map's axes.
        Crate(pos, 1.2f, yaw);
        Crate(pos + new Vector3(1.25f, 0, 0.1f), 1.1f, yaw + 8);
        Crate(pos + new Vector3(0.55f, 1.2f, 0), 1.0f, yaw - 12);
    }

    public void Barrel(Vector3 pos, Color? color = null)
    {
        var c = color ?? MapPalette.BarrelRed;
        var o = Solid("Barrel", pos, new Vector3(0.75f, 1.1f, 0.75f), c, BattleLayers.TagMetal, shape: MapShape.Cylinder);
        Decor("Rim", new Vector3(0, 0.75f, 0), new Vector3(0.78f, 0.06f, 0.78f), c.Scaled(0.6f), MapShape.Cylinder, parent: o);
        Decor("Rim", new Vector3(0, 0.3f, 0), new Vector3(0.78f, 0.06f, 0.78f), c.Scaled(0.6f), MapShape.Cylinder, parent: o);
    }

    public void Barrels(Vector3 pos, Color? color = null)
    {
        Barrel(pos, color);
        Barrel(pos + new Vector3(0.8f, 0, 0.15f), color);
        Barrel(pos + new Vector3(0.4f, 0, -0.6f), color);
    }

    public void Wall(Vector3 pos, float width, float height, Color? color = null, string? tag = null, float yaw = 0, float depth = 0.5f, int layer = BattleLayers.Cover)
    {
        var c = color ?? theme.Cover;
        var o = Solid("Wall", pos, new Vector3(width, height, depth), c, tag ?? BattleLayers.TagConcrete, layer, yaw: yaw);
        // The cap is only drawn, so the collider ends at height although the wall looks 0.12
        // taller.
        Decor("Cap", new Vector3(0, height, 0), new Vector3(width + 0.1f, 0.12f, depth + 0.1f), c.Scaled(0.8f), parent: o);
    }

    /// <summary>A burnt-out car body.</summary>
    public void Wreck(Vector3 pos, float yaw = 0, Color? color = null)
    {
        var c = color ?? MapPalette.Rust;
        // The body is lifted by 0.35 to make room for the wheels. Its collider covers the body
        // alone, from 0.35 to 1.25 above pos; cabin, glass and wheels are decoration.
        var o = Solid("Wreck", pos + new Vector3(0, 0.35f, 0), new Vector3(3.8f, 0.9f, 1.8f), c, BattleLayers.TagMetal, yaw: yaw, shape: MapShape.RoundedBox);
        Decor("Cabin", new Vector3(-0.2f, 0.9f, 0), new Vector3(2.0f, 0.7f, 1.6f), c.Scaled(0.8f), MapShape.RoundedBox, parent: o);
        // Longer than the cabin but narrower, so the glass shows only at the front and back.
        Decor("Glass", new Vector3(-0.2f, 0.95f, 0), new Vector3(2.05f, 0.5f, 1.5f), MapPalette.Glass, parent: o);
        foreach (var (x, z) in new[] { (-1.2f, 0.85f), (1.2f, 0.85f), (-1.2f, -0.85f), (1.2f, -0.85f) })
        {
            // A centred mesh lets the wheel turn about its middle; the quarter turn below then
            // lays the cylinder's axis across the car.
            var w = Decor("Wheel", new Vector3(x, 0.02f, z), new Vector3(0.75f, 0.3f, 0.75f), MapPalette.Tyre, MapShape.Cylinder, parent: o, centered: true);
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
    }

    public void Rock(Vector3 pos, float size, Color? color = null, bool collide = true)
    {
        var c = color ?? MapPalette.Rock;
        // The yaw comes from the size, 74 degrees for size 2, so rocks of different sizes do not
        // all face the same way. Without a collider the rock also leaves the cover layer.
        Solid("Rock", pos, new Vector3(size * 1.3f, size * 0.8f, size), c, BattleLayers.TagConcrete, collide ? BattleLayers.Cover : 0, MapShape.Sphere, yaw: size * 37, collide: collide);
    }

    public void Container(Vector3 pos, Color color, float yaw = 0)
    {
        var o = Solid("Container", pos, new Vector3(6f, 2.6f, 2.4f), color, BattleLayers.TagMetal, yaw: yaw);
        // Eight ribs spaced 0.77 apart run from -2.7 to 2.69, inside the length of 6, and stand
        // out 0.03 on each long side.
        for (int i = 0; i < 8; i++)
            Decor("Rib", new Vector3(-2.7f + i * 0.77f, 0.1f, 0), new Vector3(0.12f, 2.4f, 2.46f), color.Scaled(0.8f), parent: o);
    }

    // ---- props beyond the fight ----

    public void House(Vector3 pos, Vector3 size, Color wall, Color roof, float yaw = 0)
    {
        var o = Decor("House", pos, size, wall, yaw: yaw);
        Decor("Roof", new Vector3(0, size.Y, 0), new Vector3(size.X + 0.6f, size.Y * 0.35f, size.Z + 0.6f), roof, MapShape.Cone, parent: o);
        // The division is cut to a whole number but never below one window: a house 8 wide gets 3,
        // at x = -2.7, -0.2 and 2.3. They sit on the -Z side, which faces the player when yaw is
        // 0.
        for (int i = 0; i < Math.Max(1, (int)(size.X / 2.5f)); i++)
            Decor("Window", new Vector3(-size.X * 0.5f + 1.3f + i * 2.5f, size.Y * 0.55f, -size.Z * 0.5f - 0.02f), new Vector3(0.8f, 0.9f, 0.05f), MapPalette.Window, parent: o);
    }

    public void Tree(Vector3 pos, float height, Color leaves, bool pine = false)
    {
        var o = Decor("Tree", pos, new Vector3(0.35f, height * 0.45f, 0.35f), MapPalette.Bark, MapShape.Cylinder);
        // Each cone is 0.35 of the height tall but starts only 0.22 above the last, so the three
        // overlap while narrowing upward.
        if (pine)
            for (int i = 0; i < 3; i++)
                Decor("Needles", new Vector3(0, height * (0.3f + i * 0.22f), 0), new Vector3(height * (0.55f - i * 0.13f), height * 0.35f, height * (0.55f - i * 0.13f)), leaves, MapShape.Cone, parent: o);
        else
            Decor("Crown", new Vector3(0, height * 0.6f, 0), new Vector3(height * 0.5f, height * 0.45f, height * 0.5f), leaves, MapShape.Sphere, parent: o);
    }

    public void Mesa(Vector3 pos, float width, float height, Color color) =>
        Decor("Mesa", pos, new Vector3(width, height, width * 0.6f), color, MapShape.RoundedBox);

    public void Tower(Vector3 pos, float height, Color color)
    {
        var o = Decor("Tower", pos, new Vector3(0.5f, height, 0.5f), color);
        Decor("Cabin", new Vector3(0, height, 0), new Vector3(3, 2, 3), color.Scaled(0.8f), parent: o);
        Decor("Roof", new Vector3(0, height + 2, 0), new Vector3(3.6f, 0.8f, 3.6f), color.Scaled(0.6f), MapShape.Cone, parent: o);
    }

    // ---- the player's cover spots ----

    /// <summary>The player's row of cover spots along X at z = 0, with cover just in front of each.</summary>
    public void PlayerSpots(float[] xs, bool[] high)
    {
        var holder = new SceneObject("PathPlayer", root);
        _pathPlayer = holder.AddComponent<PathPlayer>();
        // The two arrays run in parallel: high needs at least as many entries as xs, or the loop
        // throws.
        for (int i = 0; i < xs.Length; i++)
        {
            var spot = new SceneObject("Cover_" + i, holder)
            {
                Tag = high[i] ? PlayerPaths.TagHighCover : PlayerPaths.TagLowCover,
                Layer = PhysicsLayers.IgnoreRaycast,
            };
            spot.Transform.LocalPosition = new Vector3(xs[i], 0, 0);
            // The trigger reaches from the ground to a height of 2. It sits on the IgnoreRaycast
            // layer, so it does not get in the way of ordinary raycasts.
            var trigger = spot.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.2f, 2f, 1.2f);
            trigger.Center = new Vector3(0, 1, 0);
            trigger.IsTrigger = true;
            _pathPlayer.lsWaypoint.Add(spot.Transform);
            // The cover stands 1.1 in front, clear of the trigger, which ends at z = 0.6; even the
            // deeper sandbags start at 0.7.
            var front = new Vector3(xs[i], 0, 1.1f);
            if (high[i]) Wall(front, 1.8f, 2.1f, theme.Cover, BattleLayers.TagConcrete);
            else Sandbags(front, 2.2f, 1.0f);
        }
    }

    // ---- the enemies' paths ----

    /// <summary>The enemies' cover spots (the last path), each with its cover piece in front of it.</summary>
    public void EnemyCover(params (float x, float z, string tag)[] spots)
    {
        // Only the waypoints are made here; the pieces the enemies hide behind come from separate
        // calls such as Wall or Sandbags, and have to be placed to match.
        var path = new SceneObject("Path_" + _info.CoverPath, _paths);
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, z, tag) = spots[i];
            var wp = new SceneObject("Cover_" + i, path) { Tag = tag };
            wp.Transform.LocalPosition = new Vector3(x, 0, z);
            // Looking along -Z turns the enemy toward the player's row at z = 0.
            wp.Transform.LocalRotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
            _coverSpots.Add(wp.Transform);
        }
    }

    /// <summary>Entry path k: from <paramref name="start"/> through <paramref name="via"/> to cover spot k.</summary>
    public void EntryPath(int k, Vector3 start, params Vector3[] via)
    {
        var path = new SceneObject("Path_" + k, _paths);
        int n = 0;
        void Point(Vector3 p)
        {
            var wp = new SceneObject("Point_" + n++, path);
            wp.Transform.LocalPosition = p;
        }
        Point(start);
        foreach (var v in via) Point(v);
        var end = new SceneObject("Point_" + n, path);
        // The local values can be copied directly because both paths hang unmoved under the same
        // holder. The last point alone takes the spot's facing.
        end.Transform.LocalPosition = _coverSpots[k].LocalPosition;
        end.Transform.LocalRotation = _coverSpots[k].LocalRotation;
    }

    /// <summary>Entry paths 1..n, alternating from the left and the right edge of the far field.</summary>
    public void EntryPaths(float farZ = 50f)
    {
        // Counting starts at 1, so spot 0 gets no entry path here, and EnemyCover must have listed
        // at least EntryPaths + 1 spots or the lookup throws.
        for (int k = 1; k <= _info.EntryPaths; k++)
        {
            var spot = _coverSpots[k].LocalPosition;
            float side = k % 2 == 1 ? -1 : 1;
            // Later paths start further out: k = 1 at x = -19.5, k = 2 at x = 21. For k = 1 and a
            // spot at (6, 20), the middle point is (-0.4, 29), so the enemy comes at its cover
            // from behind.
            var start = new Vector3(side * (18 + k * 1.5f), 0, farZ);
            var mid = new Vector3(spot.X * 0.6f + side * 4, 0, spot.Z + 9);
            EntryPath(k, start, mid);
        }
    }

    /// <summary>The boss's path on a boss map; its waypoints face the player.</summary>
    public void BossPath(params Vector3[] points) => BossPath(180, points);

    /// <summary>The boss's path with its waypoints turned to <paramref name="yaw"/> degrees (a ship lies broadside).</summary>
    public void BossPath(float yaw, params Vector3[] points)
    {
        // Zero means that the map has no boss path, and the points are then ignored.
        if (_info.BossPath == 0) return;
        var path = new SceneObject("Path_" + _info.BossPath, _paths);
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new SceneObject("Point_" + i, path);
            wp.Transform.LocalPosition = points[i];
            wp.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        }
    }

    /// <summary>Finishes the layout: registers the paths, adds the hidden rain and the config component.</summary>
    public SceneObject Finish(bool withRain = true)
    {
        // A path added after this point would get no WaypointPath, so all path calls must come
        // first.
        foreach (var p in _paths.Transform.Children) p.GameObject.AddComponent<WaypointPath>();
        // The object is made even without rain, so the config has something to refer to; it stays
        // inactive until it is switched on.
        var rain = new SceneObject("Rain", root);
        if (withRain) MapArt.AddRain(rain);
        rain.SetActive(false);
        var config = root.AddComponent<MissionDefendConfig>();
        config.pathPlayer = _pathPlayer;
        config.rainWeather = rain;
        root.AddComponent<MapLighting>(l => l.theme = theme);
        root.AddComponent<EnemyWaypointControl>();
        // The scenery's pieces are turned into meshes here, so dressing must be finished by now.
        scenery.Build(new SceneObject("Scenery", root));
        return root;
    }
}

/// <summary>Shared colours of props.</summary>
public static class MapPalette
{
    /// <summary>
    /// Crate, BarrelRed, Rust and Rock are the fallbacks when a piece is given no colour, so
    /// changing one recolours those pieces on all maps.
    /// </summary>
    public static readonly Color Crate = Color.FromHex("#a0703c");
    public static readonly Color BarrelRed = Color.FromHex("#a8372c");
    public static readonly Color BarrelBlue = Color.FromHex("#2f5f8f");
    public static readonly Color BarrelGreen = Color.FromHex("#4d6b33");
    public static readonly Color Rust = Color.FromHex("#7a4a2e");
    public static readonly Color Glass = Color.FromHex("#2a3540");
    public static readonly Color Tyre = Color.FromHex("#222222");
    public static readonly Color Rock = Color.FromHex("#8a8378");
    public static readonly Color Bark = Color.FromHex("#5b3d25");
    public static readonly Color Window = Color.FromHex("#31404d");
}
