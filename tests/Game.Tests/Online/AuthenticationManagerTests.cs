/*
 * Runs the sign-in manager against a fake account service and checks which account it ends up
 * with, how it retries and what it reports. Start adds the manager to a lasting object, and the
 * tests then step frames through the fixture until the expected event or state appears. The
 * manager tries to sign in first and creates an account only when the credentials are refused, so
 * the SignIns, SignUps and AccountCount counters show which path was taken. A second start is
 * played with NextRun followed by another Start, while the fake service keeps its accounts.
 */
using Bulwark.Engine;
using Bulwark.Game;
using Bulwark.Game.Tests.Data;

namespace Bulwark.Game.Tests.Online;

/// <summary>Automatic sign-in with accounts derived from the device or the game-services identity.</summary>
public class AuthenticationManagerTests : IDisposable
{
    readonly OnlineFixture _f = new();
    readonly FakeAuth _auth = new();
    public void Dispose() => _f.Dispose();

    AuthenticationManager Start(List<bool>? events = null)
    {
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        // The service and the handler are set in the callback that AddComponent takes, so both are
        // in place before the test steps the first frame and no state change is missed.
        var manager = root.AddComponent<AuthenticationManager>(a =>
        {
            a.authService = _auth;
            if (events != null) a.OnAuthenStateChanged += events.Add;
        });
        return manager;
    }

    void NextRun() => _f.NextRun();

    [Fact]
    public void FirstStartWithoutGameServicesCreatesTheDeviceAccountAndSignsIn()
    {
        var events = new List<bool>();
        var manager = Start(events);
        // No managed thread has the id -1, so the comparison below also fails if the second
        // handler never ran.
        int frameThread = Environment.CurrentManagedThreadId, eventThread = -1;
        manager.OnAuthenStateChanged += _ => eventThread = Environment.CurrentManagedThreadId;
        Assert.True(_f.RunUntil(() => events.Count > 0));
        Assert.Equal(frameThread, eventThread); // the boot loads a scene from this event

        string deviceId = File.ReadAllText(Path.Combine(GameSettings.Current.DataDirectory, DeviceIdentity.FileName));
        Assert.Equal(new[] { true }, events);
        Assert.Equal(deviceId + "@players.bulwark.test", manager.email);
        Assert.Equal(Environment.MachineName, manager.userName);
        // The address and the password are both built from the device id: the id with the domain,
        // and the id with the configured suffix.
        Assert.True(_auth.HasAccount(manager.email!, deviceId + GameSettings.Current.PasswordSuffix));
        Assert.Equal(_auth.CurrentUser!.Uid, manager.uuid);
        Assert.True(_f.Logged("CreateNewUser is successful"));
        // The refused credentials in the log show that a sign-in was tried before the account was
        // created.
        Assert.True(_f.LoggedContaining("Task was error: INVALID_CREDENTIALS"));
    }

    /// <summary>
    /// A throttled answer does not say whether the account exists, so it must not lead to a
    /// sign-up. Once the throttle is lifted, the next attempt is refused for want of an account and
    /// the single sign-up follows.
    /// </summary>
    [Fact]
    public void AThrottledSignInIsTriedAgainLaterRatherThanCreatingAnAccount()
    {
        _auth.Throttled = true;
        var events = new List<bool>();
        var manager = Start(events);
        Assert.True(_f.RunUntil(() => _auth.SignIns >= 1 && !manager.isCheckConnect));
        Assert.Equal(0, _auth.SignUps);

        _auth.Throttled = false;
        Assert.True(_f.RunUntil(() => events.Contains(true)));
        Assert.True(_auth.SignIns >= 2);
        Assert.Equal(1, _auth.SignUps);
    }

    [Fact]
    public void ASecondStartOnTheSameDeviceReachesTheSameAccount()
    {
        var events = new List<bool>();
        var first = Start(events);
        Assert.True(_f.RunUntil(() => events.Count > 0));
        string uid = first.uuid!;

        NextRun();
        // Drops the user still signed in to the fake service, so the second manager has to get in
        // with the credentials it derives itself. The same uid and a single sign-up show that it
        // derived the same ones.
        _auth.SignOut();
        var again = new List<bool>();
        var second = Start(again);
        Assert.True(_f.RunUntil(() => again.Contains(true)));
        Assert.Equal(uid, second.uuid);
        Assert.Equal(1, _auth.SignUps);
        Assert.Equal(1, _auth.AccountCount);
    }

    [Fact]
    public void TwoDevicesOfOneGameServicesPlayerShareTheAccount()
    {
        GameSettings.Current.GameServicesAccount = "gplayer42";
        var events = new List<bool>();
        var first = Start(events);
        Assert.True(_f.RunUntil(() => events.Count > 0));
        Assert.Equal("gplayer42@players.bulwark.test", first.email);
        Assert.Equal("gplayer42", first.userName);
        string uid = first.uuid!;

        NextRun();
        // A fresh directory holds no device id file, so this run counts as another device. Only
        // the game services account is common to both runs, and the address is built from that.
        GameSettings.Current.DataDirectory = Path.Combine(Path.GetTempPath(), "bulwark-data-tests", "other-device-" + Guid.NewGuid().ToString("N"));
        _auth.SignOut();
        var again = new List<bool>();
        var second = Start(again);
        Assert.True(_f.RunUntil(() => again.Contains(true)));
        Assert.Equal(uid, second.uuid);
        Assert.Equal(1, _auth.AccountCount);
    }

    [Fact]
    public void OfflineStartShowsTheDialogAndSignsInWithinThreeSecondsOfTheNetworkReturning()
    {
        _f.Online = false;
        var events = new List<bool>();
        var manager = Start(events);
        _f.Settle(0.1f);
        Assert.True(DialogManager.instance.IsOpen(DialogIndex.DialogInternetConnection));
        Assert.False(manager.isCheckConnect);
        float offlineFor = Time.UnscaledTime + 7f;
        // Seven seconds offline leave room for several probes, and none of them may reach the
        // sign-in call.
        _f.RunUntil(() => Time.UnscaledTime >= offlineFor, 20f);
        Assert.Equal(0, _auth.SignIns);

        _f.Online = true;
        float back = Time.UnscaledTime;
        Assert.True(_f.RunUntil(() => events.Contains(true), 20f));
        // Three seconds as the test's name promises, with half a second to spare for the sign-in
        // itself.
        Assert.InRange(Time.UnscaledTime - back, 0f, 3.5f);
    }

    [Fact]
    public void AServiceOutOfReachAfterTheProbeSendsSignInBackToProbing()
    {
        // Set on the account service and not on the fixture's network, so the probe finds a
        // connection while the sign-in call fails. That failure must not be taken for a missing
        // account, hence no account until the service is back.
        _auth.Offline = true;
        var events = new List<bool>();
        var manager = Start(events);
        Assert.True(_f.RunUntil(() => !manager.isCheckConnect));
        Assert.Equal(0, _auth.AccountCount);
        _auth.Offline = false;
        Assert.True(_f.RunUntil(() => events.Contains(true), 20f));
        Assert.Equal(1, _auth.AccountCount);
    }

    [Fact]
    public void SignOutReportsEmptyAndFalse()
    {
        var events = new List<bool>();
        var manager = Start(events);
        Assert.True(_f.RunUntil(() => events.Count == 1));
        // The sign-out comes from the service and not from the manager, which has to notice it,
        // raise false and replace the uuid with EmptyUser.
        _auth.SignOut();
        Assert.True(_f.RunUntil(() => events.Count == 2));
        Assert.Equal(new[] { true, false }, events);
        Assert.Equal(AuthenticationManager.EmptyUser, manager.uuid);
    }

    [Fact]
    public void WithoutTheAccountSettingsNothingSignsIn()
    {
        GameSettings.Current.PasswordSuffix = "";
        var events = new List<bool>();
        Start(events);
        // An event that must not come cannot be waited for, so a fixed time passes instead. The
        // log line checked last shows that the manager did get as far as looking at its settings.
        _f.Settle(0.3f);
        Assert.Empty(events);
        Assert.Equal(0, _auth.SignIns);
        Assert.True(_f.LoggedContaining("Sign-in is not configured"));
    }

    [Fact]
    public void ThePasswordIsNeverLoggedOrStored()
    {
        var events = new List<bool>();
        var manager = Start(events);
        Assert.True(_f.RunUntil(() => events.Count > 0));
        // The device id half of the password is rightly kept in a file, so the suffix is the part
        // to search for. The log list is locked because lines can arrive from other threads.
        string suffix = GameSettings.Current.PasswordSuffix;
        lock (_f.Logs) Assert.DoesNotContain(_f.Logs, l => l.Text.Contains(suffix));
        foreach (var file in Directory.GetFiles(GameSettings.Current.DataDirectory))
            Assert.DoesNotContain(suffix, File.ReadAllText(file));
        Assert.DoesNotContain(suffix, LocalStorage.GetString(DataLocalModel.StorageKey, ""));
        Assert.DoesNotContain(suffix, manager.ToString());
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKept()
    {
        string a = DeviceIdentity.GetUniqueIdentifier();
        string b = DeviceIdentity.GetUniqueIdentifier();
        Assert.Equal(a, b);
        Assert.Matches("^[0-9a-f]{32}$", a);
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
        // write the id file.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(Path.Combine(GameSettings.Current.DataDirectory, DeviceIdentity.FileName)));
    }

    [Fact]
    public void BootLikeFlowSignsInCreatesTheNodeAndFillsTheStore()
    {
        var cloud = new FakeCloud();
        var root = new SceneObject("Global");
        root.DontDestroyOnLoad();
        OnlineServices.CreateOn(root, new OnlineServices(_auth, cloud, cloud));
        bool ready = false;
        // The store is opened only after sign-in, because the player's node lies under the uid.
        // The handler is added before any frame is stepped, so the first sign-in reaches it.
        AuthenticationManager.instance.OnAuthenStateChanged += signedIn =>
        {
            if (signedIn) DataControl.instance.OnInit(() => ready = true);
        };
        Assert.True(_f.RunUntil(() => ready));
        string uid = AuthenticationManager.instance.uuid!;
        Assert.Same(root, DataControl.instance.GameObject);
        Assert.Same(root, AuthenticationManager.instance.GameObject);
        Assert.Same(root, CheckInternetConnection.instance.GameObject);
        string? node = cloud.Peek("userdata/" + uid);
        Assert.NotNull(node);
        Assert.Contains("\"username\":\"" + Environment.MachineName + "\"", node);
        Assert.Contains("\"email\":\"" + AuthenticationManager.instance.email + "\"", node);
        // Both start at values the store must replace, so the checks cannot pass on a callback
        // that never ran. The level is asked for again each step until it is 1.
        int status = -1, level = 0;
        Assert.True(_f.RunUntil(() => { DataControl.instance.GetPlayerLevel(l => level = l); return level == 1; }));
        // No frame is stepped before the assert, so the callback has to run within this call.
        DataControl.instance.GetStatusAllTutorial(s => status = s);
        Assert.Equal(0, status);
    }
}
