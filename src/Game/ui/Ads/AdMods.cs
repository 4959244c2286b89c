/*
 * Defines the contract between an ad service and its listener, and AdMods, the listener that
 * drives it. A request goes from ShowAds or ShowVideoAds through the connection check to Load;
 * OnAdLoaded then calls Show, and OnShowComplete pays gold or cash. Load and show failures repeat
 * the failed step until MaxRetries is passed. isClickVideo and the retry counters belong to the
 * latest request, not to a placement.
 */
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Completed is the one outcome that AdMods goes on to reward.
/// </summary>
public enum AdShowCompletion { Skipped, Completed, Unknown }

public enum AdError { InitializationFailed, NoFill, Timeout, NotReady, AlreadyShowing, Internal, Invalid }

/// <summary>What an advertisement service reports back, all on the frame loop.</summary>
public interface IAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdError error, string message);
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdError error, string message);
    void OnShowFailure(string placementId, AdError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdShowCompletion state);
}

/// <summary>An advertisement service: initialise once, load a placement, show it.</summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode, IAdListener listener);
    void Load(string placementId, IAdListener listener);
    void Show(string placementId, IAdListener listener);
}

/// <summary>
/// Shows full-screen ads in two placements and pays the small rewards for watched ones. On a desktop the
/// service is the in-game ad card.
/// </summary>
public class AdMods : Singleton<AdMods>, IAdListener
{
    public const int RewardedGold = 2, InterstitialCash = 25;
    /// <summary>Immediate retries after load or show failures stop after this many in a row.</summary>
    public const int MaxRetries = 3;

    public string adGameId = "";
    public string myVideo = "Interstitial_Android";
    public string myPlacementId = "Rewarded_Android";
    public bool testMode;
    /// <summary>
    /// Set by each accepted request: true pays gold on completion, false pays cash.
    /// </summary>
    public bool isClickVideo;
    public bool isAdFinished;
    /// <summary>
    /// While true, a completed ad sets isAdFinished but no gold or cash is paid here.
    /// </summary>
    public bool isOpenChest = true;

    /// <summary>The advertisement service; the ad card unless set otherwise.</summary>
    public IAdService? service;

    /// <summary>
    /// OnEnable can run many times; this keeps initialisation to the first.
    /// </summary>
    bool _initialised;
    int _loadRetries, _showRetries;

    protected override void OnEnable()
    {
        if (_initialised) return;
        _initialised = true;
        Service()?.Initialize(adGameId, testMode, this);
    }

    /// <summary>
    /// Looked up on demand, and a null result is not kept, so an ad card created later is still
    /// found by the next call.
    /// </summary>
    IAdService? Service() => service ??= AdCard.HasInstance ? AdCard.instance : null;

    public void ShowAds() => Request(false);

    public void ShowVideoAds() => Request(true);

    void Request(bool rewarded)
    {
        // The rest runs in the check's callback. Without a connection the request ends there,
        // leaving the flags and counters of the previous one untouched.
        CheckInternetConnection.instance.CheckInternet(ok =>
        {
            if (!ok) return;
            isClickVideo = rewarded;
            _loadRetries = _showRetries = 0;
            var s = Service();
            if (s == null) { Log.Warning("No advertisement service."); return; }
            s.Load(rewarded ? myPlacementId : myVideo, this);
        });
    }

    public void OnInitializationComplete() => Log.Debug("OnInitializationComplete");

    public void OnInitializationFailed(AdError error, string message) { }

    public void OnAdLoaded(string placementId)
    {
        if (placementId == myVideo || placementId == myPlacementId) Service()?.Show(placementId, this);
    }

    public void OnAdFailedToLoad(string placementId, AdError error, string message)
    {
        // These three errors are worth another load; any other ends the request quietly.
        if (error is not (AdError.InitializationFailed or AdError.NoFill or AdError.Timeout)) return;
        // Failures 1 to 3 each trigger another load, and the fourth logs and gives up.
        if (++_loadRetries > MaxRetries) { Log.Warning($"Ad '{placementId}' did not load: {message}"); return; }
        Service()?.Load(placementId, this);
    }

    public void OnShowFailure(string placementId, AdError error, string message)
    {
        if (error is not (AdError.NotReady or AdError.AlreadyShowing)) return;
        // AdCard reports a refused show from inside Show, so retries nest within one call. This
        // limit is what ends that recursion.
        if (++_showRetries > MaxRetries) { Log.Warning($"Ad '{placementId}' could not be shown: {message}"); return; }
        Service()?.Show(placementId, this);
    }

    public void OnShowStart(string placementId) { }

    public void OnShowClick(string placementId) => Log.Debug("Ad clicked: " + placementId);

    public void OnShowComplete(string placementId, AdShowCompletion state)
    {
        // Skipped and Unknown return before isAdFinished is set, so neither counts as watched nor
        // pays.
        switch (state)
        {
            case AdShowCompletion.Skipped:
                Log.Error("Do not get a Reward");
                return;
            case AdShowCompletion.Unknown:
                Log.Warning("The ad did not finish due to an error.");
                return;
        }
        isAdFinished = true;
        if (isOpenChest) return;
        // A rewarded video pays 2 gold, an interstitial 25 cash.
        if (isClickVideo) DataControl.instance.UpdateGold(RewardedGold);
        else DataControl.instance.UpdateCash(InterstitialCash);
    }
}
