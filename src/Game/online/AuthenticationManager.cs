using Bulwark.Cloud.Client;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// Signs the device in without the player typing anything: an e-mail and password account derived from the
/// game-services identity, or from the device's own id when that sign-in fails; the account is created when
/// it does not exist. The state event, delivered on the frame loop, releases the boot.
/// </summary>
public class AuthenticationManager : Singleton<AuthenticationManager>
{
    public const string EmptyUser = "Empty";
    public const float RetrySeconds = 3f;
    /// <summary>A probe unanswered this long was abandoned (a newer probe replaced it): ask again.</summary>
    public const float ProbeAnswerSeconds = 10f;

    /// <summary>Raised on the frame loop with true when a user is signed in, false when none is.</summary>
    public event Action<bool>? OnAuthenStateChanged;

    /// <summary>The state raised last, or null before the first; lets a late subscriber catch up.</summary>
    public bool? lastAuthenState { get; private set; }

    /// <summary>The game-services client, set up once per run.</summary>
    public static IGameServicesClient? platform { get => S.Platform; set => S.Platform = value; }

    /// <summary>Makes <see cref="platform"/> the first time it is needed.</summary>
    public static Func<IGameServicesClient> PlatformFactory { get => S.PlatformFactory; set => S.PlatformFactory = value; }

    sealed class Seams
    {
        public IGameServicesClient? Platform;
        public Func<IGameServicesClient> PlatformFactory = () => new SettingsGameServices();
    }

    static Seams S => WorldServices.Get<Seams>();

    public string? uuid;
    public string? userName;
    public string? email;
    // built at run time from settings; never stored or logged
    string? password;

    /// <summary>The authentication service instance in use.</summary>
    public IAuthService? auth;
    /// <summary>The default authentication service, given when the component is created.</summary>
    public IAuthService? authService;

    public float timer;
    public bool isCheckConnect = true;

    bool _started, _stateSubscribed, _probing, _signingIn;
    float _probeWait;

    public static bool IsUserId(string? id) => !string.IsNullOrEmpty(id) && id != EmptyUser;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        LoginOnGameServices();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (!isCheckConnect)
        {
            timer += dt;
            if (timer >= RetrySeconds)
            {
                timer = 0;
                LoginOnGameServices();
            }
        }
        else if (_probing)
        {
            _probeWait += dt;
            if (_probeWait >= ProbeAnswerSeconds) LoginOnGameServices();
        }
    }

    protected override void OnDestroy()
    {
        if (auth != null && _stateSubscribed) auth.StateChanged -= OnAuthStateChangedFromService;
        _stateSubscribed = false;
        auth = null;
    }

    public void LoginOnGameServices()
    {
        _probing = true;
        _probeWait = 0;
        CheckInternetConnection.instance.CheckInternet(online =>
        {
            _probing = false;
            if (online)
            {
                isCheckConnect = true;
                InitAuthentication(SubscribeStateHandler);
            }
            else GoOffline(); // the probe has already shown the internet dialog
        });
    }

    void GoOffline()
    {
        isCheckConnect = false;
        timer = 0;
    }

    public void InitAuthentication(Action? callback)
    {
        if (_signingIn) return;
        auth ??= authService ?? OnlineServices.Current?.Auth;
        if (auth == null) { Log.Error("No authentication service is set up."); return; }
        platform ??= PlatformFactory();
        _signingIn = true;
        platform.SignInAsync().ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            var player = t.Status == TaskStatus.RanToCompletion ? t.Result : null;
            bool ready = player != null
                ? BuildCredentials(player.Id, player.UserName)
                : BuildCredentials(DeviceIdentity.GetUniqueIdentifier(), DeviceIdentity.DeviceName);
            if (!ready) { _signingIn = false; return; }
            LoginEmailAndPassword(ok =>
            {
                _signingIn = false;
                if (ok) callback?.Invoke();
            });
        }), TaskScheduler.Default);
    }

    bool BuildCredentials(string id, string name)
    {
        string domain = GameSettings.Current.AccountDomain?.Trim() ?? "";
        string suffix = GameSettings.Current.PasswordSuffix ?? "";
        if (domain.Length == 0 || suffix.Length == 0)
        {
            Log.Error("Sign-in is not configured: the account domain and the password suffix must be set.");
            return false;
        }
        if (suffix.Length != 14) Log.Warning("The password suffix setting should be 14 characters long.");
        userName = name;
        email = id + "@" + domain;
        password = id + suffix;
        return true;
    }

    /// <summary>Signs in with <see cref="email"/> and the password; creates the account when sign-in fails.</summary>
    public void LoginEmailAndPassword(Action<bool>? callback)
    {
        if (auth == null || email == null || password == null) { callback?.Invoke(false); return; }
        auth.SignInWithEmailAsync(email, password).ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            if (t.IsCanceled)
            {
                Log.Error("Task was canceled");
                callback?.Invoke(false);
                return;
            }
            if (t.IsFaulted)
            {
                var error = t.Exception!.GetBaseException();
                Log.Error("Task was error: " + ErrorText(error));
                if (IsNetwork(error) || IsRetryLater(error))
                {
                    // the service is out of reach or asks us to wait, not refusing: try again later rather than
                    // creating an account; only "wrong e-mail or password" (the service says no more) leads to one
                    GoOffline();
                    callback?.Invoke(false);
                    return;
                }
                CreateNewUser(callback);
                return;
            }
            uuid = t.Result.Uid;
            callback?.Invoke(true);
        }), TaskScheduler.Default);
    }

    void CreateNewUser(Action<bool>? callback)
    {
        auth!.CreateUserWithEmailAsync(email!, password!).ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            Log.Error("CreateNewUser");
            if (t.IsCanceled)
            {
                Log.Error("Task was canceled");
                callback?.Invoke(false);
                return;
            }
            if (t.IsFaulted)
            {
                var error = t.Exception!.GetBaseException();
                Log.Error("Task was error: " + ErrorText(error));
                if (IsNetwork(error) || IsRetryLater(error)) GoOffline();
                callback?.Invoke(false);
                return;
            }
            Log.Error("CreateNewUser is successful");
            uuid = t.Result.Uid;
            callback?.Invoke(true);
        }), TaskScheduler.Default);
    }

    /// <summary>Anonymous sign-in; nothing in the game calls it.</summary>
    public void LoginAnynomous(Action<bool>? callback)
    {
        auth ??= authService ?? OnlineServices.Current?.Auth;
        if (auth == null) { callback?.Invoke(false); return; }
        auth.SignInAnonymouslyAsync().ContinueWith(t => MainThread.Post(() =>
        {
            if (IsDestroyed) return;
            if (t.IsCanceled) { Log.Error("SignInAnonymouslyAsync was canceled."); return; }
            if (t.IsFaulted)
            {
                Log.Error("SignInAnonymouslyAsync encountered an error: " + ErrorText(t.Exception!.GetBaseException()));
                callback?.Invoke(false);
                return;
            }
            uuid = t.Result.Uid;
            callback?.Invoke(true);
        }), TaskScheduler.Default);
    }

    /// <summary>Start without game services: the device identity only; the state handler is subscribed a second later whatever the result.</summary>
    public void LoginOnPC()
    {
        CheckInternetConnection.instance.CheckInternet(online =>
        {
            if (!online) { GoOffline(); return; }
            isCheckConnect = true;
            auth ??= authService ?? OnlineServices.Current?.Auth;
            if (auth == null) { Log.Error("No authentication service is set up."); return; }
            if (!BuildCredentials(DeviceIdentity.GetUniqueIdentifier(), DeviceIdentity.DeviceName)) return;
            LoginEmailAndPassword(null);
            StartSequence("DelayAuthStateChanged", DelayAuthStateChanged());
        });
    }

    IEnumerator<Wait> DelayAuthStateChanged()
    {
        yield return Wait.Seconds(1f);
        SubscribeStateHandler();
    }

    void SubscribeStateHandler()
    {
        if (_stateSubscribed || auth == null) return;
        _stateSubscribed = true;
        // the service reports its current user to a new handler at once: that releases the boot
        auth.StateChanged += OnAuthStateChangedFromService;
    }

    void OnAuthStateChangedFromService(AuthUser? user) => MainThread.Post(() =>
    {
        if (IsDestroyed) return;
        bool signedIn = user != null;
        uuid = signedIn ? user!.Uid : EmptyUser;
        lastAuthenState = signedIn;
        OnAuthenStateChanged?.Invoke(signedIn);
    });

    /// <summary>Too many attempts (429) or a busy service (503): the same call may succeed in a while.</summary>
    static bool IsRetryLater(Exception e) => e is CloudException { StatusCode: 429 or 503 };

    static bool IsNetwork(Exception e) => e is CloudException { IsNetworkError: true } or HttpRequestException or TimeoutException;

    static string ErrorText(Exception e) => e is CloudException ce ? $"{ce.Code}: {ce.Message}" : e.Message;
}
