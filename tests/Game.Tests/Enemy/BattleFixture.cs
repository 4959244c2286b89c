/*
 * Supplies the scene that enemy tests play in. The constructor has to run first, because scene
 * objects need a current world and Soldier needs the registered templates. A test then calls
 * Paths, then Player and Soldier, and moves time on with Run; disposing the fixture ends the
 * world.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>A headless world with the battle layers and templates, a small map of paths and a stand-in player.</summary>
public sealed class BattleFixture : IDisposable
{
    public readonly World World;

    public BattleFixture(int seed = 7)
    {
        World = World.CreateHeadless(seed);
        BattleLayers.Define();
        GameSounds.RegisterAll();
        EnemyTemplates.RegisterAll();
    }

    public void Dispose()
    {
        World.Dispose();
    }

    /// <summary>Entry paths Path_1..Path_n (from far away to cover spot k) and the cover path Path_{n+1}.</summary>
    public List<Transform> Paths(int entries, params string[] coverTags)
    {
        var root = new SceneObject("Paths");
        var cover = new List<Transform>();
        // The cover path takes the number after the last entry path: with three entries it is
        // Path_4.
        var coverPath = new SceneObject("Path_" + (entries + 1), root);
        for (int i = 0; i < coverTags.Length; i++)
        {
            var wp = new SceneObject("Cover_" + i, coverPath) { Tag = coverTags[i] };
            // Spots stand 4 units apart in a row at z = 20, so index 0 is at x = -10 and index 1
            // at x = -6.
            wp.Transform.Position = new Vector3(-10 + i * 4, 0, 20);
            cover.Add(wp.Transform);
        }
        for (int k = 1; k <= entries; k++)
        {
            var p = new SceneObject("Path_" + k, root);
            // Entry path k ends at cover[k], so at least entries + 1 tags are needed or the index
            // runs past the list. Spot 0 gets no entry path and stays free.
            var a = new SceneObject("A", p); a.Transform.Position = cover[k].Position + new Vector3(0, 0, 6);
            var b = new SceneObject("B", p); b.Transform.Position = cover[k].Position;
            p.AddComponent<WaypointPath>();
        }
        coverPath.AddComponent<WaypointPath>();
        return cover;
    }

    /// <summary>A player soldier at the origin that takes damage through a "Player"-tagged box.</summary>
    public PlayerControl Player(int hp = 1000)
    {
        var o = new SceneObject("Player") { Layer = BattleLayers.Player };
        var body = new SceneObject("Body", o) { Tag = "Player", Layer = BattleLayers.Player };
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 2, 1); c.Center = new Vector3(0, 1, 0); });
        var p = o.AddComponent<PlayerControl>();
        p.statusTutorial = StatusTutorial.Completed;
        // Total and current health are set together, so the player starts at full health.
        p.totalHP = hp;
        p.currentHP = hp;
        return p;
    }

    /// <summary>
    /// The small default clip of 5 empties quickly. Tests that must not run into a reload pass a
    /// larger one.
    /// </summary>
    public static EnemyCreateData Data(PlayerControl? player, string path, int hp = 100, int damage = 10, float rof = 0.2f, int clip = 5, int id = 1, int level = 1) => new()
    {
        configEnemyData = new ConfigEnemyRecord { id = id, enemyType = EnemyType.ASSAULT_ENEMY, template = "Enemy_Assault" },
        configEnemyLevelData = new ConfigEnemyLevelRecord { idEnemy = id, level = level, HP = hp, damage = damage, rof = rof, clipsize = clip, range = 50 },
        playerControl = player,
        id = id,
        level = level,
        path = path,
    };

    public EnemyAssaultControl Soldier(EnemyCreateData data)
    {
        // An unregistered template gives no object, and the test then stops here with a null
        // reference.
        var obj = Resources.Instantiate(EnemyTemplates.Prefix + "Enemy_Assault")!;
        var e = obj.GetComponent<EnemyAssaultControl>()!;
        e.Setup(data);
        return e;
    }

    /// <summary>
    /// Time passes in steps of a fiftieth of a second, so timers and movement follow each other as
    /// in play. World.Step with a large value would instead take it in one jump.
    /// </summary>
    public void Run(float seconds) => World.RunFor(seconds, 1f / 50f);
}
