using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.Tests.Tutorial;

/// <summary>
/// Plays the tutorial the way a person would, on a headless host: waits for the highlight, checks it frames the
/// control with the step's tag, taps what it frames, holds fire while turning the view onto the enemy.
/// </summary>
internal sealed class TutorialPlayer
{
    public const float Dt = 1f / 60f;
    readonly HeadlessHost _host;

    public TutorialPlayer(HeadlessHost host) => _host = host;

    public World World => _host.World;
    static TutorialManager T => TutorialManager.instance;

    /// <summary>Runs every frame before the host's (tags the controls the templates do not tag yet).</summary>
    public Action? beforeFrame { get; set; }

    /// <summary>Waits also let real time pass, for network round trips (a real cloud service).</summary>
    public bool realTime { get; init; }

    public void Frame()
    {
        beforeFrame?.Invoke();
        _host.Frame();
    }

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt - 1e-3f); i++) Frame();
    }

    /// <summary>Frames until the condition holds; with <paramref name="realTime"/> real time passes too (cloud round trips).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, bool? realTime = null)
    {
        bool rt = realTime ?? this.realTime;
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; rt ? DateTime.UtcNow < deadline : i < frames; i++)
        {
            if (condition()) return true;
            Frame();
            if (rt) Thread.Sleep(1);
        }
        return condition();
    }

    public void Tap(Vector2 at)
    {
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Frame();
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        Frame();
    }

    public void Hold(SceneObject control, float seconds, Func<bool> until, Action each)
    {
        var at = control.GetComponent<UIRect>()!.WorldRect.Center;
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
        Frame();
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Dt) && !until(); i++)
        {
            each();
            Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
            Frame();
        }
        Input.SimulateTouch(new Touch(0, at, Vector2.Zero, TouchPhase.Ended));
        Frame();
    }

    public T1 FindOne<T1>() where T1 : class
    {
        var list = new List<T1>();
        Assert.True(RunUntil(() => { World.CollectActive(list); return list.Count == 1; }, 1f), $"no single {typeof(T1).Name}");
        return list[0];
    }

    /// <summary>Waits for step <paramref name="step"/>'s highlight, checks what it frames, and taps it until <paramref name="done"/>.</summary>
    public void FollowHighlight(int step, string tag, Func<bool> done, int presses = 1, float wait = 5f)
    {
        Assert.True(RunUntil(() => T.IsHighlightShown && T.tutorialData?.id == step, wait), $"step {step} was not shown (at {T.currentTutorial})");
        Frame();
        var frame = T.imageTutorialBG!.GameObject.GetComponent<UIRect>()!.WorldRect;
        // the control may be busy a moment (the soldier still reloading, a view still fading in): a player waits
        Button? button = null;
        RunUntil(() =>
        {
            frame = T.imageTutorialBG!.GameObject.GetComponent<UIRect>()!.WorldRect;
            return (button = UIEventSystem.ButtonUnder(frame.Center)) != null;
        }, 5f);
        var hit = UIEventSystem.Raycast(frame.Center);
        Assert.True(button != null, $"step {step}: the frame {frame} is over {hit} (under {hit?.Transform.Parent?.GameObject}), target {T.overlay!.target}");
        Assert.Equal(tag, TagOf(button!.GameObject));
        Assert.True(T.action!.ActiveInHierarchy);
        Assert.Equal(ConfigManager.instance.configTutorial.GetRecordByKeySearch(step)!.description, T.textAction!.Value);
        for (int i = 0; i < presses && !done(); i++)
        {
            Tap(frame.Center);
            RunUntil(done, 1f);
        }
        Assert.True(done(), $"step {step} was not completed by tapping its control");
    }

    static string TagOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject.Tag.StartsWith("Tutorial_", StringComparison.Ordinal)) return t.GameObject.Tag;
        return o.Tag;
    }

    /// <summary>The scene steps: fire, reload, change gun, watch the grenade, dodge, shoot the enemy, continue.</summary>
    public void PlayTheTutorialScene()
    {
        var mission = Assert.IsType<MissionTutorial>(MissionControl.instance);
        Assert.True(RunUntil(() => mission.playerControl != null, 1f));
        var hud = FindOne<UIInGameControl>();
        Assert.Equal(1, T.currentTutorial);
        Assert.True(T.imageBlockHPBar!.ActiveSelf);

        // fire: the first press takes aim out of cover, the second fires
        FollowHighlight(1, "Tutorial_Fire", () => T.currentTutorial == 2, presses: 3);
        FollowHighlight(2, "Tutorial_Reload", () => T.currentTutorial == 3);
        FollowHighlight(3, "Tutorial_ChangeGun", () => T.currentTutorial == 4);

        // the enemy comes, walks to cover and throws its grenade: that completes step 4
        Assert.True(RunUntil(() => mission.enemies.Count == 1, 1.5f));
        var enemy = mission.enemies[0];
        Assert.True(T.imageBlockFullScreen!.ActiveSelf);
        Assert.True(RunUntil(() => T.currentTutorial == 5, 30f), "the enemy threw no grenade");
        Assert.False(T.imageBlockFullScreen.ActiveSelf);

        // dodge: moving left completes step 5 and stays on it
        FollowHighlight(5, "Tutorial_MoveLeft", () => T.tutorialData?.status == StatusTutorial.Completed);
        Assert.Equal(5, T.currentTutorial);
        Assert.True(RunUntil(() => !hud.IsInputBlocked && mission.playerControl!.indexMove == 0, 6f), "the soldier did not reach the left spot");

        // shoot the enemy down; the soldier cannot be hurt meanwhile
        KillWithTheGun(enemy, hud);
        Assert.Equal(mission.playerControl!.totalHP, mission.playerControl.currentHP);

        // three seconds later the result dialog opens and the tutorial moves to its continue step
        Assert.True(RunUntil(() => DialogManager.instance.IsOpen(DialogIndex.DialogMission_End_Tutorial), 4f));
        Assert.Equal(6, T.currentTutorial);
        FollowHighlight(6, "Tutorial_Continue", () => T.currentTutorial == 7);
    }

    void KillWithTheGun(EnemyControl enemy, UIInGameControl hud)
    {
        var camera = FindOne<CameraControl>();
        var shoot = hud.btnShoot!.GameObject;
        for (int round = 0; round < 20 && enemy.currentHP > 0; round++)
        {
            Hold(shoot, 3f, until: () => enemy.currentHP <= 0, each: () => AimAt(camera, enemy));
            Run(0.3f);
        }
        Assert.True(enemy.currentHP <= 0, $"the enemy still has {enemy.currentHP} health");
    }

    /// <summary>Turns the view onto the enemy's head, as a player dragging would.</summary>
    static void AimAt(CameraControl camera, EnemyControl enemy)
    {
        var parts = enemy.GameObject.GetComponentsInChildren<EnemyOnDamage>();
        var head = parts.FirstOrDefault(p => p.bodyType == BodyType.HEAD) ?? parts.FirstOrDefault();
        var target = head?.Transform.Position ?? enemy.Transform.Position + new Vector3(0, 1.5f, 0);
        var cam = camera.cam ?? camera.Transform;
        var dir = Vector3.Normalize(target - cam.Position);
        var fwd = cam.Forward;
        float yaw = (MathF.Atan2(dir.X, dir.Z) - MathF.Atan2(fwd.X, fwd.Z)) * 180f / MathF.PI;
        if (yaw > 180) yaw -= 360;
        if (yaw < -180) yaw += 360;
        float pitch = (MathF.Asin(Math.Clamp(dir.Y, -1, 1)) - MathF.Asin(Math.Clamp(fwd.Y, -1, 1))) * 180f / MathF.PI;
        camera.horizontal += yaw * 0.5f;
        camera.vertical += pitch * 0.5f;
    }
}
