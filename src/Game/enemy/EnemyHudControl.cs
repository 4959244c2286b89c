using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The health bar with the enemy's level above an enemy; it fades out 2 s after the last change.</summary>
public class EnemyHudControl : Component
{
    public const string DelayCanvasGroup = nameof(DelayCanvasGroup);

    public CanvasGroup? canvasGroup;
    public Image? imageHP_FG;
    public Text? textLevelNumber;
    public EnemyControl? enemyControl;
    public ConfigEnemyLevelRecord? configEnemyLevelRecord;

    bool _firstEnable = true;
    int _levelShown = int.MinValue;

    protected override void OnEnable()
    {
        if (!_firstEnable) return;
        _firstEnable = false;
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        StartSequence(Bind());
    }

    IEnumerator<Wait> Bind()
    {
        yield return Wait.Seconds(0.5f);
        enemyControl = GameObject.GetComponentInParent<EnemyControl>();
        if (enemyControl == null) yield break;
        if (ConfigManager.HasInstance && ConfigManager.instance.IsLoaded)
            configEnemyLevelRecord = ConfigManager.instance.configEnemyLevel.GetRecordByKeySearch(new ConfigEnemyLevelKey(enemyControl.idEnemy, enemyControl.level));
        enemyControl.OnHPChange += OnHPChange;
    }

    protected override void OnDestroy()
    {
        if (enemyControl != null) enemyControl.OnHPChange -= OnHPChange;
    }

    public void OnHPChange(int currentHP, int totalHP)
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1;
        int level = configEnemyLevelRecord?.level ?? enemyControl?.level ?? 0;
        // made once per level, not on every hit
        if (textLevelNumber != null && _levelShown != level)
        {
            _levelShown = level;
            textLevelNumber.Value = "Level " + level;
        }
        if (imageHP_FG != null) imageHP_FG.FillAmount = totalHP == 0 ? 0 : MathUtil.Clamp01(currentHP / (float)totalHP);
        if (currentHP > 0) _hideLeft = HideAfter; // restarted by every change
    }

    // the fade-out delay, as a plain timer: a sequence made on every hit would allocate through a firefight
    const float HideAfter = 2f;
    float _hideLeft = -1;

    protected override void LateUpdate()
    {
        if (_hideLeft > 0)
        {
            _hideLeft -= Time.DeltaTime;
            if (_hideLeft <= 0 && canvasGroup != null) canvasGroup.Alpha = 0;
        }
        // keep the bar upright and facing the camera
        var cam = SceneObject.FindWithTag("MainCamera");
        if (cam == null) return;
        var d = Transform.Position - cam.Transform.Position;
        if (d.LengthSquared() > 1e-4f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }
}

/// <summary>A stand-alone target dummy that collapses on its third hit.</summary>
public class EnemyRagdoll : EnemyControl
{
    public int count = 3;
    public bool alive = true;

    public override void OnHit(int damage, BodyType bodyType, Rigidbody? body, Vector3 force, Vector3 pos)
    {
        count -= 1;
        if (count > 0 || !alive) return;
        alive = false;
        RagdollActive(true);
        body?.AddForceAtPosition(force, pos, ForceMode.Impulse);
    }
}
