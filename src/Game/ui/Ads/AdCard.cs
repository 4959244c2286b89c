/*
 * Plays a house ad over the screen and reports its course to an IAdListener. Build creates the
 * hidden card and the component; a placement must then be loaded before Show accepts it. Show
 * starts the Countdown sequence, which brings up the skip button and later swaps it for the close
 * button. Skip and CloseCard both end in Finish, which clears the state, hides the card and
 * reports the outcome. _loaded and _showing carry that state: one load pays for one show, and one
 * placement shows at a time.
 */
using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// The desktop advertisement service: a full-screen house ad for the game's own content (the armoury, the chests,
/// the supplies, in turn) with a visible countdown. A skip control appears after a few seconds (skipping forfeits
/// any reward); when the countdown ends the card can be closed, which counts as watched. Runs on real time so it
/// also counts down under a paused game.
/// </summary>
public class AdCard : Singleton<AdCard>, IAdService
{
    /// <summary>
    /// Skipping must open before the watch time ends: with 3 of 5 seconds the skip button is up for
    /// the last 2.
    /// </summary>
    public const float WatchSeconds = 5f, SkipAfterSeconds = 3f;
    public const string CountdownSequence = "AdCountdown";

    public SceneObject? card;
    public Text? textCountdown;
    public Button? skipButton;
    public Button? closeButton;
    /// <summary>The house ads shown in turn, one per show.</summary>
    public readonly List<SceneObject> houseAds = new();
    /// <summary>Fills as the ad plays.</summary>
    public Image? progress;

    /// <summary>
    /// The listener passed most recently to Initialize, Load or Show; clicks and completion are
    /// reported to it.
    /// </summary>
    IAdListener? _listener;
    /// <summary>
    /// One slot each, null when empty. Loading a second placement replaces the first, which then
    /// has to be loaded again before it can show.
    /// </summary>
    string? _loaded, _showing;
    /// <summary>
    /// Counts accepted shows and drives the rotation of house ads; refused shows don't advance it.
    /// </summary>
    int _shown;

    public bool IsShowing => _showing != null;
    public string? ShowingPlacement => _showing;
    /// <summary>Index of the house ad on the card now.</summary>
    public int CurrentHouseAd { get; private set; } = -1;

    public void Initialize(string gameId, bool testMode, IAdListener listener)
    {
        _listener = listener;
        MainThread.Post(listener.OnInitializationComplete);
    }

    public void Load(string placementId, IAdListener listener)
    {
        _listener = listener;
        // loading takes a frame, like a real service's answer
        MainThread.Post(() =>
        {
            // Set before the callback, because a listener may call Show straight from OnAdLoaded,
            // as AdMods does, and Show checks this field.
            _loaded = placementId;
            listener.OnAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IAdListener listener)
    {
        _listener = listener;
        if (_showing != null) { listener.OnShowFailure(placementId, AdError.AlreadyShowing, "An ad is already showing."); return; }
        if (_loaded != placementId) { listener.OnShowFailure(placementId, AdError.NotReady, "The placement is not loaded."); return; }
        // The load is used up here, so showing the same placement again needs a new Load.
        _loaded = null;
        _showing = placementId;
        if (houseAds.Count > 0)
        {
            // The counter is read before it grows: with three ads, successive shows give 0, 1, 2,
            // 0. The loop below then leaves just that ad active.
            CurrentHouseAd = _shown++ % houseAds.Count;
            for (int i = 0; i < houseAds.Count; i++) houseAds[i].SetActive(i == CurrentHouseAd);
        }
        card?.SetActive(true);
        // Both buttons may still be in the state the last show left them in. Hiding them also
        // resets CanSkip and CanClose, which read their active state.
        skipButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(false);
        if (progress != null) progress.FillAmount = 0f;
        listener.OnShowStart(placementId);
        StartSequence(CountdownSequence, Countdown());
    }

    IEnumerator<Wait> Countdown()
    {
        // The start is taken when the sequence first runs, and unscaled time keeps it independent
        // of the game's time scale.
        float start = Time.UnscaledTime;
        while (true)
        {
            float elapsed = Time.UnscaledTime - start, left = WatchSeconds - elapsed;
            // Updated before the exit test, so the bar reaches exactly 1 on the last pass; the
            // clamp absorbs a late frame.
            if (progress != null) progress.FillAmount = Math.Clamp(elapsed / WatchSeconds, 0f, 1f);
            if (left <= 0) break;
            // Rounded up, so 4.2 seconds left reads 5 and 0.3 reads 1. Zero is not displayed,
            // since the loop has ended by then.
            if (textCountdown != null) textCountdown.Value = MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            if (elapsed >= SkipAfterSeconds) skipButton?.GameObject.SetActive(true);
            yield return Wait.Frame;
        }
        // The time is up: closing replaces skipping, and from here CanClose lets CloseCard report
        // a completed ad.
        if (textCountdown != null) textCountdown.Value = "";
        skipButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(true);
    }

    public bool CanSkip => skipButton != null && skipButton.GameObject.ActiveSelf;
    public bool CanClose => closeButton != null && closeButton.GameObject.ActiveSelf;

    public void Skip() { if (IsShowing) Finish(AdShowCompletion.Skipped); }

    /// <summary>
    /// Requires the close button to be up, so Completed can't be reported before the countdown has
    /// run out.
    /// </summary>
    public void CloseCard() { if (IsShowing && CanClose) Finish(AdShowCompletion.Completed); }

    public void ClickAd() { if (_showing != null) _listener?.OnShowClick(_showing); }

    void Finish(AdShowCompletion state)
    {
        // The placement is copied and _showing cleared before the listener is told. A listener
        // that asks for another ad from OnShowComplete would otherwise be refused with
        // AlreadyShowing.
        var placement = _showing!;
        _showing = null;
        // Ends a countdown that is still running when the ad is skipped.
        StopSequence(CountdownSequence);
        card?.SetActive(false);
        _listener?.OnShowComplete(placement, state);
    }

    /// <summary>Builds the card on its own canvas above everything, the loading screen included.</summary>
    public static AdCard Build(SceneObject persistentRoot)
    {
        var layer = Ui.FullScreen(persistentRoot, "AdCanvas");
        layer.AddComponent<Canvas>().SortOrder = 2000;
        var root = Ui.FullScreen(layer, "AdCard");
        var bg = root.AddComponent<Image>();
        bg.Sprite = UiPictures.Load(UiPictures.ScreenBackground);
        // The background takes the taps that land beside the buttons.
        bg.RaycastTarget = true;
        // The button handlers below are created before the component exists. They capture this
        // variable, not its value, so they reach the service once it is assigned at the end.
        AdCard? service = null;

        // the ad itself fills the screen; a tap on it is the ad's click
        var stage = Ui.FullScreen(root, "Art");
        var tap = stage.AddComponent<Image>();
        tap.Color = Color.Clear;
        stage.AddComponent<Button>(b => b.PressedShade = 1f).OnClick += () => service?.ClickAd();
        // The order of this list is the order of rotation. HouseAd returns each ad inactive, and
        // Show activates one.
        var ads = new List<SceneObject>
        {
            HouseAd(stage, "Armoury", "NEW IN THE ARMOURY", "Precision rifles", "Long-range power. Upgrade every gun five times in the weapon shop.",
                Palette.Secondary, a => Ui.Icon(a, MenuPictures.GunDetailPrefix + 3, new Vector2(0, 0), new Vector2(640, 270))),
            HouseAd(stage, "Chests", "REWARD CHESTS", "Open. Collect. Repeat.", "Three chests refill on their own timers, even while you are away.",
                Palette.Success, a =>
                {
                    // Gives x positions -260, 0 and 260; the middle chest is larger (250 against
                    // 210) and offset by -20 instead of 10.
                    for (int i = 0; i < 3; i++)
                        Ui.Icon(a, StorePictures.ChestPrefix + (i + 1), new Vector2(-260 + i * 260, i == 1 ? -20 : 10), new Vector2(i == 1 ? 250 : 210));
                }),
            HouseAd(stage, "Supplies", "SUPPLY DROP", "Stock up for the front line", "Grenades and med kits for gold, in the kit shop.",
                Palette.Primary, a =>
                {
                    Ui.Icon(a, StorePictures.KitPrefix + StorePictures.GrenadeKitId, new Vector2(-170, 0), new Vector2(240));
                    Ui.Icon(a, StorePictures.KitPrefix + StorePictures.HealKitId, new Vector2(170, 0), new Vector2(240));
                }),
        };

        var tag = Ui.Node(root, "Tag", new Vector2(28, 24), new Vector2(150, 40), Ui.TopLeft);
        var tagBg = tag.AddComponent<Image>();
        tagBg.Color = new Color(0, 0, 0, 0.5f); tagBg.CornerRadius = 20; tagBg.RaycastTarget = false;
        Ui.Label(tag, "AD · BULWARK", TypeSize.Small - 2, Vector2.Zero, new Vector2(140, 36), Palette.TextMuted, bold: true);

        // the countdown badge, top right
        var badge = Ui.Node(root, "CountdownBadge", new Vector2(-28, 20), new Vector2(84), Ui.TopRight);
        var disc = badge.AddComponent<Image>();
        // A corner radius of 42 is half the badge's 84, which makes it a circle.
        disc.Color = new Color(0.04f, 0.06f, 0.1f, 0.85f); disc.CornerRadius = 42; disc.Outline = Palette.Gold; disc.OutlineWidth = 3; disc.RaycastTarget = false;
        var countdown = Ui.Label(badge, "", TypeSize.Title, new Vector2(0, -2), new Vector2(80, 60), Palette.Gold, bold: true, name: "Countdown");
        Ui.Label(root, "REWARD IN", TypeSize.Small - 4, new Vector2(-124, 48), new Vector2(120, 24), Palette.TextMuted, TextAlign.Right, bold: true, anchor: Ui.TopRight);

        var bar = Ui.Bar(root, new Vector2(0, -30), new Vector2(760, 14), Palette.Gold, Ui.Bottom, "Progress");
        // Skip and Close share one position and size; the countdown keeps them from being active
        // together.
        var skip = Ui.Button(root, "Skip", new Vector2(-40, -64), new Vector2(200, 64), () => service?.Skip(), ButtonStyle.Secondary, Ui.Bottom, name: "Skip");
        var close = Ui.Button(root, "Close", new Vector2(-40, -64), new Vector2(200, 64), () => service?.CloseCard(), ButtonStyle.Success, Ui.Bottom, name: "Close");
        // Replaces the Ui.Bottom anchor given above. Y grows downwards in these layouts, so (1, 1)
        // is the bottom right corner and the offset (-40, -64) points inwards from it.
        foreach (var b in new[] { skip, close })
        {
            var r = b.GameObject.GetComponent<UIRect>()!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
        }
        root.SetActive(false);
        // The component sits on the layer, not on root. Hiding root between shows therefore leaves
        // the service itself active, able to answer Load and run its sequence.
        service = layer.AddComponent<AdCard>(c =>
        {
            c.card = root;
            c.textCountdown = countdown;
            c.skipButton = skip;
            c.closeButton = close;
            c.houseAds.AddRange(ads);
            c.progress = bar;
        });
        return service;
    }

    /// <summary>
    /// Builds one full-screen ad from shared text positions, while the art callback fills the
    /// picture area. The accent colour tints both the glow and the kicker.
    /// </summary>
    static SceneObject HouseAd(SceneObject stage, string name, string kicker, string headline, string line, Color accent, Action<SceneObject> art)
    {
        var ad = Ui.FullScreen(stage, name);
        // Radius 165 is half the height of 330, so the glow has fully rounded ends.
        var glow = MenuKit.Rounded(ad, "Glow", new Vector2(0, -70), new Vector2(900, 330), accent.WithAlpha(0.12f), 165);
        glow.Outline = accent.WithAlpha(0.3f); glow.OutlineWidth = 3;
        var picture = Ui.Node(ad, "Picture", new Vector2(0, -70), new Vector2(900, 330));
        art(picture);
        Ui.Label(ad, kicker, TypeSize.Body, new Vector2(0, 70), new Vector2(900, 34), accent, bold: true, anchor: Ui.Top, name: "Kicker");
        var title = Ui.Label(ad, headline, TypeSize.Title + 12, new Vector2(0, -200), new Vector2(1100, 70), Palette.Text, bold: true, anchor: Ui.Bottom, name: "Headline");
        title.Shadow = new Color(0, 0, 0, 0.6f);
        Ui.Label(ad, line, TypeSize.Body, new Vector2(0, -150), new Vector2(1000, 36), Palette.TextMuted, anchor: Ui.Bottom, name: "Line");
        ad.SetActive(false);
        return ad;
    }
}
