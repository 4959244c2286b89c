/*
 * Stores the soldier's pose values and forwards each write to the animator, if there is one.
 * Speed, cover and aim values are kept and can be read back, while one-shot actions are write-only
 * setters that fire a trigger on true and ignore false. Two named sequences delay the IK: one
 * raises the aim target ikWeight, which Update follows, and the other restores the limb weight
 * after an action has dropped it to zero.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Turns the soldier's state changes into animation parameters and IK weights.</summary>
public class EnemyAssaultDataBinding : Component
{
    public const string DelayIKWeight = nameof(DelayIKWeight);
    public const string DelayLimbIK = nameof(DelayLimbIK);

    public static readonly int SpeedId = EnemyPose.StringToHash("Speed");
    public static readonly int CoverTypeId = EnemyPose.StringToHash("CoverType");
    public static readonly int CoverSideId = EnemyPose.StringToHash("CoverSide");
    public static readonly int SnapCoverId = EnemyPose.StringToHash("SnapCover");
    public static readonly int IsCoverId = EnemyPose.StringToHash("IsCover");
    public static readonly int IsAimId = EnemyPose.StringToHash("IsAim");
    public static readonly int FireId = EnemyPose.StringToHash("Fire");
    public static readonly int GrenadeId = EnemyPose.StringToHash("Grenade");
    public static readonly int ReloadId = EnemyPose.StringToHash("Reload");
    public static readonly int ChangGunId = EnemyPose.StringToHash("ChangeGun");
    public static readonly int DeadId = EnemyPose.StringToHash("Dead");

    public EnemyPose? animator;
    public EnemyLimbIK? limbIK;
    public EnemyAimIK? aimIK;
    public float ikWeight;

    float _speed, _coverType, _coverSide;
    bool _isCover, _isAim;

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
            // The aim target rises only when the 3.2 s sequence ends. Leaving aim stops that
            // sequence, so a short aim cannot raise the weight after it is over.
            if (value) StartSequence(DelayIKWeight, DelayIKWeightBody());
            else
            {
                StopSequence(DelayIKWeight);
                ikWeight = 0;
            }
        }
    }

    public bool Fire { set { if (value) animator?.SetTrigger(FireId); } }
    public bool Grenade { set { if (value) DropLimbIK(GrenadeId, 2.5f); } }
    public bool Reload { set { if (value) DropLimbIK(ReloadId, 2.5f); } }
    public bool ChangGun { set { if (value) DropLimbIK(ChangGunId, 0.5f); } }
    public bool Dead { set { if (value) animator?.SetTrigger(DeadId); } }

    IEnumerator<Wait> DelayIKWeightBody()
    {
        yield return Wait.Seconds(3.2f);
        ikWeight = 1;
    }

    void DropLimbIK(int trigger, float t)
    {
        if (limbIK != null) limbIK.positionWeight = 0;
        animator?.SetTrigger(trigger);
        StartSequence(DelayLimbIK, DelayLimbIKBody(t));
    }

    /// <summary>
    /// Waits t seconds, then blends back over another t: a grenade (2.5) keeps the limb weight at 0
    /// for 2.5 s and reaches 1 about 5 s after the trigger.
    /// </summary>
    IEnumerator<Wait> DelayLimbIKBody(float t)
    {
        yield return Wait.Seconds(t);
        if (limbIK == null) yield break;
        float from = limbIK.positionWeight;
        // The tween writes through this local, so reassigning or clearing the field during the
        // blend does not affect it.
        var ik = limbIK;
        Tween.Value(from, 1f, t, v => ik.positionWeight = v).SetTarget(GameObject);
    }

    protected override void Update()
    {
        // Moves by a share of the remaining gap, about 8 % per frame at 60 fps, so the weight
        // eases in and out instead of jumping.
        if (aimIK != null) aimIK.weight = MathUtil.Lerp(aimIK.weight, ikWeight, Time.DeltaTime * 5f);
    }
}
