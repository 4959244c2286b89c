using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The kit screen: grenades and healing kits for gold, one entry per kit row, with the counts owned.</summary>
public class KitView : BaseView
{
    public Template? itemTemplate;
    public Transform? content;
    public Text? textNumberGrenade, textNumberHeal;
    public readonly List<KitItem> lsKitItem = new();
    public KitItem? KitItem;
    /// <summary>Places the i-th entry.</summary>
    public Action<SceneObject, int>? placeItem;

    Subscription? _inventory;

    protected override void OnEnable()
    {
        var data = DataControl.instance;
        data.GetGrenade(n => SetCount(textNumberGrenade, n));
        data.GetHeal(n => SetCount(textNumberHeal, n));
        // the labels follow the published counts; nothing is copied locally here
        _inventory = data.RegisterValueChanged(DataPath.INVENTORY, json =>
        {
            var inv = PlayerDataJson.Deserialize<PlayerInventory>(json);
            if (inv == null) return;
            SetCount(textNumberGrenade, inv.grenade);
            SetCount(textNumberHeal, inv.heal);
        });
    }

    protected override void OnDisable()
    {
        _inventory?.Dispose();
        _inventory = null;
    }

    static void SetCount(Text? label, int n)
    {
        if (label != null) label.Value = n.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnSetup(ViewParam? param) =>
        KitItem = ScreenEntries.Fill(lsKitItem, itemTemplate, content, placeItem, ConfigManager.instance.configKit.GetRecords(),
            (item, kit) => item.Setup(kit)) ?? KitItem;
}

/// <summary>One kit for sale: its picture, name and gold price; buying takes the gold and adds one kit together.</summary>
public class KitItem : Component
{
    public const string HealAnimationSequence = "DelayRunHealAnimation", GrenadeAnimationSequence = "DelayRunGrenadeAnimation";
    public const float AnimationSeconds = 0.5f;

    public Image? imageKit;
    public Text? textHeader, textPrice;
    public SceneObject? grenadeAnimation, healAnimation;

    public int numberGrenade, numberHeal;
    public ConfigKitRecord? configKitRecord;

    public void Setup(ConfigKitRecord cfKitRecord)
    {
        configKitRecord = cfKitRecord;
        if (imageKit != null) imageKit.Sprite = Resources.LoadSprite(StorePictures.KitPrefix + cfKitRecord.id);
        if (textHeader != null) textHeader.Value = cfKitRecord.name;
        if (textPrice != null) textPrice.Value = cfKitRecord.goldPrice.ToString(CultureInfo.InvariantCulture);
        ReadCounts();
    }

    /// <summary>The counts every later purchase starts from.</summary>
    public void ReadCounts()
    {
        var data = DataControl.instance;
        data.GetGrenade(n => numberGrenade = n);
        data.GetHeal(n => numberHeal = n);
    }

    public void OnBuy()
    {
        var kit = configKitRecord;
        if (kit == null) return;
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok || IsDestroyed) return;
            var data = DataControl.instance;
            int gold = 0;
            data.GetGold(g => gold = g);
            if (gold < kit.goldPrice)
            {
                DialogManager.instance.ShowDialog(DialogIndex.DialogNotEnoughGold, null, null);
                return;
            }
            // the service takes the gold and hands over the kit in one step: a lost connection takes neither
            string count = kit.type == KitType.Heal ? DataPath.HEAL : DataPath.GRENADE;
            data.ChargeGold(kit.goldPrice, new Dictionary<string, int> { [count] = 1 }, bought =>
            {
                if (!bought || IsDestroyed) return;
                RunLog.Purchase($"{kit.type} kit for {kit.goldPrice} gold");
                Delivered(kit.type);
            });
        });
    }

    void Delivered(KitType type)
    {
        ReadCounts();
        if (type == KitType.Heal) Flash(HealAnimationSequence, healAnimation);
        else Flash(GrenadeAnimationSequence, grenadeAnimation);
    }

    void Flash(string sequence, SceneObject? animation) => RewardFlash.Run(this, sequence, animation, AnimationSeconds);
}

/// <summary>
/// The short pop of a purchase or a credited reward: shown, risen a little, hidden. Put on the animation object;
/// its owner restarts <see cref="Play"/> by name, and a restart begins again from the resting place.
/// </summary>
public sealed class RewardFlash : Component
{
    System.Numerics.Vector2? _home;

    /// <summary>Restarts the flash of <paramref name="animation"/> as the owner's sequence <paramref name="sequence"/>.</summary>
    public static void Run(Component owner, string sequence, SceneObject? animation, float seconds)
    {
        if (animation == null || !owner.GameObject.ActiveInHierarchy) return;
        var flash = animation.GetComponent<RewardFlash>() ?? animation.AddComponent<RewardFlash>();
        owner.StartSequence(sequence, flash.Play(seconds));
    }

    IEnumerator<Wait> Play(float seconds)
    {
        var rect = GameObject.GetComponent<UIRect>();
        Tween.KillAll(GameObject);
        if (rect != null)
        {
            _home ??= rect.AnchoredPosition;
            var home = _home.Value;
            rect.AnchoredPosition = home;
            Tween.Custom(seconds, p =>
            {
                rect.AnchoredPosition = home + new System.Numerics.Vector2(0, -40 * p);
                rect.Scale = 0.8f + 0.4f * MathF.Min(1f, p * 3f);
            }).SetTarget(GameObject);
        }
        GameObject.SetActive(true);
        yield return Wait.Seconds(seconds);
        Tween.KillAll(GameObject);
        if (rect != null && _home is { } rest) { rect.AnchoredPosition = rest; rect.Scale = 1f; }
        GameObject.SetActive(false);
    }
}
