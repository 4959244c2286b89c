using System.Globalization;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>The currency shop: one entry per pack of the shop table, and two ads that pay cash or gold.</summary>
public class ShopView : BaseView
{
    public Template? itemTemplate;
    public Transform? content;
    public readonly List<ShopItem> lsShopItem = new();
    public ShopItem? shopItem;
    /// <summary>Places the i-th entry.</summary>
    public Action<SceneObject, int>? placeItem;

    public override void OnSetup(ViewParam? param) =>
        shopItem = ScreenEntries.Fill(lsShopItem, itemTemplate, content, placeItem, ConfigManager.instance.configShop.GetRecords(),
            (item, pack) => item.Setup(pack)) ?? shopItem;

    /// <summary>The interstitial offer: watched to the end, it pays cash.</summary>
    public void ShowAds()
    {
        AdMods.instance.isOpenChest = false;
        AdMods.instance.ShowAds();
    }

    /// <summary>The rewarded offer: watched to the end, it pays gold.</summary>
    public void ShowVideoAd()
    {
        AdMods.instance.isOpenChest = false;
        AdMods.instance.ShowVideoAds();
    }
}

/// <summary>One currency pack: its picture, name and amount; the top bar follows the published inventory.</summary>
public class ShopItem : Component
{
    public Image? imageItem, iconCost;
    public Text? txtNamePackCost, txtItemPriceNumber;
    public ConfigShopRecord? configShopRecord;

    Subscription? _inventory;

    protected override void OnEnable()
    {
        if (configShopRecord != null) Listen();
    }

    protected override void OnDisable()
    {
        _inventory?.Dispose();
        _inventory = null;
    }

    public void Setup(ConfigShopRecord configShopData)
    {
        configShopRecord = configShopData;
        if (imageItem != null)
            imageItem.Sprite = Resources.LoadSprite(StorePictures.ShopPrefix + configShopData.imageIcon)
                ?? Resources.LoadSprite("UI/" + configShopData.description);
        if (iconCost != null) iconCost.Sprite = Resources.LoadSprite("UI/" + configShopData.description);
        if (txtNamePackCost != null) txtNamePackCost.Value = configShopData.name;
        if (txtItemPriceNumber != null) txtItemPriceNumber.Value = configShopData.value.ToString("N0", CultureInfo.InvariantCulture);
        if (GameObject.ActiveInHierarchy) Listen();
    }

    void Listen()
    {
        if (_inventory != null) return;
        _inventory = DataControl.instance.RegisterValueChanged(DataPath.INVENTORY, json =>
        {
            var inv = PlayerDataJson.Deserialize<PlayerInventory>(json);
            if (inv == null || !UISystem.HasInstance) return;
            var ui = UISystem.instance;
            if (ui.txtCash != null) ui.txtCash.Value = inv.cash.ToString(CultureInfo.InvariantCulture);
            if (ui.txtGold != null) ui.txtGold.Value = inv.gold.ToString(CultureInfo.InvariantCulture);
        });
    }
}

/// <summary>A dialog with a close button; nothing opens it.</summary>
public class DialogShop : BaseDialog
{
    public void OnClose() => Close();
}
