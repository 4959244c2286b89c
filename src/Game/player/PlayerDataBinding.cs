/*
 * Feeds gameplay state to the animator through write-only properties and smooths the weights of
 * the aim and left-hand solvers. Each property setter first makes sure the parameter handles
 * exist, then sets a float, a bool or a trigger. Aiming and hand-occupying actions also change
 * ikWeight or limbWeight, partly through delayed sequences and a tween, and Update passes those
 * two fields on to the solvers every frame. Code that wants to move a solver weight should
 * therefore change the field, since a value written straight to the solver is overwritten by the
 * next Update.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>Turns the soldier's states into animation parameters and drives its two IK weights.</summary>
public class PlayerDataBinding : Component
{
    /// <summary>
    /// These two names key the running sequences, so a start and its matching stop must use the
    /// same constant.
    /// </summary>
    public const string DelayIKWeight = nameof(DelayIKWeight);
    public const string DelayLimbIK = nameof(DelayLimbIK);

    /// <summary>The soldier's animation controller (parameters and clip events).</summary>
    public Animator? animator;
    /// <summary>Aim solver of the spine.</summary>
    public AimSolver? aimIK;
    /// <summary>Limb solver of the left arm.</summary>
    public LimbSolver? limbIK;

    /// <summary>Target of the aim weight.</summary>
    public float ikWeight;
    /// <summary>Weight of the left-hand limb solver (while its target is shown).</summary>
    public float limbWeight = 1f;
    /// <summary>Where the left hand reaches: the current gun's hand point.</summary>
    public Transform? limbTarget;

    /// <summary>
    /// Parameter handles, meaningful only once Cache has run; until then they are all zero.
    /// </summary>
    int _speed, _sideMove, _coverType, _isCover, _snapCover, _aim, _fire, _reload, _changeGun, _grenade, _dead, _isDead;
    bool _cached;
    Tween? _limbTween;

    /// <summary>
    /// In the controller built by SoldierAnimation, a value above 0.5 starts the walk and one below
    /// 0.5 returns to cover.
    /// </summary>
    public float Speed { set { Cache(); animator?.SetFloat(_speed, value); } }
    /// <summary>
    /// Blends the aiming postures from a left lean at 0 to a right lean at 2.
    /// </summary>
    public float SideMove { set { Cache(); animator?.SetFloat(_sideMove, value); } }
    /// <summary>
    /// Blends the cover posture from low at 0 to high at 2; when aiming, 0.99 divides the low
    /// stance from the high one.
    /// </summary>
    public float CoverType { set { Cache(); animator?.SetFloat(_coverType, value); } }
    public bool IsCover { set { Cache(); animator?.SetBool(_isCover, value); } }
    /// <summary>
    /// A trigger has no off state, so writing false does nothing here or in the other trigger
    /// properties.
    /// </summary>
    public bool SnapCover { set { Cache(); if (value) animator?.SetTrigger(_snapCover); } }

    public bool Aim
    {
        set
        {
            Cache();
            animator?.SetBool(_aim, value);
            // Raising the gun waits for the delayed sequence before the spine follows, while
            // lowering it cancels that wait, so a quick tap cannot switch aiming on late.
            if (value) StartSequence(DelayIKWeight, DelayIKWeightBody());
            else { StopSequence(DelayIKWeight); ikWeight = 0; }
        }
    }

    public bool Fire { set { Cache(); if (value) animator?.SetTrigger(_fire); } }
    /// <summary>
    /// The left hand lets go for 2 seconds and then takes another 2 to return, 4 in all; a gun
    /// change takes 0.5 plus 0.5.
    /// </summary>
    public bool Reload { set { Cache(); if (value) { animator?.SetTrigger(_reload); DropLimb(2f); } } }
    public bool ChangeGun { set { Cache(); if (value) { animator?.SetTrigger(_changeGun); DropLimb(0.5f); } } }
    public bool Grenade { set { Cache(); if (value) { animator?.SetTrigger(_grenade); DropLimb(2f); } } }

    public bool Dead
    {
        set
        {
            // Death is one-way: false is ignored and IsDead is never cleared here.
            if (!value) return;
            Cache();
            animator?.SetTrigger(_dead);
            animator?.SetBool(_isDead, true);
            // Both the pending wait and a running tween must end, or either could raise limbWeight
            // again after it is zeroed.
            StopSequence(DelayLimbIK);
            _limbTween?.Kill();
            limbWeight = 0;
        }
    }

    /// <summary>Switches both solvers on or off (off at death).</summary>
    public void SetSolversActive(bool on)
    {
        if (aimIK != null) aimIK.Enabled = on;
        if (limbIK != null) limbIK.Enabled = on;
    }

    public void SetLimbTarget(Transform? target) => limbTarget = target;

    protected override void Awake()
    {
        // References assigned beforehand are kept; only missing ones are looked up on this object.
        animator ??= GameObject.GetComponent<Animator>();
        aimIK ??= GameObject.GetComponent<AimSolver>();
        limbIK ??= GameObject.GetComponent<LimbSolver>();
    }

    protected override void OnEnable() => Cache();

    // the parameter handles, from their names, once
    void Cache()
    {
        // Setters may run before OnEnable, so each calls this and only the first call does the
        // work.
        if (_cached) return;
        _cached = true;
        _speed = Animator.StringToHash(SoldierAnimation.Speed);
        _sideMove = Animator.StringToHash(SoldierAnimation.SideMove);
        _coverType = Animator.StringToHash(SoldierAnimation.CoverType);
        _isCover = Animator.StringToHash(SoldierAnimation.IsCover);
        _snapCover = Animator.StringToHash(SoldierAnimation.SnapCover);
        _aim = Animator.StringToHash(SoldierAnimation.Aim);
        _fire = Animator.StringToHash(SoldierAnimation.Fire);
        _reload = Animator.StringToHash(SoldierAnimation.Reload);
        _changeGun = Animator.StringToHash(SoldierAnimation.ChangeGun);
        _grenade = Animator.StringToHash(SoldierAnimation.Grenade);
        _dead = Animator.StringToHash(SoldierAnimation.Dead);
        _isDead = Animator.StringToHash(SoldierAnimation.IsDead);
    }

    protected override void Update()
    {
        // Closes a share of the remaining gap each frame, about 8% at 60 frames per second, so the
        // weight eases towards its target instead of jumping.
        if (aimIK != null) aimIK.Weight = MathUtil.Lerp(aimIK.Weight, ikWeight, Time.DeltaTime * 5f);
        if (limbIK != null)
        {
            // A missing or hidden hand point releases the hand at once, but limbWeight keeps its
            // value for when a target shows again.
            bool shown = limbTarget != null && limbTarget.GameObject.ActiveInHierarchy;
            limbIK.Target = shown ? limbTarget : null;
            limbIK.PositionWeight = shown ? limbWeight : 0f;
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
        // Read after the wait, so the fade starts from the weight at that moment.
        float from = limbWeight;
        _limbTween = Tween.Value(from, 1f, t, v => limbWeight = v).SetEase(Ease.Linear).SetTarget(this);
    }
}
