using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>One framing of the combat camera.</summary>
public class CameraState
{
    public CameraStateType cameraStateType = CameraStateType.NORMAL;
    public Vector3 offset;
    public Vector3 angle;
    public float FieldOfView = 60f;
    public float speedFlow = 5f;
}

/// <summary>
/// The over-the-shoulder rig: follows the soldier, turns with the drag, pitches up with recoil and moves its
/// camera between framings by what the soldier does.
/// </summary>
public class CameraControl : Component
{
    public const string DelayCameraEnterCover = nameof(DelayCameraEnterCover);
    public const string LayerPlayer = "Player";
    public const string LayerWeapon = "Weapon";
    /// <summary>The frame time the drag's turn per pixel was tuned at.</summary>
    public const float ReferenceFrame = 1f / 60f;

    public CameraState currentState = new();
    public CameraState[] cameraStates = [];
    public Transform? target;
    public Transform? trans_Aim;
    public float sensitive = 3f;
    public float speedRotate = 3f;

    public Transform trans = null!;
    public float horizontal, vertical;
    public float min_X = -60, max_X = 60, min_Y = -30, max_Y = 30;
    /// <summary>The camera object under the rig.</summary>
    public Transform? cam;
    /// <summary>What the camera shows now (eased towards the framing's).</summary>
    public float fieldOfView = 60f;
    /// <summary>The layers the camera draws.</summary>
    public int cullingMask = PhysicsLayers.AllLayers;
    public readonly Dictionary<CameraStateType, CameraState> dicCamera = new();
    public PlayerControl? playerControl;
    public SceneObject? targetModel;
    public WeaponBehaviour? currentWeapon;
    public Crosshair? crossHair;
    public Vector3 moveMouse;
    public bool isMove, isAim, isSniper, isSniperAim;

    /// <summary>How much of the soldier shows while leaning out, so it never hides the crosshair or an enemy.</summary>
    public const float AimModelAlpha = 0.3f;
    /// <summary>The soldier's current opacity (eases to <see cref="AimModelAlpha"/> while aiming, back to 1 in cover).</summary>
    public float modelAlpha = 1f;
    readonly Dictionary<MeshRenderer, float> _modelOpacity = new();

    Tween? _yawTween, _pitchTween;
    Bulwark.Engine.Camera? _camera;
    bool _placed;
    WeaponControl? _weaponControl;
    bool _started;

    protected override void Awake()
    {
        trans = Transform;
        cam ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _camera = cam?.GameObject.GetComponent<Bulwark.Engine.Camera>();
    }

    protected override void OnEnable()
    {
        // subscribed whenever enabled, so a rig switched off and on again still follows the input
        InputManager.OnEnterAimMode += EnterAim;
        InputManager.OnEnterCoverMode += EnterCover;
        InputManager.OnReloadMode += EnterReload;
        InputManager.OnChangeWeapon += ChangeGun;
        InputManager.OnGrenade += Grenade;
        InputManager.OnMoveLeft += MoveLeft;
        InputManager.OnMoveRight += MoveRight;
        if (_started) return;
        _started = true;
        targetModel = SceneObject.FindWithTag(PlayerPaths.TagSoldier);
        playerControl = SceneObject.FindWithTag(PlayerPaths.TagPlayer)?.GetComponent<PlayerControl>();
        target ??= playerControl?.Transform;
        dicCamera.Clear();
        foreach (var s in cameraStates) dicCamera.TryAdd(s.cameraStateType, s);
        if (dicCamera.TryGetValue(currentState.cameraStateType, out var initial)) currentState = initial;
        _weaponControl = playerControl?.weaponControl;
        if (_weaponControl != null)
        {
            _weaponControl.OnChangeGun += OnChangeGun;
            if (_weaponControl.currentWeapon != null) OnChangeGun(_weaponControl.currentWeapon);
        }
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
        if (_weaponControl != null) _weaponControl.OnChangeGun -= OnChangeGun;
        _started = false;
    }

    public void ChangeState(CameraStateType newState)
    {
        if (dicCamera.TryGetValue(newState, out var s)) currentState = s;
    }

    void OnChangeGun(WeaponBehaviour gun)
    {
        EnterCover();
        if (gun.gunType == GunType.Sniper)
        {
            currentWeapon = gun;
            isSniper = true;
            crossHair = gun.GameObject.GetComponentInChildren<Crosshair>(includeInactive: true) ?? gun.crosshair;
        }
        else isSniper = false;
    }

    void EnterCover()
    {
        isAim = false;
        ResetRotation();
        AttachModel(playerControl?.Transform);
    }

    void EnterAim()
    {
        isAim = true;
        AttachModel(trans);
    }

    public void EnterReload() => EnterCover();

    void ChangeGun()
    {
        if (isSniper) SetCameraPos_Normal_Sniper();
        EnterCover();
    }

    void Grenade() => StartSequence(DelayCameraEnterCoverBody());

    IEnumerator<Wait> DelayCameraEnterCoverBody()
    {
        yield return Wait.Seconds(1.5f);
        EnterCover();
    }

    void MoveLeft() => Move();
    void MoveRight() => Move();

    void Move()
    {
        if (isSniper) SetCameraPos_Normal_Sniper();
        isMove = true;
        isAim = false;
        ResetRotation();
        AttachModel(playerControl?.Transform);
    }

    void ResetRotation()
    {
        _yawTween?.Kill();
        _pitchTween?.Kill();
        _yawTween = Tween.Value(horizontal, 0, 1f, v => horizontal = v).SetEase(Ease.Linear).SetTarget(this);
        _pitchTween = Tween.Value(vertical, 0, 1f, v => vertical = v).SetEase(Ease.Linear).SetTarget(this);
        min_X = -90; max_X = 90;
    }

    // the model sits on the anchor's origin: with the soldier in cover, with the rig (turning with the view) while aiming
    void AttachModel(Transform? anchor)
    {
        if (targetModel == null || anchor == null || targetModel.IsDestroyed) return;
        var model = targetModel.Transform;
        if (model.Parent != anchor) model.SetParent(anchor, worldPositionStays: false);
        model.LocalPosition = Vector3.Zero;
        model.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (playerControl != null && MathF.Round(playerControl.moveDir.Length()) == 0) isMove = false;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // the first view starts on the soldier instead of flying over from the origin
        if (!_placed && target != null) { trans.Position = target.Position; _placed = true; }
        if (target != null && !target.GameObject.IsDestroyed)
            trans.Position = Vector3.Lerp(trans.Position, target.Position, MathF.Min(1f, dt * currentState.speedFlow));

        moveMouse = isAim && isSniper ? InputManager.deltaMouse / 10f : InputManager.deltaMouse;
        // a drag turns by its length alone (the smoothing step of a 60 FPS frame), so the same motion gives the
        // same turn at any frame rate; screen y grows downwards, so a drag up looks up unless inverted
        var settings = GameSettings.Current;
        float perPixel = sensitive * speedRotate * ReferenceFrame * Math.Clamp(settings.MouseSensitivity, 0.1f, 5f);
        float up = settings.InvertLookY ? moveMouse.Y : -moveMouse.Y;
        horizontal = Math.Clamp(horizontal + perPixel * moveMouse.X, min_X, max_X);
        // the recoil is a rate (spread per frame of the reference rate), kept as it was
        vertical = Math.Clamp(vertical + InputManager.crosshairDamping * dt * speedRotate + perPixel * up, min_Y, max_Y);
        trans.LocalRotation = MathUtil.FromEuler(new Vector3(-vertical, horizontal, 0));

        if (cam != null)
        {
            cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, MathUtil.FromEuler(currentState.angle), MathUtil.Clamp01(dt * 5f));
            cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, currentState.offset, MathF.Min(1f, dt * 5f));
        }
        fieldOfView = MathUtil.Lerp(fieldOfView, currentState.FieldOfView, dt * 5f);
        if (_camera != null) { _camera.FieldOfView = fieldOfView; _camera.CullingMask = cullingMask; }

        if (trans_Aim != null && cam != null)
        {
            trans_Aim.Position = cam.Position + cam.Forward * 20f;
            trans.LookAt(trans_Aim.Position, Vector3.UnitY);
        }

        FadeModel(dt);

        if (isMove) ChangeState(CameraStateType.NORMAL);
        else if (isAim)
        {
            if (isSniper) SetCameraPos_Aim_Sniper();
            else SetCameraPos_Aim();
        }
        else SetCameraPos_Normal();
    }

    readonly List<MeshRenderer> _modelRenderers = new();

    void FadeModel(float dt)
    {
        float goal = isAim && !isMove ? AimModelAlpha : 1f;
        if (modelAlpha == goal || targetModel == null || targetModel.IsDestroyed) return;
        modelAlpha = MathF.Abs(goal - modelAlpha) < 0.01f ? goal : MathUtil.Lerp(modelAlpha, goal, MathUtil.Clamp01(dt * 10f));
        // the gun in the hand may have changed since the last fade, so the pieces are looked up each time
        targetModel.GetComponentsInChildren(_modelRenderers, includeInactive: true);
        foreach (var r in _modelRenderers)
        {
            if (!_modelOpacity.TryGetValue(r, out float own)) _modelOpacity[r] = own = r.Tint.A;
            r.Tint = r.Tint with { A = own * modelAlpha };
        }
    }

    void SetLimits(float minX, float maxX, float minY, float maxY) { min_X = minX; max_X = maxX; min_Y = minY; max_Y = maxY; }

    void SetCameraPos_Normal()
    {
        if (isSniper) SetCameraPos_Normal_Sniper();
        bool high = playerControl?.isHighCover ?? false;
        float side = playerControl?.coverSide ?? 0;
        if (high && side == 2) { ChangeState(CameraStateType.NORMAL_RIGHT); SetLimits(0, 90, -35, 0); }
        else if (high) { ChangeState(CameraStateType.NORMAL_LEFT); SetLimits(-90, 0, -35, 0); }
        else { ChangeState(CameraStateType.NORMAL); SetLimits(-90, 90, -35, 35); }
    }

    void SetCameraPos_Aim()
    {
        bool high = playerControl?.isHighCover ?? false;
        float side = playerControl?.coverSide ?? 0;
        if (high && side == 2) { ChangeState(CameraStateType.RIGHT_AIM_TO_LEFT); SetLimits(12, 120, -45, 25); }
        else if (high) { ChangeState(CameraStateType.LEFT_AIM_TO_RIGHT); SetLimits(-90, -7, -20, 20); }
        else if (side == 2) { ChangeState(CameraStateType.RIGHT_AIM); SetLimits(-90, 90, -20, 35); }
        else { ChangeState(CameraStateType.LEFT_AIM); SetLimits(-90, 90, -20, 35); }
    }

    void SetCameraPos_Aim_Sniper()
    {
        isSniperAim = true;
        crossHair?.SetPiece(0, false);
        crossHair?.SetPiece(1, true);
        currentState.FieldOfView = 2f;
        cullingMask = CameraExtensions.LayerCullingHide(cullingMask, LayerPlayer);
        cullingMask = CameraExtensions.LayerCullingHide(cullingMask, LayerWeapon);
    }

    void SetCameraPos_Normal_Sniper()
    {
        isSniperAim = false;
        crossHair?.SetPiece(0, true);
        crossHair?.SetPiece(1, false);
        currentState.FieldOfView = 65f;
        cullingMask = PhysicsLayers.AllLayers;
    }
}
