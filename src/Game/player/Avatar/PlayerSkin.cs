using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Dresses a soldier model from the skin table: shows the head, body, bags and legs of a row and colours
/// head and body with the materials of a colour skin. Heads and skins above the player's level are neither
/// shown nor stored.
/// </summary>
public class PlayerSkin : Component
{
    public readonly Dictionary<string, SceneObject> dicBody = new();
    public ConfigSkinRecord? configSkinRecord;
    public PlayerInfo? playerInfo;
    public SceneObject? playerBody;

    // original colours of the tinted parts, so a colour skin replaces the last one instead of stacking on it
    readonly Dictionary<PartLook, Color> _baseColours = new();
    bool _started;
    Subscription? _infoListener;

    static readonly HashSet<string> PartNames = new(ConfigSkinParts.Heads.Concat(ConfigSkinParts.Bodies)
        .Concat(ConfigSkinParts.BagsLeft).Concat(ConfigSkinParts.BagsRight).Concat(ConfigSkinParts.BagsBody).Concat(ConfigSkinParts.Legs));

    protected override void OnEnable()
    {
        ListenToInfo();
        if (_started) return;
        _started = true;
        var data = DataControl.instance;
        var hub = BufferObjectControl.instance;
        data.GetInfo(info => playerInfo = info);
        if (playerInfo != null)
        {
            hub.currentHead_SkinID = playerInfo.idCurrentHead;
            SetupSkinMesh(playerInfo.idCurrentHead);
            SetupColorSkin(playerInfo.idCurrentColorSkin);
        }
        hub.OnChangeHead_Skin += OnChangeHead_Skin;
        hub.OnChangeColor_Skin += OnChangeColor_Skin;
    }

    protected override void OnDisable()
    {
        _infoListener?.Dispose();
        _infoListener = null;
    }

    void ListenToInfo()
    {
        _infoListener?.Dispose();
        _infoListener = DataControl.instance.RegisterValueChanged(DataPath.PLAYER_INFO, json =>
        {
            var info = PlayerDataJson.Deserialize<PlayerInfo>(json);
            if (info == null) return;
            playerInfo = info;
            DataControl.instance.UpdateHeadLocal(info.idCurrentHead);
            DataControl.instance.UpdateSkinLocal(info.idCurrentColorSkin);
        });
    }

    void CollectParts()
    {
        if (dicBody.Count > 0) return;
        Collect(GameObject.Transform);
        // the knee pads sit on both shins: one group object stands for the pair
        foreach (var leg in ConfigSkinParts.Legs)
        {
            if (dicBody.ContainsKey(leg)) continue;
            var l = GameObject.Transform.FindDeep(leg + "L");
            var r = GameObject.Transform.FindDeep(leg + "R");
            // the cargo trousers are the legs themselves: only add-ons are worn or taken off
            if (l == null || r == null || leg == "Leg_Cargo") continue;
            var group = new SceneObject(leg, GameObject);
            group.AddComponent<PartGroup>(g => g.members = [l.GameObject, r.GameObject]);
            dicBody[leg] = group;
        }
    }

    void Collect(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (PartNames.Contains(child.GameObject.Name) && !dicBody.ContainsKey(child.GameObject.Name))
                dicBody[child.GameObject.Name] = child.GameObject;
            Collect(child);
        }
    }

    static ConfigSkinRecord? Row(int id) =>
        ConfigManager.instance.IsLoaded ? ConfigManager.instance.configSkin.GetRecordByKeySearch(id) : null;

    void Show(string name, bool on)
    {
        if (dicBody.TryGetValue(name, out var part)) part.SetActive(on);
    }

    public void SetupSkinMesh(int id)
    {
        CollectParts();
        foreach (var part in dicBody.Values) part.SetActive(false);
        configSkinRecord = Row(id);
        if (configSkinRecord == null) return;
        foreach (var name in new[] { configSkinRecord.head, configSkinRecord.body, configSkinRecord.bagLeft,
                     configSkinRecord.bagRight, configSkinRecord.bagBody, configSkinRecord.leg })
            Show(name, true);
        if (dicBody.TryGetValue(configSkinRecord.body, out var body)) playerBody = body;
    }

    public void SetupColorSkin(int idSkin)
    {
        CollectParts();
        configSkinRecord = Row(playerInfo?.idCurrentHead ?? 0);
        if (configSkinRecord != null && dicBody.TryGetValue(configSkinRecord.head, out var head))
            Tint(head, Resources.LoadSprite(MenuPictures.HeadMaterialPrefix + idSkin));
        var skin = Row(idSkin);
        if (skin != null && dicBody.TryGetValue(skin.body, out var body))
            Tint(body, Resources.LoadSprite(MenuPictures.BodyMaterialPrefix + idSkin));
    }

    /// <summary>Gives a part the material's colour, keeping each piece's own light or dark shade.</summary>
    void Tint(SceneObject part, Sprite? material)
    {
        if (MenuPictures.MaterialColour(material) is not Color colour) return;
        var looks = part.GetComponentsInChildren<PartLook>(includeInactive: true);
        if (looks.Count == 0) return;
        foreach (var look in looks) if (!_baseColours.ContainsKey(look)) _baseColours[look] = look.color;
        float reference = looks.Max(l => Luma(_baseColours[l]));
        foreach (var look in looks)
        {
            if (look.emissive) continue;
            float shade = reference > 0 ? Luma(_baseColours[look]) / reference : 1f;
            float k = 0.55f + 0.45f * shade;
            look.color = new Color(colour.R * k, colour.G * k, colour.B * k);
            var mesh = look.GameObject.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.Tint = look.color;
        }
    }

    static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    public void OnChangeHead_Skin(int idHead)
    {
        var row = Row(idHead);
        if (row != null && playerInfo != null && playerInfo.level >= row.levelUnlock)
        {
            configSkinRecord = Row(playerInfo.idCurrentHead);
            // every head goes, not only the stored one: an earlier try may not have come back from the cloud yet
            foreach (var h in ConfigSkinParts.Heads) Show(h, false);
            Show(row.head, true);
            DataControl.instance.UpdateHead(idHead);
        }
        BufferObjectControl.instance.changeHead_SkinID = idHead;
    }

    public void OnChangeColor_Skin(int idColorSkin)
    {
        var row = Row(idColorSkin);
        if (row == null || playerInfo == null || playerInfo.level < row.levelUnlock) return;
        SetupColorSkin(idColorSkin);
        DataControl.instance.UpdateSkin(idColorSkin);
    }

    /// <summary>The head shown now, by part name (tests and tools).</summary>
    public string? ShownHead => ConfigSkinParts.Heads.FirstOrDefault(h => dicBody.TryGetValue(h, out var o) && o.ActiveSelf);
}

/// <summary>Stands for a pair of parts: showing or hiding it shows or hides both.</summary>
public class PartGroup : Component
{
    public SceneObject[] members = [];

    protected override void OnEnable() { foreach (var m in members) m.SetActive(true); }
    protected override void OnDisable() { foreach (var m in members) if (!m.IsDestroyed) m.SetActive(false); }
}
