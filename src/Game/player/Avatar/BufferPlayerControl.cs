using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The menu avatar: holds the slot-1 gun in its hand and carries the slot-2 gun on its back; swapping plays
/// the gun-change motion, whose first event stores the swap.
/// </summary>
public class BufferPlayerControl : Component, IAnimationEventReceiver
{
    public const string GunDisplayPrefix = "Weapons_UI/Gun_";

    public BufferPlayerDataBinding? bufferDataBinding;
    public Transform? anchorWeapon_1, anchorWeapon_2;
    public SceneObject? weapon_1, weapon_2;

    BufferObjectControl? _hub;

    /// <summary>The avatar of the menu scene, if there is one.</summary>
    public static BufferPlayerControl? Find() =>
        BufferObjectControl.HasInstance ? BufferObjectControl.instance.bufferPlayerControl as BufferPlayerControl : null;

    protected override void OnEnable()
    {
        var hub = BufferObjectControl.instance;
        hub.bufferPlayerControl = this;
        if (_hub == hub) return;
        if (_hub != null) _hub.OnSwapWeaponEvent -= SwapWeapon;
        _hub = hub;
        hub.OnSwapWeaponEvent += SwapWeapon;
    }

    protected override void OnDestroy()
    {
        if (_hub != null) _hub.OnSwapWeaponEvent -= SwapWeapon;
        _hub = null;
    }

    public void SetupWeapon(WeaponData wp_1, WeaponData wp_2)
    {
        if (SceneObject.IsAlive(weapon_1)) weapon_1!.Destroy();
        weapon_1 = Attach(wp_1.idGun, anchorWeapon_1);
        var ik = bufferDataBinding?.ikControl;
        if (ik != null) ik.leftHandObj = weapon_1?.GetComponent<WeaponIKObject_UI>()?.ikObject;
        if (SceneObject.IsAlive(weapon_2)) weapon_2!.Destroy();
        weapon_2 = Attach(wp_2.idGun, anchorWeapon_2);
    }

    static SceneObject? Attach(int idGun, Transform? anchor)
    {
        var gun = Resources.Instantiate(GunDisplayPrefix + idGun, anchor);
        if (gun == null) return null;
        gun.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        gun.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return gun;
    }

    public void SwapWeapon()
    {
        if (bufferDataBinding != null) bufferDataBinding.ChangGun = true;
    }

    public void OnAnimationEvent(string name)
    {
        if (name == nameof(StartSwapWeaponEvent)) StartSwapWeaponEvent();
        else if (name == nameof(EndSwapWeaponEvent)) EndSwapWeaponEvent();
    }

    /// <summary>The gun-change clip's first event: the guns change hands and the swap is stored.</summary>
    public void StartSwapWeaponEvent()
    {
        DataControl.instance.SwapWeapon();
        // the home view redraws from the stored slots when the change comes back; the models swap at once
        if (weapon_1 != null && weapon_2 != null && SceneObject.IsAlive(weapon_1) && SceneObject.IsAlive(weapon_2))
        {
            (weapon_1, weapon_2) = (weapon_2, weapon_1);
            Reparent(weapon_1, anchorWeapon_1);
            Reparent(weapon_2, anchorWeapon_2);
            var ik = bufferDataBinding?.ikControl;
            if (ik != null) ik.leftHandObj = weapon_1.GetComponent<WeaponIKObject_UI>()?.ikObject;
        }
    }

    public void EndSwapWeaponEvent() { }

    static void Reparent(SceneObject gun, Transform? anchor)
    {
        if (anchor == null) return;
        gun.Transform.SetParent(anchor, worldPositionStays: false);
        gun.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        gun.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}

/// <summary>Drives the avatar's animation parameters; its gun-change clip raises the swap events on the avatar.</summary>
public class BufferPlayerDataBinding : Component
{
    public const string ChangeGunTrigger = "ChangeGun";
    public const string DelayIKSequence = "DelayIK";
    public const float IKDelaySeconds = 1f;

    public Animator? anim;
    public IKControl? ikControl;
    public BufferPlayerControl? control;
    public int changeGunHash;

    protected override void OnEnable()
    {
        if (changeGunHash == 0) changeGunHash = Animator.StringToHash(ChangeGunTrigger);
        // the avatar stands: the high-cover posture without aiming
        anim?.SetFloat(SoldierAnimation.CoverType, 2f);
    }

    public bool ChangGun
    {
        set
        {
            if (!value) return;
            if (ikControl != null) ikControl.ikActive = false;
            anim?.SetTrigger(changeGunHash);
            StartSequence(DelayIKSequence, DelayIK());
        }
    }

    IEnumerator<Wait> DelayIK()
    {
        yield return Wait.Seconds(IKDelaySeconds);
        if (ikControl != null) ikControl.ikActive = true;
    }
}

/// <summary>Puts the avatar's left hand on the gun's fore grip while active.</summary>
public class IKControl : Component
{
    public Animator? animator;
    public LimbSolver? leftHand;
    public bool ikActive = true;
    public Transform? leftHandObj;

    // just before the solver reaches
    public override int ExecutionOrder => LimbSolver.Order - 1;

    protected override void OnEnable()
    {
        animator ??= GameObject.GetComponent<Animator>();
        leftHand ??= GameObject.GetComponent<LimbSolver>();
    }

    protected override void LateUpdate()
    {
        if (leftHand == null) return;
        bool on = ikActive && leftHandObj != null && SceneObject.IsAlive(leftHandObj.GameObject);
        leftHand.Target = on ? leftHandObj : null;
        leftHand.PositionWeight = on ? 1f : 0f;
        leftHand.RotationWeight = on ? 1f : 0f;
    }
}
