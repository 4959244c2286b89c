using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Turns the soldier's states into animation parameters and drives its two IK weights.</summary>
public class PlayerDataBinding : Component
{
    public const string DelayIKWeight = nameof(DelayIKWeight);
    public const string DelayLimbIK = nameof(DelayLimbIK);

    public static readonly string[] ParameterNames =
        ["Speed", "SideMove", "CoverType", "IsCover", "SnapCover", "Aim", "Fire", "Reload", "ChangeGun", "Grenade", "Dead"];

    /// <summary>The soldier's animation controller (parameters and clip events).</summary>
    public SoldierAnimator? animator;

    /// <summary>Target of the aim weight.</summary>
    public float ikWeight;
    /// <summary>Weight of the spine aim solver, easing towards <see cref="ikWeight"/>.</summary>
    public float aimWeight;
    /// <summary>Weight of the left-hand limb solver.</summary>
    public float limbWeight = 1f;
    public bool solversActive = true;

    Tween? _limbTween;

    public float Speed { set => animator?.SetFloat("Speed", value); }
    public float SideMove { set => animator?.SetFloat("SideMove", value); }
    public float CoverType { set => animator?.SetFloat("CoverType", value); }
    public bool IsCover { set => animator?.SetBool("IsCover", value); }
    public bool SnapCover { set { if (value) animator?.SetTrigger("SnapCover"); } }

    public bool Aim
    {
        set
        {
            animator?.SetBool("Aim", value);
            if (value) StartSequence(DelayIKWeight, DelayIKWeightBody());
            else { StopSequence(DelayIKWeight); ikWeight = 0; }
        }
    }

    public bool Fire { set { if (value) animator?.SetTrigger("Fire"); } }
    public bool Reload { set { if (value) { animator?.SetTrigger("Reload"); DropLimb(2f); } } }
    public bool ChangeGun { set { if (value) { animator?.SetTrigger("ChangeGun"); DropLimb(0.5f); } } }
    public bool Grenade { set { if (value) { animator?.SetTrigger("Grenade"); DropLimb(2f); } } }

    public bool Dead
    {
        set
        {
            if (!value) return;
            animator?.SetTrigger("Dead");
            StopSequence(DelayLimbIK);
            _limbTween?.Kill();
            limbWeight = 0;
        }
    }

    /// <summary>Where the left hand reaches: the current gun's hand point.</summary>
    public Transform? limbTarget;

    public void SetSolversActive(bool on) => solversActive = on;
    public void SetLimbTarget(Transform? target) { limbTarget = target; if (animator != null) animator.limbTarget = target; }

    protected override void Awake() => animator ??= GameObject.GetComponentInChildren<SoldierAnimator>(includeInactive: true);

    protected override void OnEnable() => animator?.CacheParameters(ParameterNames);

    protected override void Update()
    {
        aimWeight = MathUtil.Lerp(aimWeight, ikWeight, Time.DeltaTime * 5f);
        if (animator != null)
        {
            animator.aimWeight = solversActive ? aimWeight : 0f;
            animator.limbWeight = solversActive ? limbWeight : 0f;
        }
    }

    IEnumerator<Wait> DelayIKWeightBody()
    {
        yield return Wait.Seconds(0.5f);
        ikWeight = 1;
    }

    void DropLimb(float t)
    {
        _limbTween?.Kill();
        limbWeight = 0;
        StartSequence(DelayLimbIK, DelayLimbBody(t));
    }

    IEnumerator<Wait> DelayLimbBody(float t)
    {
        yield return Wait.Seconds(t);
        float from = limbWeight;
        _limbTween = Tween.Value(from, 1f, t, v => limbWeight = v).SetEase(Ease.Linear).SetTarget(this);
    }
}
