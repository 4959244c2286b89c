using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Turns an enemy soldier's state changes into animation parameters and IK weights. Each kind's binding says
/// which actions it has and how long its hand stays off the fore grip for them.
/// </summary>
public abstract class EnemySoldierDataBinding : Component
{
    public const string DelayIKWeight = nameof(DelayIKWeight);
    public const string DelayLimbIK = nameof(DelayLimbIK);

    // parameter ids, worked out once when the binding is made
    public readonly int SpeedId = Animator.StringToHash(EnemySoldierAnimation.Speed);
    public readonly int CoverTypeId = Animator.StringToHash(EnemySoldierAnimation.CoverType);
    public readonly int CoverSideId = Animator.StringToHash(EnemySoldierAnimation.CoverSide);
    public readonly int SnapCoverId = Animator.StringToHash(EnemySoldierAnimation.SnapCover);
    public readonly int IsCoverId = Animator.StringToHash(EnemySoldierAnimation.IsCover);
    public readonly int IsAimId = Animator.StringToHash(EnemySoldierAnimation.IsAim);
    public readonly int FireId = Animator.StringToHash(EnemySoldierAnimation.Fire);
    public readonly int ReloadId = Animator.StringToHash(EnemySoldierAnimation.Reload);
    public readonly int DeadId = Animator.StringToHash(EnemySoldierAnimation.Dead);

    public Animator? animator;
    /// <summary>The off hand on the gun's fore grip.</summary>
    public LimbSolver? limbIK;
    /// <summary>Turns the chest and the gun toward the player while aiming.</summary>
    public AimSolver? aimIK;
    public float ikWeight;

    float _speed, _coverType, _coverSide;
    bool _isCover, _isAim;
    Tween? _limbReturn;

    /// <summary>Seconds the off hand stays off the fore grip for a reload (and as long again to return).</summary>
    protected abstract float ReloadLimbDelay { get; }

    public float Speed { get => _speed; set { _speed = value; animator?.SetFloat(SpeedId, value); } }
    public float CoverType { get => _coverType; set { _coverType = value; animator?.SetFloat(CoverTypeId, value); } }
    public float CoverSide { get => _coverSide; set { _coverSide = value; animator?.SetFloat(CoverSideId, value); } }
    public bool SnapCover { set { if (value) animator?.SetTrigger(SnapCoverId); } }
    public bool IsCover { get => _isCover; set { _isCover = value; animator?.SetBool(IsCoverId, value); } }

    public bool IsAim
    {
        get => _isAim;
        set
        {
            _isAim = value;
            animator?.SetBool(IsAimId, value);
            if (value) StartSequence(DelayIKWeight, DelayIKWeightBody());
            else
            {
                StopSequence(DelayIKWeight);
                ikWeight = 0;
            }
        }
    }

    public bool Fire { set { if (value) animator?.SetTrigger(FireId); } }
    public bool Reload { set { if (value) DropLimbIK(ReloadId, ReloadLimbDelay); } }
    public bool Dead { set { if (value) animator?.SetTrigger(DeadId); } }

    IEnumerator<Wait> DelayIKWeightBody()
    {
        yield return Wait.Seconds(3.2f);
        ikWeight = 1;
    }

    protected void DropLimbIK(int trigger, float t)
    {
        // a restart also ends the return of an earlier drop, or it would pull the hand back mid-throw
        _limbReturn?.Kill();
        _limbReturn = null;
        if (limbIK != null) limbIK.PositionWeight = 0;
        animator?.SetTrigger(trigger);
        StartSequence(DelayLimbIK, DelayLimbIKBody(t));
    }

    IEnumerator<Wait> DelayLimbIKBody(float t)
    {
        yield return Wait.Seconds(t);
        if (limbIK == null) yield break;
        var ik = limbIK;
        _limbReturn = Tween.Value(ik.PositionWeight, 1f, t, v => ik.PositionWeight = v).SetTarget(GameObject);
    }

    protected override void Update()
    {
        if (aimIK != null) aimIK.Weight = MathUtil.Lerp(aimIK.Weight, ikWeight, Time.DeltaTime * 5f);
    }
}

/// <summary>The assault soldier's binding: throws, reloads and gun changes.</summary>
public class EnemyAssaultDataBinding : EnemySoldierDataBinding
{
    public readonly int GrenadeId = Animator.StringToHash(EnemySoldierAnimation.Grenade);
    public readonly int ChangGunId = Animator.StringToHash(EnemySoldierAnimation.ChangeGun);

    protected override float ReloadLimbDelay => 2.5f;

    public bool Grenade { set { if (value) DropLimbIK(GrenadeId, 2.5f); } }
    public bool ChangGun { set { if (value) DropLimbIK(ChangGunId, 0.5f); } }
}

/// <summary>The shotgun soldier's binding: no throws and no gun change; a quicker reload.</summary>
public class EnemyShotgunDataBinding : EnemySoldierDataBinding
{
    protected override float ReloadLimbDelay => 2f;
}

/// <summary>The sniper soldier's binding: the change between rifle and rocket launcher.</summary>
public class EnemySniperDataBinding : EnemySoldierDataBinding
{
    public readonly int ChangeGunId = Animator.StringToHash(EnemySoldierAnimation.ChangeGun);

    protected override float ReloadLimbDelay => 2f;

    public bool ChangeGun { set { if (value) DropLimbIK(ChangeGunId, 0.5f); } }
}

/// <summary>The sniper boss's binding, as the sniper soldier's.</summary>
public class EnemyBossSniperDataBinding : EnemySniperDataBinding
{
}
