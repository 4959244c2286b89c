/*
 * Turns presses on the mission HUD into InputManager calls and shows the soldier's state in
 * return. Awake finds the soldier and camera by tag, subscribes to their events and binds the
 * buttons; OnEnable fills the displays the first time and joins the mission's and quest log's
 * events; OnDisable leaves all of these but keeps the button handlers. Events then update the
 * displays, while Update runs the timers that end blocks, banners and the heal lock. Two pieces of
 * state are shared by nearly everything: isAim, which is true while the soldier is in cover, and
 * the block image, which moves, grenades, reloads and gun changes all switch.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The mission's on-screen controls and displays. Presses become input events; the panel tracks whether the
/// soldier is in cover, blocks input during moves, reloads and gun changes, and shows the soldier's state.
/// </summary>
public class UIInGameControl : Component
{
    /// <summary>
    /// These names are passed to StartSequence. Each constant's value is its own identifier, so
    /// renaming one changes the string as well.
    /// </summary>
    public const string DelaySniperPressShootButton = nameof(DelaySniperPressShootButton);
    public const string Reloading = nameof(Reloading);
    public const string DelayCanvasGroup = nameof(DelayCanvasGroup);
    public const string DelayCanvasGroupUI_Grenade = nameof(DelayCanvasGroupUI_Grenade);
    public const string DelayCanvasGroupUI_Rocket = nameof(DelayCanvasGroupUI_Rocket);
    public const string DelayHeadShot = nameof(DelayHeadShot);

    /// <summary>
    /// The widgets are filled in by HudTemplate. They may be null, and the code then skips that
    /// widget and carries on.
    /// </summary>
    public Button? btnShoot, btnCover, btnReload, btnChangeGun, btnGrenade, btnLeftArrow, btnRightArrow;
    public Image? gunIcon;
    public Text? txtBullet;
    public SceneObject? reloadObject;
    public Image? reloadProgress;
    public Text? txtTimeCountUI;
    public SceneObject? headShot;
    public Image? imgPlayerAvarta;
    public Text? textHP;
    public Image? imgHPBar_FG;
    public CanvasGroup? canvasGroup;
    public CanvasGroup? canvasGroupUI;
    public CanvasGroup? canvasGroupGrenadeUI, canvasGroupRocketUI;
    public Image? imageBlockUI;
    public Image? imageBlockUI_ButtonShoot;
    public Button? buttonHealBG;
    public Text? textNumberHeal;
    public Text? textNumberGrenade;

    public WeaponBehaviour? currentWeapon;
    public PlayerControl? playerControl;
    public WeaponControl? weaponControl;
    public CameraBloodEffect? cameraBloodEffect;
    /// <summary>
    /// Reads the other way round from its name: true means the soldier is in cover and the next
    /// press will raise the gun, false means he is already aiming.
    /// </summary>
    public bool isAim = true;
    /// <summary>
    /// True when the gun can be changed without going into cover first. Shoot and cover presses
    /// clear it; moves, reloads and gun changes set it.
    /// </summary>
    public bool isChangeGun = true;
    public bool isPressDown;
    /// <summary>
    /// Seconds the shoot button has been held; releasing it resets the count.
    /// </summary>
    public float timer;
    /// <summary>
    /// Seconds since the reload began, counted by Update to decide when the block ends.
    /// </summary>
    public float timeReload;
    public bool changeGunCount;
    public float timerChangeGun;
    public bool isHeadShotUI;
    public float timeCountHeadShotUI;
    public bool isGrenade;
    /// <summary>
    /// The panel's own count, read from the aid kit on first enable and written back to it after
    /// each heal.
    /// </summary>
    public int numberHeal;
    public bool isCheckHealing;
    public float timerHealEffect;
    public bool isCheckWeather;
    public float timerWeather;

    /// <summary>
    /// Set when this panel starts a reload and cleared when the time is up, so Update lifts the
    /// block once per reload.
    /// </summary>
    bool _reloadBlocking;
    bool _firstEnable = true;
    /// <summary>
    /// Two flags because the two lifetimes differ: OnDisable drops the event subscriptions, but the
    /// button handlers stay bound for the panel's whole life.
    /// </summary>
    bool _subscribed, _bound;
    /// <summary>
    /// The guns whose events are currently followed. They are kept apart from currentWeapon so that
    /// the old gun can still be unsubscribed when a new one arrives.
    /// </summary>
    WeaponBehaviour? _ammoSource, _grenadeSource;
    MissionControl? _mission;
    QuestLog? _questLog;
    Tween? _rainTween;

    /// <summary>True while every button is covered by the block image.</summary>
    public bool IsInputBlocked => imageBlockUI != null && imageBlockUI.GameObject.ActiveSelf;
    public bool IsShootBlocked => IsInputBlocked || (imageBlockUI_ButtonShoot != null && imageBlockUI_ButtonShoot.GameObject.ActiveSelf);

    /// <summary>
    /// Also called by OnEnable after a disable, so it must stay repeatable: it looks the soldier up
    /// afresh, and _bound keeps the buttons from being bound twice.
    /// </summary>
    protected override void Awake()
    {
        var player = SceneObject.FindWithTag(PlayerPaths.TagPlayer);
        playerControl = player?.GetComponent<PlayerControl>();
        weaponControl = player?.GetComponent<WeaponControl>();
        cameraBloodEffect = SceneObject.FindWithTag("MainCamera")?.GetComponent<CameraBloodEffect>();
        if (weaponControl != null) { weaponControl.OnChangeGun += OnChangeGun; weaponControl.OnGrenade += OnGrenadeCount; }
        if (playerControl != null) { playerControl.OnEnterCover += OnPlayerEnterCover; playerControl.OnPlayerHPChange += OnPlayerHPChange; }
        InputManager.OnReloadMode += OnReloadDisplay;
        _subscribed = true;
        if (!_bound) { _bound = true; BindButtons(); }
    }

    void BindButtons()
    {
        // Shoot needs both press and release because holding it matters; the other buttons act on
        // a click.
        if (btnShoot != null) { btnShoot.OnPress += OnPointerDown; btnShoot.OnRelease += OnPointerUp; }
        if (btnCover != null) btnCover.OnClick += CoverMode;
        if (btnReload != null) btnReload.OnClick += Reload;
        if (btnChangeGun != null) btnChangeGun.OnClick += ChangeGun;
        if (btnGrenade != null) btnGrenade.OnClick += Grenade;
        if (btnLeftArrow != null) btnLeftArrow.OnClick += LeftMove;
        if (btnRightArrow != null) btnRightArrow.OnClick += RightMove;
        if (buttonHealBG != null) buttonHealBG.OnClick += HealingPlayer;
    }

    protected override void OnEnable()
    {
        // OnDisable has dropped what Awake subscribed to, so enabling again has to redo it.
        if (!_subscribed) Awake();
        if (_firstEnable)
        {
            _firstEnable = false;
            // Falls back to the saved profile when there is no soldier or he has no player info.
            int head = playerControl?.playerInfo?.idCurrentHead ?? SoldierLinks.ReadProfile().idCurrentHead;
            if (imgPlayerAvarta != null) imgPlayerAvarta.Sprite = Resources.LoadSprite(PlayerPaths.HeadIconPrefix + head);
            if (canvasGroup != null) { canvasGroup.Alpha = 0; canvasGroup.GameObject.SetActive(true); }
            numberHeal = playerControl?.playerAidKit?.numberHeal ?? 0;
            SetText(textNumberHeal, numberHeal.ToString(CultureInfo.InvariantCulture));
            // the soldier may have armed itself before this panel existed
            if (weaponControl?.currentWeapon != null && currentWeapon == null)
            {
                // Runs the same handlers the events would have run, so the gun's ammunition and
                // grenade events are followed as well as shown. It is skipped if a gun has already
                // come in through the event.
                OnChangeGun(weaponControl.currentWeapon);
                OnGrenadeCount(weaponControl.currentWeapon.numberGrenade);
            }
            // Uses ShowHP and not OnPlayerHPChange, so that setting up the bar neither flashes the
            // screen nor reports to the quests. With a total of 0 the label keeps its starting
            // text.
            if (playerControl != null && playerControl.totalHP > 0) ShowHP(playerControl.currentHP, playerControl.totalHP);
            CheckLeftRightPlayerUI();
        }
        SoldierLinks.HeadShotUI += OnHeadShotUI;
        // The quest log and mission found here are remembered so that OnDisable unsubscribes from
        // these same objects, even if the singleton is gone or replaced by then.
        _questLog = QuestLog.HasInstance ? QuestLog.instance : null;
        if (_questLog != null) _questLog.OnHeadShotUI += OnHeadShotUI;
        _mission = MissionControl.HasInstance ? MissionControl.instance : null;
        if (_mission != null)
        {
            _mission.OnGrenadeUI += OnGrenadeWarning;
            _mission.OnRocketUI += OnRocketWarning;
            _mission.OnRainWeather += OnRainWeather;
        }
    }

    /// <summary>
    /// Mirrors Awake and OnEnable, so an event added there needs its removal here. This matters
    /// most for the events of SoldierLinks and InputManager, which belong to the type and would go
    /// on calling a panel that is gone.
    /// </summary>
    protected override void OnDisable()
    {
        SoldierLinks.HeadShotUI -= OnHeadShotUI;
        if (_questLog != null) { _questLog.OnHeadShotUI -= OnHeadShotUI; _questLog = null; }
        if (_mission != null)
        {
            _mission.OnGrenadeUI -= OnGrenadeWarning;
            _mission.OnRocketUI -= OnRocketWarning;
            _mission.OnRainWeather -= OnRainWeather;
            _mission = null;
        }
        if (weaponControl != null) { weaponControl.OnChangeGun -= OnChangeGun; weaponControl.OnGrenade -= OnGrenadeCount; }
        if (playerControl != null) { playerControl.OnEnterCover -= OnPlayerEnterCover; playerControl.OnPlayerHPChange -= OnPlayerHPChange; }
        InputManager.OnReloadMode -= OnReloadDisplay;
        if (_ammoSource != null) _ammoSource.OnAmoChange -= OnAmoChange;
        if (_grenadeSource != null) _grenadeSource.OnGrenadeChange -= OnGrenadeChange;
        _ammoSource = _grenadeSource = null;
        _subscribed = false;
    }

    // ---- shoot, cover, aim ----

    public void OnPointerDown()
    {
        isChangeGun = false;
        isPressDown = true;
        // From cover, the first press only raises the gun and the next one fires. Keeping the
        // first press held also fires, once Update has counted more than a second.
        if (!isAim)
        {
            InputManager.OnFire(true);
            SoldierLinks.ReportTutorial(SoldierLinks.PRESS_FIRE, StatusTutorial.NotCompleted, 1);
        }
        else
        {
            InputManager.OnEnterAim();
            isAim = false;
            // A sniper rifle locks the shoot button for 0.85 seconds after it is raised, so a
            // quick second press cannot fire at once.
            if (currentWeapon?.gunType == GunType.Sniper) StartSequence(DelaySniperPressShootButton, SniperLockBody());
        }
    }

    IEnumerator<Wait> SniperLockBody()
    {
        imageBlockUI_ButtonShoot?.GameObject.SetActive(true);
        yield return Wait.Seconds(0.85f);
        imageBlockUI_ButtonShoot?.GameObject.SetActive(false);
    }

    public void OnPointerUp()
    {
        InputManager.OnFire(false);
        // Letting go leaves the soldier aiming; only a cover press, a move, a gun change, a
        // grenade or a reload puts him back in cover.
        isAim = false;
        isPressDown = false;
        timer = 0;
    }

    public void CoverMode()
    {
        // One button toggles both ways, and isAim decides which: from cover it raises the gun,
        // otherwise it goes into cover.
        if (isAim) { InputManager.OnEnterAim(); isAim = false; timeReload = 0; }
        else { InputManager.OnEnterCover(); isAim = true; }
        isChangeGun = false;
        timer = 0;
    }

    public void AimMode()
    {
        // Unlike CoverMode this never sends the soldier back into cover; calling it while he is
        // aiming does nothing.
        if (!isAim) return;
        InputManager.OnEnterAim();
        isAim = false;
    }

    // ---- moving ----

    public void LeftMove()
    {
        InputManager.MoveLeft();
        AfterMove();
        SoldierLinks.HideTutorialBackground();
        SoldierLinks.ReportTutorial(SoldierLinks.PRESS_MOVE_LEFT, StatusTutorial.NotCompleted, 0);
    }

    public void RightMove()
    {
        InputManager.MoveRight();
        AfterMove();
    }

    /// <summary>
    /// Blocks the buttons until OnPlayerEnterCover reports that the soldier has arrived. A move
    /// ends in cover, so isAim is set ahead of time.
    /// </summary>
    void AfterMove()
    {
        Block(true);
        CheckLeftRightPlayerUI();
        isChangeGun = true;
        isAim = true;
    }

    /// <summary>
    /// Hides the arrow that leads nowhere. With three waypoints, index 0 shows only right, index 1
    /// shows both and index 2 shows only left.
    /// </summary>
    public void CheckLeftRightPlayerUI()
    {
        if (playerControl == null) return;
        int index = playerControl.indexMove;
        int last = (playerControl.waypointPlayer?.lsWaypoint.Count ?? 1) - 1;
        btnLeftArrow?.GameObject.SetActive(index != 0);
        btnRightArrow?.GameObject.SetActive(index == 0 || index != last);
    }

    /// <summary>
    /// Ends the block begun by a move or a grenade. A move has already set isAim, but a throw has
    /// not, so it is set here, and isGrenade tells the two apart.
    /// </summary>
    void OnPlayerEnterCover()
    {
        Block(false);
        CheckLeftRightPlayerUI();
        if (isGrenade) { isAim = true; isGrenade = false; }
    }

    /// <summary>
    /// A plain switch that keeps no count: one call with false lifts the block whoever asked for
    /// it. That is why Update sets it again every frame during a reload or gun change.
    /// </summary>
    void Block(bool on) => imageBlockUI?.GameObject.SetActive(on);

    // ---- reload ----

    public void Reload()
    {
        // Only asks for a reload. The display and the block start in OnReloadDisplay, when
        // InputManager raises OnReloadMode.
        InputManager.Reload();
        SoldierLinks.ReportTutorial(SoldierLinks.PRESS_RELOAD, StatusTutorial.NotCompleted, 1);
    }

    /// <summary>
    /// Starts two separate clocks of the same length: ReloadingBody moves the ring and the
    /// countdown, while Update counts timeReload and lifts the block. Without a gun it only stops
    /// the firing and resets the state.
    /// </summary>
    void OnReloadDisplay()
    {
        InputManager.OnFire(false);
        timeReload = 0;
        isChangeGun = true;
        if (currentWeapon == null) return;
        currentWeapon.StartReload();
        _reloadBlocking = true;
        reloadObject?.SetActive(true);
        StartSequence(Reloading, ReloadingBody(currentWeapon.reloadTime));
    }

    IEnumerator<Wait> ReloadingBody(float total)
    {
        float c = 0;
        while (c < total)
        {
            yield return Wait.Seconds(0.05f);
            // The ring shows the time before this step and the text the time after it. For a 2
            // second reload the first step fills 0 and the second 0.025.
            if (reloadProgress != null) reloadProgress.FillAmount = c / total;
            c += 0.05f;
            SetText(txtTimeCountUI, CountdownText(total - c));
        }
        reloadObject?.SetActive(false);
    }

    /// <summary>Seconds left, to one decimal (halves to even), in shortest form with "s": "2s", "1.9s".</summary>
    public static string CountdownText(float secondsLeft)
    {
        double tenths = Math.Round((double)secondsLeft, 1, MidpointRounding.ToEven);
        // The cache key is the time in whole tenths, which avoids looking up by a fraction: 0.25
        // rounds to 0.2, giving key 2 and "0.2s".
        int key = (int)Math.Round(tenths * 10);
        if (CountdownTexts.TryGetValue(key, out var text)) return text;
        text = tenths.ToString(CultureInfo.InvariantCulture) + "s";
        // The limit keeps the cache from growing without end; past it, texts are still made but no
        // longer kept.
        if (CountdownTexts.Count < 1024) CountdownTexts[key] = text;
        return text;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> CountdownTexts = new();

    // ---- gun change and grenade ----

    public void ChangeGun()
    {
        // A sniper rifle is changed without the step into cover. Other guns go into cover first if
        // the player has pressed shoot or cover since the last move, reload or change.
        if (currentWeapon?.gunType == GunType.Sniper) isChangeGun = true;
        else if (!isChangeGun) InputManager.OnEnterCover();
        isAim = true;
        isChangeGun = true;
        InputManager.ChangeGun();
        // Starts the one-second block that Update keeps up and then lifts.
        changeGunCount = true;
        timerChangeGun = 0;
        SoldierLinks.ReportTutorial(SoldierLinks.PRESS_CHANGEGUN, StatusTutorial.NotCompleted, 1);
    }

    public void Grenade()
    {
        // The saved count decides, not the label; with none left the press does nothing and no
        // block is set.
        if (SoldierLinks.ReadGrenade() <= 0) return;
        InputManager.Grenade();
        Block(true);
        isGrenade = true;
    }

    void OnChangeGun(WeaponBehaviour gun)
    {
        if (gunIcon != null) gunIcon.Sprite = gun.iconGun;
        SetText(txtBullet, Ammo(gun.numberBullet, gun.clipSize));
        // Leaves the old gun before joining the new one, so only one gun feeds the label. This
        // also holds when the same gun is reported twice.
        if (_ammoSource != null) _ammoSource.OnAmoChange -= OnAmoChange;
        _ammoSource = gun;
        gun.OnAmoChange += OnAmoChange;
        currentWeapon = gun;
    }

    void OnAmoChange(int n) => SetText(txtBullet, Ammo(n, currentWeapon?.clipSize ?? 0));

    // every shot changes the label: the few distinct texts are made once
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), string> AmmoTexts = new();

    /// <summary>
    /// Texts are cached by bullets and clip size, so (7, 30) makes "7/30" once. Past 4096 entries
    /// new texts are made but not stored.
    /// </summary>
    static string Ammo(int n, int clip)
    {
        if (AmmoTexts.TryGetValue((n, clip), out var text)) return text;
        text = n.ToString(CultureInfo.InvariantCulture) + "/" + clip.ToString(CultureInfo.InvariantCulture);
        if (AmmoTexts.Count < 4096) AmmoTexts[(n, clip)] = text;
        return text;
    }

    void OnGrenadeCount(int n)
    {
        SetText(textNumberGrenade, n.ToString(CultureInfo.InvariantCulture));
        var gun = weaponControl?.currentWeapon;
        // Returns early if this gun is already followed; subscribing again would run
        // OnGrenadeChange twice for each throw.
        if (gun == null || gun == _grenadeSource) return;
        if (_grenadeSource != null) _grenadeSource.OnGrenadeChange -= OnGrenadeChange;
        _grenadeSource = gun;
        gun.OnGrenadeChange += OnGrenadeChange;
    }

    void OnGrenadeChange(int n)
    {
        SetText(textNumberGrenade, n.ToString(CultureInfo.InvariantCulture));
        // Saved here because the number in hand has really changed; OnGrenadeCount only shows a
        // count it is given. Grenade reads this saved value back.
        SoldierLinks.SaveGrenade(n);
    }

    // ---- hit points and healing ----

    void OnPlayerHPChange(int current, int total)
    {
        // At death the controls fade out and any held fire is ended, since the release may never
        // reach a hidden button. The zero alpha also makes IsOverControl answer false.
        if (current <= 0)
        {
            if (canvasGroupUI != null) canvasGroupUI.Alpha = 0;
            InputManager.OnFire(false);
            isAim = false;
            isPressDown = false;
            timer = 0;
            currentWeapon?.crosshair?.SetVisible(false);
        }
        float f = ShowHP(current, total);
        SoldierLinks.LogQuestHP(f);
        // Any report below full health flashes the red edges for half a second, whether the points
        // fell or rose.
        if (f < 1 && canvasGroup != null)
        {
            canvasGroup.Alpha = 1;
            StartSequence(DelayCanvasGroup, FlashBody(0.5f));
        }
    }

    float ShowHP(int current, int total)
    {
        // A total of 0 gives 0 and avoids a division that has no usable result; 30 of 120 gives
        // 0.25.
        float f = total > 0 ? current / (float)total : 0f;
        if (imgHPBar_FG != null) imgHPBar_FG.FillAmount = f;
        SetText(textHP, current.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture));
        return f;
    }

    IEnumerator<Wait> FlashBody(float t)
    {
        yield return Wait.Seconds(t);
        if (canvasGroup != null) canvasGroup.Alpha = 0;
    }

    public void HealingPlayer()
    {
        if (playerControl == null || playerControl.currentHP <= 0 || numberHeal <= 0) return;
        // The button stays locked for three seconds after a heal. The check is repeated here
        // because this method is public and can be called without the button.
        if (buttonHealBG != null && !buttonHealBG.Interactable) return;
        playerControl.currentHP = playerControl.totalHP;
        playerControl.healEffect?.Play();
        if (buttonHealBG != null) buttonHealBG.Interactable = false;
        numberHeal--;
        if (playerControl.playerAidKit != null) playerControl.playerAidKit.numberHeal = numberHeal;
        SetText(textNumberHeal, numberHeal.ToString(CultureInfo.InvariantCulture));
        SoldierLinks.SaveHeal(numberHeal);
        // The unlock timer starts only if heals remain. Going from 2 to 1 frees the button after
        // three seconds; going from 1 to 0 leaves it locked.
        if (numberHeal > 0) { isCheckHealing = true; timerHealEffect = 0; }
    }

    public bool IsHealLocked => buttonHealBG != null && !buttonHealBG.Interactable;

    // ---- banners and warnings ----

    public void OnHeadShotUI()
    {
        headShot?.SetActive(true);
        isHeadShotUI = true;
        // Another headshot while the banner is up restarts its three seconds.
        timeCountHeadShotUI = 0;
    }

    void OnGrenadeWarning() => StartWarning(canvasGroupGrenadeUI, DelayCanvasGroupUI_Grenade);
    void OnRocketWarning() => StartWarning(canvasGroupRocketUI, DelayCanvasGroupUI_Rocket);

    void StartWarning(CanvasGroup? group, string name)
    {
        if (group == null) return;
        group.Alpha = 1;
        StartSequence(name, BlinkBody(group));
    }

    static IEnumerator<Wait> BlinkBody(CanvasGroup group)
    {
        // Twenty steps of 0.3 seconds make six seconds of blinking. Even steps show and odd ones
        // hide, so the last step, 19, leaves the warning invisible; an odd number of steps would
        // leave it on.
        for (int i = 0; i < 20; i++)
        {
            group.Alpha = i % 2 == 0 ? 1 : 0;
            yield return Wait.Seconds(0.3f);
        }
    }

    void OnRainWeather()
    {
        if (cameraBloodEffect == null) return;
        cameraBloodEffect.levelOverlay = 0;
        cameraBloodEffect.distortion = Rng.Range(0.2f, 1f);
        // The tween writes to this local copy, so it keeps to the same lens even if the field is
        // looked up again.
        var lens = cameraBloodEffect;
        // Stops the previous tween first, so that two never write bloodAmount at once.
        _rainTween?.Kill();
        _rainTween = Tween.Value(lens.bloodAmount, Rng.Range(0.2f, 0.3f), 4f, v => lens.bloodAmount = v).SetTarget(lens);
        // From now on Update calls this method again every five seconds, so rain keeps drawing new
        // random strengths. The four-second tween ends before the next call.
        isCheckWeather = true;
    }

    public void OnPauseGame() => DialogManager.instance.ShowDialog(DialogIndex.DialogPause, null, null);

    // ---- every frame ----

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isPressDown)
        {
            timer += dt;
            // Called on every frame of the hold past one second, not just once.
            if (timer > 1f) InputManager.OnFire(true);
        }
        if (currentWeapon != null && currentWeapon.isReload && _reloadBlocking)
        {
            timeReload += dt;
            // The block is set again each frame because entering cover lifts it; when the time is
            // up the soldier counts as in cover.
            if (timeReload >= currentWeapon.reloadTime) { Block(false); isAim = true; _reloadBlocking = false; }
            else Block(true);
        }
        if (changeGunCount)
        {
            timerChangeGun += dt;
            Block(true);
            if (timerChangeGun >= 1f) { changeGunCount = false; Block(false); }
        }
        if (isHeadShotUI)
        {
            timeCountHeadShotUI += dt;
            if (timeCountHeadShotUI >= 3f) { isHeadShotUI = false; headShot?.SetActive(false); }
        }
        if (isCheckHealing)
        {
            timerHealEffect += dt;
            if (timerHealEffect >= 3f) { isCheckHealing = false; if (buttonHealBG != null) buttonHealBG.Interactable = true; }
        }
        if (isCheckWeather && cameraBloodEffect != null)
        {
            timerWeather += dt;
            if (timerWeather >= 5f) { timerWeather = 0; OnRainWeather(); }
            // Fades by a share of what is left, so it slows down as it nears zero: a fadeSpeed of
            // 2 takes off about 4 percent per second.
            if (cameraBloodEffect.bloodAmount > 0)
                cameraBloodEffect.bloodAmount -= cameraBloodEffect.bloodAmount * cameraBloodEffect.fadeSpeed * dt / 50f;
        }
    }

    /// <summary>Whether a canvas point lies over one of this panel's shown controls (touches there do not turn the view).</summary>
    public bool IsOverControl(Vector2 point)
    {
        // After death the buttons are invisible but their objects are still active, so without
        // this check they would go on claiming touches.
        if (canvasGroupUI != null && canvasGroupUI.Alpha <= 0) return false;
        return Over(btnShoot, point) || Over(btnCover, point) || Over(btnReload, point) || Over(btnChangeGun, point)
            || Over(btnGrenade, point) || Over(btnLeftArrow, point) || Over(btnRightArrow, point) || Over(buttonHealBG, point)
            || Over(_pause, point);
    }

    /// <summary>The pause control (bound by the template).</summary>
    public Button? _pause;

    static bool Over(Button? b, Vector2 p)
    {
        // A hidden arrow does not count, so a touch where it would be can still turn the view.
        if (b == null || !b.GameObject.ActiveInHierarchy) return false;
        var rect = b.GameObject.GetComponent<UIRect>();
        return rect != null && rect.WorldRect.Contains(p);
    }

    static void SetText(Text? t, string value) { if (t != null) t.Value = value; }
}
