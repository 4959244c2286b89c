using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests;

/// <summary>Whole missions of the shipped data with the real soldier, from the map scene's load to the result dialog.</summary>
public class FullMissionTests
{
    /// <summary>Aims the soldier's gun at the nearest enemy's chest, holds the trigger and reloads when dry.</summary>
    sealed class ScriptedShooter : Component
    {
        public PlayerControl player = null!;
        public CameraControl camera = null!;
        Transform? _aim;
        float _unseen;

        protected override void Update()
        {
            if (player.currentHP <= 0) return;
            var mission = MissionControl.instance as MissionDefendControl;
            var alive = mission?.enemies.Where(e => !e.IsDestroyed && e.currentHP > 0)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, player.Transform.Position)).ToList() ?? new();
            // the nearest one in sight, else the nearest
            var seen = alive.FirstOrDefault(Visible);
            var target = seen ?? alive.FirstOrDefault();
            var gun = player.weaponControl?.currentWeapon;
            // nobody in sight for a while: change cover, as a player would
            _unseen = seen == null && target != null ? _unseen + Time.DeltaTime : 0;
            if (_unseen > 4f)
            {
                _unseen = 0;
                InputManager.OnFire(false);
                InputManager.OnEnterCover();
                int last = (player.waypointPlayer?.lsWaypoint.Count ?? 1) - 1;
                if (player.indexMove < last) InputManager.MoveRight(); else InputManager.MoveLeft();
                return;
            }
            if (target == null || gun == null)
            {
                if (camera.isAim) { InputManager.OnFire(false); InputManager.OnEnterCover(); }
                return;
            }
            if (!camera.isAim) InputManager.OnEnterAim();
            if (!gun.isFire) InputManager.OnFire(true);
            _aim ??= new SceneObject("ScriptedAim").Transform;
            var chest = target.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == BodyType.UP_BODY);
            _aim.Position = chest.Transform.TransformPoint(new Vector3(0, 0.3f, 0));
            gun.originRaycast = _aim;
            if (gun.numberBullet <= 0 && !gun.isReload) InputManager.Reload();
        }

        bool Visible(EnemyControl e)
        {
            if (camera.cam == null) return false;
            var chest = e.GameObject.GetComponentsInChildren<EnemyOnDamage>(true).First(d => d.bodyType == BodyType.UP_BODY).Transform.TransformPoint(new Vector3(0, 0.3f, 0));
            var from = camera.cam.Position;
            return Physics.Raycast(from, Vector3.Normalize(chest - from), out var hit, 200f, PlayerContent.ShotMask, QueryTriggerInteraction.Ignore)
                && hit.Collider.GameObject.GetComponentInParent<EnemyControl>() == e;
        }
    }

    static (MissionFixture f, GameManager gm) Boot(int mission, int seed)
    {
        var f = new MissionFixture(seed: seed);
        InputManager.ResetAll();
        SoldierLinks.Reset();
        Input.Reset();
        PlayerContent.RegisterAll();
        SceneManager.Register(new SceneDefinition("Boot", 0, _ => { }));
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        var gm = root.AddComponent<GameManager>();
        f.World.Step(1 / 50f);
        gm.configMissionRecord = ConfigManager.instance.configMission.GetRecordByKeySearch(mission);
        gm.isMainMission = true;
        f.Progress.currentMission = mission;
        f.Progress.UnlockMission(mission, 0, 1, ConfigManager.instance.configQuest.GetRecords().Where(q => q.idMission == mission).Select(q => q.id).ToList(), Array.Empty<int>());
        f.Progress.missionWrites = 0;
        SceneManager.LoadScene(gm.configMissionRecord!.map);
        return (f, gm);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_soldier_that_shoots_the_nearest_enemy_wins_mission_one_and_unlocks_mission_two(int seed)
    {
        var (f, _) = Boot(1, seed);
        using var _f = f;
        MissionDefendControl? m = null;
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        QuestLog.instance.OnCollectData += d => f.Logged.Add(d);
        var player = m!.playerControl!;
        var cam = player.GameObject.GetComponent<SoldierCompanions>()!.cameraRig!.GetComponent<CameraControl>()!;
        player.GameObject.AddComponent<ScriptedShooter>(s => { s.player = player; s.camera = cam; });

        bool won = f.World.RunUntil(() => f.DialogOpen, 240f, 1f / 50f);
        Assert.True(won, $"wave {m.indexWave} of {m.waves.Count}, {m.totalEnemyDead}/{m.totalEnemyWave} dead, player {player.currentHP}");
        Assert.True(player.currentHP > 0);
        Assert.Equal(m.waves.Count, m.indexWave);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestVictory && d.isVictoryMission);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestGunType);
        Assert.True(f.Progress.CheckMission(2));
        Assert.Equal(5, f.Logged.Count(d => d.questType == QuestType.QuestKill));
        var quests = f.Progress.missions[1].mainQuests;
        Assert.Contains(quests.Values, s => s == QuestStatus.Completed);
    }

    [Fact]
    public void A_soldier_that_does_nothing_dies_and_the_mission_is_lost()
    {
        var (f, _) = Boot(1, seed: 5);
        using var _f = f;
        MissionDefendControl? m = null;
        Assert.True(f.World.RunUntil(() => (m = MissionControl.HasInstance ? MissionControl.instance as MissionDefendControl : null)?.playerControl != null, 3f));
        QuestLog.instance.OnCollectData += d => f.Logged.Add(d);
        var player = m!.playerControl!;
        player.currentHP = player.totalHP = 120; // a short fight
        bool lost = f.World.RunUntil(() => f.DialogOpen, 300f, 1f / 50f);
        Assert.True(lost, $"player {player.currentHP}/{player.totalHP}, enemies {MissionFixture.Alive(m).Count}");
        Assert.True(player.currentHP <= 0);
        Assert.Contains(f.Logged, d => d.questType == QuestType.QuestVictory && !d.isVictoryMission);
        Assert.False(f.Progress.CheckMission(2));
        Assert.All(f.Progress.missions[1].mainQuests.Values, s => Assert.Equal(QuestStatus.NotCompleted, s));
    }
}
