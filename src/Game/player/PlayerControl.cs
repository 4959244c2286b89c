/*
 * Runs the soldier as a small state machine of aiming, standing in cover, walking between spots
 * and being dead. InputManager events, hooked up while the component is enabled, set flags,
 * moveDir and the animation parameters in dataBinding; Update then moves and turns the soldier. A
 * walk ends in OnArrive, reached through a trigger volume or by passing the spot's line, and
 * OnArrive hands over to EnterCover, which stops all movement. Setup has to run first: until it
 * fills the hit points, currentHP is 0 and the soldier neither moves nor arrives. Gun swaps,
 * reload sounds and the grenade throw happen on animation events, not on the button press.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The soldier: its spot in the row, cover and aim, hit points and death.</summary>
public class PlayerControl : Component, ITriggerListener, IAnimationEventReceiver
{
    public const string DelayAnimChangeGun = nameof(DelayAnimChangeGun);
    public const string DelayEnterCover = nameof(DelayEnterCover);
    public const string DelayShowDialogEnd = nameof(DelayShowDialogEnd);

    /// <summary>Current and total hit points, on every change of <see cref="currentHP"/>.</summary>
    public event Action<int, int>? OnPlayerHPChange;
    public event Action? OnEnterCover;

    // set by the template
    public float speedMove = 3f;
    public PlayerDataBinding dataBinding = null!;
    public Transform? originRaycast;
    public ParticleBurst? healEffect;
    public Template? grenadeTemplate;
    public Transform? anchorGrenade;
    public CharacterController? characterController;

    public PathPlayer? waypointPlayer;
    public int indexMove;
    public float coverSide;
    public bool isHighCover;
    public bool isCover = true;
    /// <summary>
    /// Set by each ExitAim but the first and cleared by ChangeGun; while true, the next gun change
    /// waits half a second.
    /// </summary>
    public bool isDelayAnimChangeGun;
    public bool isFirst = true;
    public Vector3 moveDir;
    public WeaponControl? weaponControl;
    public PlayerAidKit? playerAidKit;
    public SoldierProfile? playerInfo;
    public ConfigSkinRecord? configSkinRecord;
    public ConfigPlayerLevelRecord? configPlayerLevelRecord;
    public StatusTutorial statusTutorial;
    public bool isCheckCurrentHP;
    public int level = 1;
    public int totalHP;
    public int extraHP;

    int _currentHP;
    /// <summary>
    /// Marks that the first enable has happened; the input handlers are added and removed on every
    /// enable and disable regardless.
    /// </summary>
    bool _subscribed;
    // the spot a walk heads for, until the soldier takes cover
    Transform? _walkTo;

    public int currentHP
    {
        get => _currentHP;
        // The event goes out even when the value is unchanged, and it carries totalHP as it is
        // now, so totalHP must be set before this.
        set { _currentHP = value; OnPlayerHPChange?.Invoke(value, totalHP); }
    }

    /// <summary>True once the soldier has died in this mission.</summary>
    public bool isDead { get; private set; }

    protected override void Awake()
    {
        weaponControl = GameObject.GetComponent<WeaponControl>();
        playerAidKit = GameObject.GetComponent<PlayerAidKit>();
        characterController ??= GameObject.GetComponent<CharacterController>();
        dataBinding ??= GameObject.GetComponentInChildren<PlayerDataBinding>(includeInactive: true)!;
    }

    /// <summary>
    /// An index outside the row is kept in indexMove but leaves the soldier where it stands.
    /// </summary>
    public void Setup(PathPlayer waypoints, int indexMove)
    {
        waypointPlayer = waypoints;
        this.indexMove = indexMove;
        if (indexMove >= 0 && indexMove < waypoints.lsWaypoint.Count)
            Transform.Position = waypoints.lsWaypoint[indexMove].Position;

        playerInfo = SoldierLinks.ReadProfile();
        var config = ConfigManager.HasInstance ? ConfigManager.instance : null;
        configSkinRecord = config != null && config.IsLoaded ? config.configSkin.GetRecordByKeySearch(playerInfo.idCurrentHead) : null;
        configPlayerLevelRecord = config != null && config.IsLoaded ? config.configPlayerLevel.GetRecordByKeySearch(playerInfo.level) : null;
        // Without a loaded config or a matching row the soldier gets 1000 hit points and no skin
        // bonus.
        int levelHP = configPlayerLevelRecord?.HP ?? 1000;
        float hpRate = configSkinRecord?.hpRate ?? 0f;
        // Halves round to the even number: a rate of 0.25 on 1010 hit points gives 252.5, stored
        // as 252, for a total of 1262.
        extraHP = (int)Math.Round(hpRate * levelHP, MidpointRounding.ToEven);
        totalHP = extraHP + levelHP;
        currentHP = totalHP;
        level = configPlayerLevelRecord?.level ?? playerInfo.level;
        statusTutorial = playerInfo.statusTutorial;
        // dress the model in the profile's head until the skin component takes over
        var model = Transform.Find("Model");
        if (model != null) SoldierModel.ShowSkin(model.GameObject, playerInfo.idCurrentHead);
    }

    protected override void OnEnable()
    {
        // Only the first enable arms the full-health check, so disabling and enabling again after
        // a hit does not bring it back.
        if (!_subscribed)
        {
            isCheckCurrentHP = true;
            _subscribed = true;
        }
        // These events are static and would keep calling a disabled soldier, so each line here
        // needs its counterpart in OnDisable.
        InputManager.OnEnterAimMode += EnterAim;
        InputManager.OnEnterCoverMode += EnterCover;
        InputManager.OnReloadMode += EnterReload;
        InputManager.OnChangeWeapon += ChangeGun;
        InputManager.OnGrenade += Grenade;
        InputManager.OnMoveLeft += MoveLeft;
        InputManager.OnMoveRight += MoveRight;
        if (weaponControl != null) weaponControl.OnChangeGun += OnGunChanged;
    }

    protected override void OnDisable()
    {
        InputManager.OnEnterAimMode -= EnterAim;
        InputManager.OnEnterCoverMode -= EnterCover;
        InputManager.OnReloadMode -= EnterReload;
        InputManager.OnChangeWeapon -= ChangeGun;
        InputManager.OnGrenade -= Grenade;
        InputManager.OnMoveLeft -= MoveLeft;
        InputManager.OnMoveRight -= MoveRight;
        if (weaponControl != null) weaponControl.OnChangeGun -= OnGunChanged;
    }

    void OnGunChanged(WeaponBehaviour gun)
    {
        // Only the flag changes: the aim animation stays as it is, and EnterReload and ChangeGun
        // now skip their return to cover.
        if (gun.gunType == GunType.Sniper) isCover = true;
    }

    protected override void Update()
    {
        // Reports full health every frame until the first frame that finds hit points missing;
        // healing back to full does not resume it.
        if (isCheckCurrentHP)
        {
            if (currentHP == totalHP) SoldierLinks.LogQuestHP(1f);
            else isCheckCurrentHP = false;
        }
        if (currentHP > 0) RotatePlayer();
    }

    void RotatePlayer()
    {
        float dt = Time.DeltaTime;
        Vector3 step = moveDir * dt * speedMove;
        if (step != Vector3.Zero)
        {
            if (characterController != null && characterController.IsActiveAndEnabled) characterController.Move(step);
            else Transform.Position += step;
            // Checked after every step, so the soldier overshoots the spot by one frame's step at
            // most before being put back on it.
            ArriveIfPassed();
        }
        // A standing soldier turns to face +Z. The length test also keeps a zero vector out of
        // Normalize, which would give NaN.
        Vector3 facing = moveDir.LengthSquared() > 1e-8f ? Vector3.Normalize(moveDir) : Vector3.UnitZ;
        // Turns by a share of the remaining angle: a 0.02 s frame covers a tenth of it, and frames
        // of 0.2 s or longer finish the turn at once.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(facing, Vector3.UnitY), MathUtil.Clamp01(dt * 5f));
    }

    // ---- aiming and cover ----

    void EnterAim()
    {
        dataBinding.Aim = true;
        isCover = false;
    }

    void ExitAim()
    {
        dataBinding.Aim = false;
        isCover = true;
        if (isFirst) { isFirst = false; isDelayAnimChangeGun = false; }
        else isDelayAnimChangeGun = true;
    }

    void EnterCover()
    {
        // ExitAim comes first because it also decides whether the next gun change is delayed.
        ExitAim();
        dataBinding.IsCover = true;
        dataBinding.SnapCover = true;
        isCover = true;
        dataBinding.Speed = 0;
        // Clearing moveDir is what ends a walk; _walkTo goes with it so that ArriveIfPassed has no
        // old target.
        moveDir = Vector3.Zero;
        _walkTo = null;
        // Raised last, so listeners see the soldier already stopped and in cover.
        OnEnterCover?.Invoke();
    }

    public void EnterReload()
    {
        if (!isCover) EnterCover();
    }

    void ChangeGun()
    {
        // Must precede the test below: leaving aim sets isDelayAnimChangeGun, so a change made
        // while aiming waits for the soldier to get down, except on the very first exit.
        if (!isCover) EnterCover();
        if (!isDelayAnimChangeGun) dataBinding.ChangeGun = true;
        else
        {
            StartSequence(DelayAnimChangeGun, DelayAnimChangeGunBody());
            // Cleared so that a further change without leaving aim in between plays at once.
            isDelayAnimChangeGun = false;
        }
    }

    IEnumerator<Wait> DelayAnimChangeGunBody()
    {
        yield return Wait.Seconds(0.5f);
        dataBinding.ChangeGun = true;
    }

    /// <summary>
    /// The soldier rises and returns to cover two seconds later even with no grenades left; only
    /// the throwing motion depends on the count. OnGrenade launches the grenade when that motion
    /// raises its event.
    /// </summary>
    public void Grenade()
    {
        EnterAim();
        if (weaponControl?.currentWeapon != null && weaponControl.currentWeapon.numberGrenade > 0) dataBinding.Grenade = true;
        // an unnamed sequence per press: an earlier press keeps its own return to cover
        StartSequence(DelayEnterCoverBody());
    }

    IEnumerator<Wait> DelayEnterCoverBody()
    {
        yield return Wait.Seconds(2f);
        EnterCover();
    }

    // ---- walking ----

    void MoveLeft() => Walk(-1f, 2f);
    void MoveRight() => Walk(1f, 0f);

    /// <summary>
    /// Side 2 goes with walking left and side 0 with walking right, the same values OnArrive picks
    /// from.
    /// </summary>
    void Walk(float dirX, float side)
    {
        dataBinding.IsCover = false;
        // This sets isCover to true although the cover animation is off, so a reload or gun change
        // during the walk does not cut it short.
        ExitAim();
        moveDir = new Vector3(dirX, 0, 0);
        Transform.Rotation = MathUtil.LookRotation(moveDir, Vector3.UnitY);
        dataBinding.Speed = 1;
        dataBinding.SideMove = side;
        coverSide = side;
        indexMove += dirX > 0 ? 1 : -1;
        var spots = waypointPlayer?.lsWaypoint;
        // Past either end of the row there is no target, and only touching a trigger volume ends
        // the walk.
        _walkTo = spots != null && indexMove >= 0 && indexMove < spots.Count ? spots[indexMove] : null;
    }

    // A walk begun while the soldier still touches the spot it heads for (a walk cut short by a return to cover,
    // then turned back) brings no new touch of that spot's volume: without this the soldier walked on past it for
    // good, with the buttons blocked. Reaching the spot's line ends the walk there all the same.
    void ArriveIfPassed()
    {
        // The product is positive while the spot still lies ahead. Walking right to X = 3, the
        // soldier at 2.9 gives 0.1 and goes on; at 3.05 it gives -0.05 and has arrived.
        if (_walkTo == null || moveDir.X * (_walkTo.Position.X - Transform.Position.X) > 0) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(_walkTo.Position.X, p.Y, p.Z);
        OnArrive(_walkTo.GameObject.Tag);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger) OnArrive(other.Tag);
    }

    /// <summary>The soldier's collider entered a trigger volume with this tag.</summary>
    public void OnArrive(string tag)
    {
        if (currentHP <= 0) return;
        // Other tags keep the previous cover type but still end the walk below.
        if (tag == PlayerPaths.TagHighCover) { isHighCover = true; dataBinding.CoverType = 2; }
        else if (tag == PlayerPaths.TagLowCover) { isHighCover = false; dataBinding.CoverType = 0; }
        int last = (waypointPlayer?.lsWaypoint.Count ?? 1) - 1;
        // The first spot gives side 2 and the last side 0; spots between draw at random. In a row
        // of one spot the first test wins, giving 2.
        float side = indexMove == 0 ? 2f : indexMove == last ? 0f : Rng.Range(0, 2) * 2f;
        dataBinding.SideMove = side;
        coverSide = side;
        EnterCover();
    }

    // ---- damage and death ----

    /// <summary>Hits after death, or after the mission has ended, change nothing: death is final, and so is a win.</summary>
    public void OnPlayerTakeDamage(int damage)
    {
        if (statusTutorial != StatusTutorial.Completed || isDead || SoldierLinks.MissionOver()) return;
        // A deadly hit raises OnPlayerHPChange twice: 30 hit points less 50 sends -20, then 0 from
        // the line that clamps it.
        currentHP -= damage;
        if (currentHP > 0) return;
        currentHP = 0;
        isDead = true;
        dataBinding.Dead = true;
        dataBinding.IsCover = true;
        dataBinding.Speed = 0;
        dataBinding.SetSolversActive(false);
        SoldierLinks.ReportDeath();
        SoldierLinks.LogQuestDefeat();
        StartSequence(DelayShowDialogEnd, DelayShowDialogEndBody());
    }

    IEnumerator<Wait> DelayShowDialogEndBody()
    {
        yield return Wait.Seconds(3f);
        SoldierLinks.ShowDefeatDialog();
    }

    // ---- animation events ----

    public void OnAnimationEvent(string name)
    {
        // The cases match the event names stored in the animation clips, so renaming one of these
        // methods breaks its link to the clip. Unknown names are ignored.
        switch (name)
        {
            case nameof(BeginAnimSwapGun): BeginAnimSwapGun(); break;
            case nameof(EndAnimSwapGun): EndAnimSwapGun(); break;
            case nameof(OnReloadSFX_AnimEvent_Cock): OnReloadSFX_AnimEvent_Cock(); break;
            case nameof(OnReloadSFX_AnimEvent): OnReloadSFX_AnimEvent(); break;
            case nameof(OnGrenade): OnGrenade(); break;
        }
    }

    /// <summary>
    /// The guns are exchanged here, partway through the motion that ChangeGun started.
    /// </summary>
    public void BeginAnimSwapGun() => weaponControl?.ChangeWeapon();
    public void EndAnimSwapGun() { }
    public void OnReloadSFX_AnimEvent_Cock() => weaponControl?.currentWeapon?.PlaySound(1);
    public void OnReloadSFX_AnimEvent() => weaponControl?.currentWeapon?.PlaySound(2);

    /// <summary>The grenade leaves the hand.</summary>
    public void OnGrenade()
    {
        if (grenadeTemplate == null) return;
        var obj = grenadeTemplate.Instantiate();
        obj.Transform.Position = anchorGrenade?.Position ?? Transform.Position + Vector3.UnitY * 1.5f;
        obj.Transform.Rotation = Transform.Rotation;
        // With no gun in hand the throw aims 20 units ahead along +Z.
        Vector3 hitPos = weaponControl?.currentWeapon?.hitPos ?? Transform.Position + Vector3.UnitZ * 20f;
        // For a hit more than 100 units away only Z is replaced, by the world coordinate 100: from
        // the origin, a hit at (10, 2, 300) becomes (10, 2, 100).
        Vector3 target = Vector3.Distance(Transform.Position, hitPos) > 100f ? new Vector3(hitPos.X, hitPos.Y, 100f) : hitPos;
        obj.GetComponent<PlayerGrenade>()?.OnSetup(target, this);
    }
}
