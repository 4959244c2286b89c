/*
 * Builds the whole mission HUD in code as one tree of scene objects. Build makes a root canvas
 * with two kinds of children: a full-screen "Controls" panel that holds the buttons and displays,
 * and a few overlays placed directly on the root so that fading the panel leaves them alone.
 * Creation order matters, since later siblings lie over earlier ones. Once the widgets exist,
 * Build hands them to the components on the root that drive them, chiefly UIInGameControl.
 * Pictures are looked up by name, and RegisterPictures is where those names are tied to their
 * painters.
 */
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>The mission HUD: control buttons, the soldier's displays, warnings and the desktop key legend.</summary>
public static class HudTemplate
{
    /// <summary>
    /// Display text only. The same key names are repeated as captions in Build's RoundButton calls
    /// and on the gun panel, so a changed key has to be edited in both places.
    /// </summary>
    public const string KeyLegend =
        "RMB: aim/cover   LMB: shoot   Mouse (aiming): look   R: reload   Q: change gun   G: grenade   H: heal   A/D: move   Esc: pause";

    public static void RegisterPictures()
    {
        HudPictures.RegisterAll();
        LensPictures.RegisterAll();
        FightPictures.RegisterAll();
        // The painting method itself is handed over, not a finished sprite, so this call does not
        // paint the scope.
        Resources.RegisterSprite(CameraRigTemplate.ScopeSprite, CameraRigTemplate.PaintScope);
    }

    /// <summary>
    /// Y grows downwards, so 1 is the bottom edge. Offsets from these corners therefore need a
    /// negative y to move up into the screen, and from the right corner a negative x as well.
    /// </summary>
    static readonly Vector2 BottomRight = new(1, 1), BottomLeft = new(0, 1);

    /// <summary>
    /// Returns the root with all its components attached. The texts and pictures given here, such
    /// as "0/0", are only starting values that the components replace.
    /// </summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("HUD");
        root.AddComponent<Canvas>(c => c.SortOrder = 10);
        root.AddComponent<UIRect>().Fill();

        // red at the screen's edges on damage, under the controls
        var flash = Ui.FullScreen(root, "DamageFlash");
        // This covers the full screen, so it must let touches through. It stays active at alpha 0,
        // and UIInGameControl only changes the alpha to flash it.
        flash.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(FightPictures.Vignette); i.RaycastTarget = false; });
        var flashGroup = flash.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; });

        var panel = Ui.FullScreen(root, "Controls");
        // One group over all the controls lets UIInGameControl hide them together when the soldier
        // dies, by setting a single alpha.
        var panelGroup = panel.AddComponent<CanvasGroup>();

        // the soldier: head icon, hit points
        var avatarFrame = Ui.Icon(panel, HudPictures.Avatar, new Vector2(24, 20), new Vector2(88), anchor: Ui.TopLeft, name: "AvatarFrame");
        // Head 1 is only a start; UIInGameControl puts in the soldier's current head when it is
        // first enabled.
        var avatar = Ui.Icon(avatarFrame.GameObject, PlayerPaths.HeadIconPrefix + 1, Vector2.Zero, new Vector2(76), name: "imgPlayerAvarta");
        var barBack = Ui.Node(panel, "HPBar", new Vector2(122, 36), new Vector2(280, 24), Ui.TopLeft);
        barBack.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.07f, 0.1f, 0.75f); i.CornerRadius = 10; i.RaycastTarget = false; i.Outline = new Color(1, 1, 1, 0.4f); });
        // The bar is shortened through FillAmount, not by resizing: 30 of 120 hit points fill a
        // quarter of the 280 width.
        var barFg = Ui.FullScreen(barBack, "imgHPBar_FG").AddComponent<Image>(i =>
        { i.Color = Palette.Success; i.CornerRadius = 10; i.FillMethod = ImageFill.Horizontal; i.RaycastTarget = false; });
        var textHP = Ui.Label(panel, "0/0", TypeSize.Small, new Vector2(122, 62), new Vector2(280, 26), align: TextAlign.Left, bold: true, anchor: Ui.TopLeft, name: "textHP");

        // the gun: icon and cartridges, also the change-gun button
        var gunPanel = Ui.Panel(panel, "btnChangeGun", new Vector2(210, 92), new Vector2(-360, -36), PanelStyle.Card, anchor: BottomRight);
        gunPanel.AddComponent<Image>(i => i.Color = Color.Clear);
        var changeGun = gunPanel.AddComponent<Button>();
        var gunIcon = Ui.Icon(gunPanel, PlayerPaths.GunIcon(1), new Vector2(-30, -6), new Vector2(130, 66), name: "gunIcon");
        var txtBullet = Ui.Label(gunPanel, "30/30", TypeSize.Body, new Vector2(66, 24), new Vector2(90, 34), bold: true, name: "txtBullet");
        Ui.Label(gunPanel, "Q", TypeSize.Small - 4, new Vector2(86, -30), new Vector2(24, 20), Palette.TextMuted, name: "Key");

        var shoot = RoundButton(panel, "btnShoot", HudPictures.Shoot, new Vector2(-60, -60), 150, "LMB");
        var cover = RoundButton(panel, "btnCover", HudPictures.Cover, new Vector2(-226, -40), 100, "RMB");
        var reload = RoundButton(panel, "btnReload", HudPictures.Reload, new Vector2(-70, -236), 88, "R");
        var grenade = RoundButton(panel, "btnGrenade", HudPictures.Grenade, new Vector2(-180, -186), 88, "G");
        // A child of the button, so the count moves and hides with it.
        var textGrenade = Ui.Label(grenade.GameObject, "0", TypeSize.Small, new Vector2(28, 28), new Vector2(40, 26), Palette.Gold, bold: true, name: "textNumberGrenade");
        // The left-hand buttons name their corner because RoundButton falls back to the bottom
        // right.
        var heal = RoundButton(panel, "buttonHealBG", HudPictures.Heal, new Vector2(36, -196), 88, "H", BottomLeft);
        var textHeal = Ui.Label(heal.GameObject, "0", TypeSize.Small, new Vector2(28, 28), new Vector2(40, 26), Palette.Gold, bold: true, name: "textNumberHeal");
        var left = RoundButton(panel, "btnLeftArrow", HudPictures.ArrowLeft, new Vector2(36, -64), 96, "A", BottomLeft);
        var right = RoundButton(panel, "btnRightArrow", HudPictures.ArrowRight, new Vector2(150, -64), 96, "D", BottomLeft);
        var pause = RoundButton(panel, "btnPause", HudPictures.Pause, new Vector2(-20, 20), 64, "Esc", Ui.TopRight);

        // blocks: the whole panel, or the shoot button only
        var block = Ui.FullScreen(panel, "imageBlockUI").AddComponent<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = true; });
        // The block is colourless, so the player sees no change when it comes on. It is made after
        // all the buttons, pause included, and so lies over them. Whether its object is active is
        // also the state that IsInputBlocked reads.
        block.GameObject.SetActive(false);
        var shootBlock = Ui.Node(panel, "imageBlockUI_ButtonShoot", new Vector2(-60, -60), new Vector2(150), BottomRight)
            .AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.35f); i.CornerRadius = 75; i.RaycastTarget = true; });
        // The shoot block has to repeat btnShoot's corner, offset and size to cover it exactly;
        // its corner radius of 75 is half of 150, which makes it a circle. Move or resize both
        // together.
        shootBlock.GameObject.SetActive(false);

        // reload display in the middle
        var reloadObj = Ui.Node(panel, "reloadObject", new Vector2(0, 90), new Vector2(96));
        var ring = reloadObj.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(HudPictures.Ring); i.FillMethod = ImageFill.Radial; i.FillAmount = 0; i.RaycastTarget = false; });
        var countdown = Ui.Label(reloadObj, "", TypeSize.Body, Vector2.Zero, new Vector2(90, 40), bold: true, name: "txtTimeCountUI");
        // Hidden until a reload starts; UIInGameControl then shows it and drives the ring and the
        // countdown inside it.
        reloadObj.SetActive(false);

        // banners and warnings
        var headShot = Ui.Node(panel, "headShot", new Vector2(0, 110), new Vector2(360, 72), Ui.Top);
        headShot.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(HudPictures.HeadShot); i.RaycastTarget = false; });
        Ui.Label(headShot, "HEADSHOT!", TypeSize.Heading, new Vector2(0, -2), new Vector2(340, 60), Palette.Text, bold: true);
        headShot.SetActive(false);
        // Both warnings hang on the root, so they do not fade with the controls. Their centres are
        // 140 apart and each is 96 wide, which leaves a gap of 44 when both blink at once.
        var grenadeWarn = Warning(root, "canvasGroupGrenadeUI", HudPictures.WarningGrenade, new Vector2(-70, 120));
        var rocketWarn = Warning(root, "canvasGroupRocketUI", HudPictures.WarningRocket, new Vector2(70, 120));

        // the time quest's countdown, top centre; the clock component shows it only in missions that have one
        var clock = Ui.Node(panel, "Clock", new Vector2(0, 18), new Vector2(156, 48), Ui.Top);
        clock.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.07f, 0.1f, 0.75f); i.CornerRadius = 14; i.RaycastTarget = false; i.Outline = new Color(1, 1, 1, 0.4f); });
        Ui.Icon(clock, HudPictures.Clock, new Vector2(-50, 0), new Vector2(32), name: "ClockIcon").RaycastTarget = false;
        var clockText = Ui.Label(clock, "00:00", TypeSize.Number, new Vector2(18, 0), new Vector2(100, 44), bold: true, name: "textClock");
        // The component sits on the root, not on the clock, because it switches the clock object
        // off and must keep getting frames to switch it on again.
        root.AddComponent<HudQuestClock>(c => { c.clockPanel = clock; c.textClock = clockText; });
        HudBossBar.Build(panel);

        BuildFightInfo(root, panel);

        var legend = Ui.Node(panel, "KeyLegend", new Vector2(0, -8), new Vector2(920, 26), Ui.Bottom);
        legend.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.35f); i.CornerRadius = 8; i.RaycastTarget = false; });
        Ui.Label(legend, KeyLegend, 15, Vector2.Zero, new Vector2(910, 24), Palette.TextMuted, name: "Legend");

        // the tutorial's first steps highlight these by tag
        shoot.GameObject.Tag = TutorialTags.Fire;
        reload.GameObject.Tag = TutorialTags.Reload;
        gunPanel.Tag = TutorialTags.ChangeGun;
        left.GameObject.Tag = TutorialTags.MoveLeft;

        // Added after the widgets because the callback only copies references to them. The buttons
        // must be set by the time UIInGameControl binds them: it binds once and skips any that are
        // null, so a new button needs a line here too.
        var hud = root.AddComponent<UIInGameControl>(h =>
        {
            h.btnShoot = shoot; h.btnCover = cover; h.btnReload = reload; h.btnChangeGun = changeGun; h.btnGrenade = grenade;
            h.btnLeftArrow = left; h.btnRightArrow = right; h.buttonHealBG = heal; h._pause = pause;
            h.gunIcon = gunIcon; h.txtBullet = txtBullet; h.reloadObject = reloadObj; h.reloadProgress = ring; h.txtTimeCountUI = countdown;
            h.headShot = headShot; h.imgPlayerAvarta = avatar; h.textHP = textHP; h.imgHPBar_FG = barFg;
            // The names are easy to mix up: canvasGroup is the red damage flash, canvasGroupUI is
            // the whole control panel.
            h.canvasGroup = flashGroup; h.canvasGroupUI = panelGroup; h.canvasGroupGrenadeUI = grenadeWarn; h.canvasGroupRocketUI = rocketWarn;
            h.imageBlockUI = block; h.imageBlockUI_ButtonShoot = shootBlock; h.textNumberHeal = textHeal; h.textNumberGrenade = textGrenade;
        });
        pause.ClickSound = GameSounds.ButtonClick; // it opens a menu, unlike the controls beside it
        // Pause is bound here and not in UIInGameControl.BindButtons; binding it there as well
        // would run OnPauseGame twice for each click.
        pause.OnClick += hud.OnPauseGame;
        root.AddComponent<DesktopControls>(d => d.hud = hud);
        return root;
    }

    // the wave counter under the clock, edge arrows, the hit-direction wedge and the hit marker
    static void BuildFightInfo(SceneObject root, SceneObject panel)
    {
        var wave = Ui.Node(panel, "WaveCounter", new Vector2(0, 72), new Vector2(340, 32), Ui.Top);
        wave.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.07f, 0.1f, 0.6f); i.CornerRadius = 10; i.RaycastTarget = false; });
        var waveText = Ui.Label(wave, "", TypeSize.Small, Vector2.Zero, new Vector2(330, 30), bold: true, name: "textWave");
        // A fixed set of twelve arrows, made hidden up front and handed over as one array, so its
        // length is the number of arrows there are to show.
        var markers = new Image[12];
        for (int i = 0; i < markers.Length; i++)
        {
            var m = Ui.Icon(panel, FightPictures.EdgeArrow(0), Vector2.Zero, new Vector2(40), name: "EdgeMarker_" + i);
            // The arrows are made after the buttons and lie over them, so they must not catch
            // presses meant for a control beneath.
            m.RaycastTarget = false;
            m.GameObject.SetActive(false);
            markers[i] = m;
        }
        // The wedge and the hit marker go on the root, outside the panel's group, so the panel's
        // alpha does not touch them.
        var wedge = Ui.Icon(root, FightPictures.HitWedge(0), Vector2.Zero, new Vector2(220), name: "HitDirection");
        wedge.RaycastTarget = false;
        wedge.GameObject.SetActive(false);
        var marker = Ui.Icon(root, FightPictures.HitMarker, Vector2.Zero, new Vector2(40), name: "HitMarker");
        marker.RaycastTarget = false;
        marker.GameObject.SetActive(false);
        root.AddComponent<HudFightInfo>(f => { f.wavePanel = wave; f.textWave = waveText; f.edgeMarkers = markers; f.hitDirection = wedge; f.hitMarker = marker; });
    }

    /// <summary>
    /// Makes a square node of the given size with a picture, a button and a key caption, and
    /// returns the button; callers reach the node through its GameObject.
    /// </summary>
    static Button RoundButton(SceneObject parent, string name, string picture, Vector2 pos, float size, string key, Vector2? anchor = null)
    {
        var o = Ui.Node(parent, name, pos, new Vector2(size), anchor ?? BottomRight);
        o.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(picture); i.PreserveAspect = true; });
        var b = o.AddComponent<Button>(x => x.PressedShade = 0.7f);
        // The caption sits at the button's lower edge: 71 below the middle for size 150. Its width
        // follows the text but is at least 30, so "R" gets 30 (21 by the formula) and "LMB" gets
        // 43.
        var tag = Ui.Node(o, "Key", new Vector2(0, size / 2 - 4), new Vector2(MathF.Max(30, key.Length * 11 + 10), 22));
        tag.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.55f); i.CornerRadius = 8; i.RaycastTarget = false; });
        Ui.Label(tag, key, 14, Vector2.Zero, new Vector2(60, 20), Palette.TextMuted, bold: true);
        return b;
    }

    /// <summary>
    /// The warning is active from the start but at alpha 0, so showing it takes only a change of
    /// alpha on the returned group. Neither the image nor the group takes touches.
    /// </summary>
    static CanvasGroup Warning(SceneObject parent, string name, string picture, Vector2 pos)
    {
        var o = Ui.Node(parent, name, pos, new Vector2(96), Ui.Top);
        o.AddComponent<Image>(i => { i.Sprite = Resources.LoadSprite(picture); i.RaycastTarget = false; });
        return o.AddComponent<CanvasGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; });
    }
}
