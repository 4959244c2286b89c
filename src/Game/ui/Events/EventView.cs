using System.Globalization;
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The events screen: three timed reward chests.</summary>
public class EventView : BaseView
{
    public static readonly int[] ChestIds = { 1, 2, 3 };

    public Template? itemTemplate;
    public Transform? content;
    public readonly List<EventItem> lsEventItem = new();
    public EventItem? eventItem;
    /// <summary>Places the i-th chest.</summary>
    public Action<SceneObject, int>? placeItem;

    public override void OnSetup(ViewParam? param) =>
        eventItem = ScreenEntries.Fill(lsEventItem, itemTemplate, content, placeItem, ChestIds, (chest, id) => chest.Setup(id)) ?? eventItem;
}

/// <summary>
/// One timed chest. It counts down its waiting time (quarter hours) from the stored start time, so the countdown
/// goes on while the game is closed; when the time is up it can be claimed, and the first chest can be opened
/// early by watching an ad. Every opening draws the reward and a fresh waiting time; closing the dialog credits it.
/// </summary>
public class EventItem : Component
{
    public const string DelayTimeUpdateSequence = "DelayTimeUpdate";
    public const string GrenadeSequence = "DelayRunGrenadeAnimation", GoldSequence = "DelayRunGoldAnimation",
        HealSequence = "DelayRunHealAnimation", CashSequence = "DelayRunCashAnimation";
    public const string RunChest = "RunChest";
    public const int MinWait = 1, MaxWait = 24;
    public const float AnimationSeconds = 0.5f;

    /// <summary>The clock the chests read; a test sets its own.</summary>
    public static Func<DateTime> Now { get => S.Now; set => S.Now = value; }

    sealed class Seams { public Func<DateTime> Now = () => DateTime.Now; }

    static Seams S => WorldServices.Get<Seams>();

    public Text? textClockCountdown, textEvent;
    public Image? imageChest;
    public Button? buttonClaim, buttonOpenNow;
    public SceneObject? cashAnimation, goldAnimation, grenadeAnimation, healAnimation;
    public ChestAnimation? animChest;

    public DateTime lastLoginTime, currentLoginTime;
    public double elapseLoginTime;
    public PlayerInfo? playerInfo;
    public bool isDelayElapsetimeUpdate;
    public int rateToHour = 4;
    public CountDownData? countDownData;
    public int idItem;
    public double _tempCountDown = 1;
    public bool isOpenNow;
    public int randomReward;

    bool _loaded;
    BufferObjectControl? _hub;
    readonly SubscriptionSet _data = new();

    public static string ChestName(int id) => id switch { 1 => "Yellow Chest", 2 => "Green Chest ", 3 => "Red Chest ", _ => "" };

    public void Setup(int id)
    {
        idItem = id;
        currentLoginTime = Now();
        if (!_loaded && GameObject.ActiveInHierarchy) Load();
        if (_tempCountDown <= 0) animChest?.SetBool(RunChest, true);
        var hub = BufferObjectControl.HasInstance ? BufferObjectControl.instance : null;
        if (hub != null && hub != _hub)
        {
            if (_hub != null) _hub.OnChestEvent -= Handle_OnRewardAnimation;
            _hub = hub;
            hub.OnChestEvent += Handle_OnRewardAnimation;
        }
    }

    protected override void OnEnable()
    {
        if (idItem == 0) return; // a fresh entry: it loads when it is given its chest
        if (!_loaded) Load();
        Listen();
        StartSequence(DelayTimeUpdateSequence, DelayTimeUpdate());
    }

    protected override void OnDisable() => _data.Dispose();

    // The hub's chest event stays heard while the screen is hidden: leaving through the menu closes the dialog
    // after the screen, and its reward must still be credited.
    protected override void OnDestroy()
    {
        if (_hub != null) _hub.OnChestEvent -= Handle_OnRewardAnimation;
        _hub = null;
    }

    void Load()
    {
        _loaded = true;
        if (imageChest != null) imageChest.Sprite = Resources.LoadSprite(StorePictures.ChestPrefix + idItem);
        if (textEvent != null) textEvent.Value = ChestName(idItem);
        SetCounting();
        var data = DataControl.instance;
        data.GetInfo(info => playerInfo = info);
        lastLoginTime = StartTime(playerInfo, idItem) ?? Now();
        data.GetCountDownDataByID(DataUtilities.ToKey(idItem), c => countDownData = c);
        if (countDownData == null) Log.Error($"Chest {idItem} has no countdown record.");
        Listen();
        StartSequence(DelayTimeUpdateSequence, DelayTimeUpdate());
    }

    void Listen()
    {
        if (_data.Count > 0) return;
        var data = DataControl.instance;
        _data.Add(data.RegisterValueChanged(DataPath.CASH, json => ShowOnTopBar(json, gold: false)));
        _data.Add(data.RegisterValueChanged(DataPath.GOLD, json => ShowOnTopBar(json, gold: true)));
    }

    static void ShowOnTopBar(string json, bool gold)
    {
        if (!UISystem.HasInstance) return;
        var label = gold ? UISystem.instance.txtGold : UISystem.instance.txtCash;
        if (label != null) label.Value = json;
    }

    IEnumerator<Wait> DelayTimeUpdate()
    {
        yield return Wait.Seconds(0.2f);
        isDelayElapsetimeUpdate = true;
    }

    /// <summary>
    /// When this chest's countdown started: its own entry of the profile's start list, or the shared first entry
    /// that every chest used before the chests had entries of their own.
    /// </summary>
    public static DateTime? StartTime(PlayerInfo? info, int id)
    {
        var list = info?.loginTime;
        if (list == null || list.Count == 0) return null;
        string text = id < list.Count && !string.IsNullOrEmpty(list[id]) ? list[id] : list[0];
        return DataUtilities.TryParseLoginTime(text, out var t) ? t : null;
    }

    /// <summary>Hours, minutes and seconds of a span of seconds, as the countdown shows it.</summary>
    public static string Clock(double secondsLeft)
    {
        int s = (int)secondsLeft;
        int hours = s >= 3600 ? s / 3600 : 0;
        int minutes = s / 60 - hours * 60;
        int seconds = s % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    protected override void Update()
    {
        if (isDelayElapsetimeUpdate && countDownData != null)
        {
            elapseLoginTime = (currentLoginTime - lastLoginTime).TotalHours;
            _tempCountDown = countDownData.time / (double)rateToHour - elapseLoginTime;
            if (!(_tempCountDown > 0)) _tempCountDown = 0;
            if (textClockCountdown != null) textClockCountdown.Value = Clock(_tempCountDown * 3600);
            if (_tempCountDown <= 0)
            {
                SetReady();
                isDelayElapsetimeUpdate = false;
                animChest?.SetBool(RunChest, true);
            }
            else currentLoginTime = Now();
        }
        if (isOpenNow && AdMods.HasInstance && AdMods.instance.isAdFinished)
        {
            isOpenNow = false;
            AdMods.instance.isAdFinished = false;
            OpenChest();
        }
    }

    public bool IsReady => !isDelayElapsetimeUpdate && _tempCountDown <= 0;

    // ---- buttons ----

    void SetCounting()
    {
        bool first = idItem == 1;
        buttonOpenNow?.GameObject.SetActive(first);
        if (buttonClaim != null)
        {
            buttonClaim.GameObject.SetActive(!first);
            buttonClaim.Interactable = false;
        }
    }

    void SetReady()
    {
        buttonOpenNow?.GameObject.SetActive(false);
        if (buttonClaim != null)
        {
            buttonClaim.GameObject.SetActive(true);
            buttonClaim.Interactable = true;
        }
    }

    public void ClaimReward()
    {
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok || IsDestroyed || !IsReady) return;
            SetCounting();
            OpenChest();
        });
    }

    public void OnOpenNow()
    {
        var ads = AdMods.instance;
        ads.isOpenChest = true;
        // an ad finished earlier (in the shop, say) must not open the chest: only one watched from here does
        ads.isAdFinished = false;
        ads.ShowAds();
        isOpenNow = true;
    }

    /// <summary>Restarts the countdown from now, draws the reward, opens the dialog and draws the next waiting time.</summary>
    void OpenChest()
    {
        if (countDownData == null) return;
        var now = Now();
        elapseLoginTime = 0;
        currentLoginTime = now;
        lastLoginTime = now;
        PublishStart(now);
        isDelayElapsetimeUpdate = true;
        _tempCountDown = countDownData.time / (double)rateToHour;

        randomReward = Rng.Range(0, 10);
        DialogManager.instance.ShowDialog(DialogIndex.DialogOpenChest,
            new DialogOpenChestParam { id = idItem, randomReward = randomReward, reward = countDownData.time }, null);

        var next = new CountDownData { id = countDownData.id, time = Rng.Range(MinWait, MaxWait + 1) };
        countDownData = next;
        var data = DataControl.instance;
        data.UpdateCountDownDataByID(idItem, next);
        data.UpdateCountDownDataLocalByID(DataUtilities.ToKey(idItem), next);
        if (imageChest != null) imageChest.Sprite = Resources.LoadSprite(StorePictures.ChestPrefix + idItem);
    }

    // The stored start: the shared first entry as before, and this chest's own entry, so a claim of one chest
    // no longer restarts the other two at the next start of the game.
    void PublishStart(DateTime now)
    {
        var data = DataControl.instance;
        data.GetInfo(info => playerInfo = info ?? playerInfo);
        var list = new List<string>(playerInfo?.loginTime ?? new List<string>());
        string text = DataUtilities.FormatLoginTime(now);
        // chests without an entry yet keep counting from the shared start they used so far
        var shared = list.Count > 0 ? list[0] : text;
        while (list.Count <= Math.Max(idItem, EventView.ChestIds.Max())) list.Add(shared);
        list[0] = text;
        list[idItem] = text;
        if (playerInfo != null) playerInfo.loginTime = list;
        data.UpdateLoginTime(list);
        data.UpdateLoginTimeLocal(list);
    }

    // ---- crediting when the dialog closes ----

    public void Handle_OnRewardAnimation(int id, int random, int reward)
    {
        if (id != idItem) return;
        animChest?.SetBool(RunChest, false);
        animChest?.ResetPose();
        var data = DataControl.instance;
        switch (randomReward)
        {
            case 1:
                AddKit(KitType.Grenade);
                RewardFlash.Run(this, GrenadeSequence, grenadeAnimation, AnimationSeconds);
                break;
            case 3:
                data.UpdateGold(reward);
                RewardFlash.Run(this, GoldSequence, goldAnimation, AnimationSeconds);
                break;
            case 5:
                AddKit(KitType.Heal);
                RewardFlash.Run(this, HealSequence, healAnimation, AnimationSeconds);
                break;
            case 7:
                data.UpdateCash(reward * 10);
                RewardFlash.Run(this, CashSequence, cashAnimation, AnimationSeconds);
                break;
        }
    }

    /// <summary>One more grenade or healing kit than stored now, published and stored.</summary>
    static void AddKit(KitType type)
    {
        var data = DataControl.instance;
        int count = 0;
        if (type == KitType.Grenade)
        {
            data.GetGrenade(n => count = n);
            data.UpdateGrenade(count + 1);
            data.UpdateGrenadeLocal(count + 1);
        }
        else
        {
            data.GetHeal(n => count = n);
            data.UpdateHeal(count + 1);
            data.UpdateHealLocal(count + 1);
        }
    }

    /// <summary>Picture path and text the dialog shows for a draw (<paramref name="reward"/> = the finished waiting time).</summary>
    public static (string picture, string text) RewardShown(int draw, int reward) => draw switch
    {
        1 => (StorePictures.GrenadeIcon, "+1"),
        3 => (StorePictures.SmallGold, "+" + reward.ToString(CultureInfo.InvariantCulture)),
        5 => (StorePictures.HealIcon, "+1"),
        7 => (StorePictures.CommonCash, "+" + (reward * 10).ToString(CultureInfo.InvariantCulture)),
        _ => (StorePictures.Luck, ""),
    };
}

/// <summary>
/// The chest's animation controller: the bool "RunChest" makes a ready chest bob and breathe, the trigger "Open"
/// pops it. It only scales its picture, so a slide of the picture's position plays over it.
/// </summary>
public class ChestAnimation : Component
{
    public const string Open = "Open";

    public UIRect? target;
    bool _running;
    float _t, _pop = -1f;

    protected override void Awake() => target ??= GameObject.GetComponent<UIRect>();

    public bool GetBool(string name) => name == EventItem.RunChest && _running;

    public void SetBool(string name, bool value)
    {
        if (name != EventItem.RunChest) return;
        _running = value;
        _t = 0;
    }

    public void SetTrigger(string name)
    {
        if (name == Open) _pop = 0f;
    }

    /// <summary>Back to the resting pose.</summary>
    public void ResetPose()
    {
        _pop = -1f;
        if (target != null) target.Scale = 1f;
    }

    protected override void Update()
    {
        if (target == null) return;
        float scale = 1f;
        if (_running)
        {
            _t += Time.DeltaTime;
            scale += 0.05f * MathF.Abs(MathF.Sin(_t * 4f));
        }
        if (_pop >= 0f)
        {
            _pop += Time.DeltaTime;
            float p = MathF.Min(1f, _pop / 0.35f);
            scale *= 1f + 0.25f * MathF.Sin(p * MathF.PI);
            if (p >= 1f) _pop = -1f;
        }
        target.Scale = scale;
    }
}

/// <summary>
/// The opened chest: the chest slides down, the reward appears, and after a short block a tap closes the dialog,
/// which credits the reward through the menu hub.
/// </summary>
public class DialogOpenChest : BaseDialog
{
    public const string DelayRewardShow = "DelayRewardShow", DelayBlock = "DelayBlock";
    /// <summary>How far the chest slides down (the interface's y grows downwards).</summary>
    public const float SlideDown = 250f;

    public Image? imageChest, imageReward, imageBlock;
    public Text? textReward, textTapToClose;
    public SceneObject? reward;
    public ChestAnimation? anim;
    public DialogOpenChestParam? paramDialogOpenChest;

    Tween? _slide;

    public override void OnSetup(DialogParam? param)
    {
        paramDialogOpenChest = param as DialogOpenChestParam;
        _credited = false;
        if (paramDialogOpenChest == null) { Log.Error("DialogOpenChest needs a chest."); return; }
        _slide?.Kill();
        var rect = imageChest?.GameObject.GetComponent<UIRect>();
        if (rect != null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 0);
        if (imageChest != null) imageChest.Sprite = Resources.LoadSprite(StorePictures.ChestPrefix + paramDialogOpenChest.id);
        anim?.SetTrigger(ChestAnimation.Open);
        reward?.SetActive(false);
        textTapToClose?.GameObject.SetActive(false);
        imageBlock?.GameObject.SetActive(true);
        StartSequence(DelayRewardShow, RewardShow());
    }

    IEnumerator<Wait> RewardShow()
    {
        yield return Wait.Seconds(1f);
        var rect = imageChest?.GameObject.GetComponent<UIRect>();
        if (rect == null) { ShowReward(); yield break; }
        float x = rect.AnchoredPosition.X;
        _slide = Tween.Value(0, SlideDown, 1f, y => rect.AnchoredPosition = new Vector2(x, y))
            .SetTarget(rect.GameObject).OnComplete(ShowReward);
    }

    void ShowReward()
    {
        var p = paramDialogOpenChest;
        if (p == null) return;
        var (picture, text) = EventItem.RewardShown(p.randomReward, p.reward);
        if (textReward != null) textReward.Value = text;
        if (imageReward != null) imageReward.Sprite = Resources.LoadSprite(picture);
        reward?.SetActive(true);
        StartSequence(DelayBlock, Unblock());
    }

    IEnumerator<Wait> Unblock()
    {
        yield return Wait.Seconds(1f);
        textTapToClose?.GameObject.SetActive(true);
        imageBlock?.GameObject.SetActive(false);
    }

    /// <summary>True once the reward is shown and the tap block has lifted.</summary>
    public bool CanClose => IsOpen && imageBlock != null && !imageBlock.GameObject.ActiveSelf;

    public void OnClose()
    {
        // taps land on the block until it lifts; a call from anywhere else waits for it too
        if (!CanClose || paramDialogOpenChest == null) return;
        Credit();
        reward?.SetActive(false);
        Close();
    }

    // The menu's home and back buttons close every dialog without a tap here: the chest has been opened and
    // its next wait drawn already, so the reward is credited then too rather than lost.
    public override void OnHideDialog() => Credit();

    void Credit()
    {
        var p = paramDialogOpenChest;
        if (_credited || p == null) return;
        _credited = true;
        if (BufferObjectControl.HasInstance) BufferObjectControl.instance.RaiseChest(p.id, p.randomReward, p.reward);
    }

    bool _credited;
}
