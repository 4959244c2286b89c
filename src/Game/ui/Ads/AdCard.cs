using System.Globalization;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Game.UiKit;

namespace Bulwark.Game;

/// <summary>
/// The desktop advertisement service: a full-screen ad card with a countdown. A skip control appears after a
/// few seconds (skipping forfeits any reward); when the countdown ends the card can be closed, which counts as
/// watched. Runs on real time so it also counts down under a paused game.
/// </summary>
public class AdCard : Singleton<AdCard>, IAdService
{
    public const float WatchSeconds = 5f, SkipAfterSeconds = 3f;
    public const string CountdownSequence = "AdCountdown";

    public SceneObject? card;
    public Text? textCountdown;
    public Button? skipButton;
    public Button? closeButton;

    IAdListener? _listener;
    string? _loaded, _showing;

    public bool IsShowing => _showing != null;
    public string? ShowingPlacement => _showing;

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
            _loaded = placementId;
            listener.OnAdLoaded(placementId);
        });
    }

    public void Show(string placementId, IAdListener listener)
    {
        _listener = listener;
        if (_showing != null) { listener.OnShowFailure(placementId, AdError.AlreadyShowing, "An ad is already showing."); return; }
        if (_loaded != placementId) { listener.OnShowFailure(placementId, AdError.NotReady, "The placement is not loaded."); return; }
        _loaded = null;
        _showing = placementId;
        card?.SetActive(true);
        skipButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(false);
        listener.OnShowStart(placementId);
        StartSequence(CountdownSequence, Countdown());
    }

    IEnumerator<Wait> Countdown()
    {
        float start = Time.UnscaledTime;
        while (true)
        {
            float elapsed = Time.UnscaledTime - start, left = WatchSeconds - elapsed;
            if (left <= 0) break;
            if (textCountdown != null) textCountdown.Value = MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            if (elapsed >= SkipAfterSeconds) skipButton?.GameObject.SetActive(true);
            yield return Wait.Frame;
        }
        if (textCountdown != null) textCountdown.Value = "";
        skipButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(true);
    }

    public bool CanSkip => skipButton != null && skipButton.GameObject.ActiveSelf;
    public bool CanClose => closeButton != null && closeButton.GameObject.ActiveSelf;

    public void Skip() { if (IsShowing) Finish(AdShowCompletion.Skipped); }

    public void CloseCard() { if (IsShowing && CanClose) Finish(AdShowCompletion.Completed); }

    public void ClickAd() { if (_showing != null) _listener?.OnShowClick(_showing); }

    void Finish(AdShowCompletion state)
    {
        var placement = _showing!;
        _showing = null;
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
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.01f, 0.02f, 0.04f, 0.94f);
        var panel = Ui.Panel(root, "Card", new Vector2(820, 500), Vector2.Zero, PanelStyle.Card);
        Ui.Label(panel, "Advertisement", TypeSize.Small, new Vector2(24, 18), new Vector2(240, 28), Palette.TextMuted, TextAlign.Left, anchor: Ui.TopLeft);
        var art = Ui.Button(panel, "", new Vector2(0, -30), new Vector2(560, 250), null, ButtonStyle.Secondary, name: "Art");
        Ui.Icon(art.GameObject, UiPictures.Gold, new Vector2(-150, -20), new Vector2(120));
        Ui.Icon(art.GameObject, UiPictures.Cash, new Vector2(0, -30), new Vector2(130));
        Ui.Icon(art.GameObject, UiPictures.StarOn, new Vector2(150, -20), new Vector2(120));
        Ui.Label(art.GameObject, "Supply Drop: stock up for the front line!", TypeSize.Body, new Vector2(0, 80), new Vector2(520, 40), Palette.Text, bold: true);
        var countdown = Ui.Label(panel, "", TypeSize.Heading, new Vector2(-26, 16), new Vector2(60, 44), Palette.Gold, TextAlign.Right,
            bold: true, anchor: Ui.TopRight, name: "Countdown");
        AdCard? service = null;
        var skip = Ui.Button(panel, "Skip", new Vector2(0, 175), new Vector2(220, 64), () => service?.Skip(), ButtonStyle.Secondary, name: "Skip");
        var close = Ui.Button(panel, "Close", new Vector2(0, 175), new Vector2(220, 64), () => service?.CloseCard(), name: "Close");
        art.OnClick += () => service?.ClickAd();
        root.SetActive(false);
        service = layer.AddComponent<AdCard>(c =>
        {
            c.card = root;
            c.textCountdown = countdown;
            c.skipButton = skip;
            c.closeButton = close;
        });
        return service;
    }
}
