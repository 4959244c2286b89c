using Bulwark.Cloud.Client;
using Bulwark.Engine;

namespace Bulwark.Game;

/// <summary>
/// The cloud clients of one run and the hook that puts the data and sign-in services on the persistent root.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    /// <summary>The clients of the run; services created bare by a lookup use these.</summary>
    public static OnlineServices? Current
    {
        get => World.Current is { } w && w.Services.TryGet<Holder>(out var h) ? h.Services : null;
        private set => WorldServices.Get<Holder>().Services = value;
    }

    sealed class Holder { public OnlineServices? Services; }

    public IAuthService Auth { get; }
    public ICloudDatabase Database { get; }
    public ICloudFunctions Functions { get; }

    /// <summary>The SDK clients behind the services, when they are the real ones (achievements use the auth client).</summary>
    public CloudAuthClient? AuthClient { get; }

    readonly List<IDisposable> _owned = new();

    public OnlineServices(IAuthService auth, ICloudDatabase database, ICloudFunctions functions)
    {
        Auth = auth;
        Database = database;
        Functions = functions;
    }

    OnlineServices(CloudAuthClient authClient, CloudDatabaseClient db, CloudFunctionsClient fn)
        : this(new SdkAuthService(authClient), new SdkCloudDatabase(db), new SdkCloudFunctions(fn))
    {
        AuthClient = authClient;
        _owned.Add(fn);
        _owned.Add(db);
        _owned.Add(authClient);
    }

    /// <summary>SDK clients for the cloud at <paramref name="cloudUrl"/> (database, sign-in and functions share it).</summary>
    public static OnlineServices FromUrl(string cloudUrl)
    {
        if (!Uri.TryCreate(cloudUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException($"The cloud address '{cloudUrl}' is not an http or https address.", nameof(cloudUrl));
        var auth = new CloudAuthClient(cloudUrl);
        return new OnlineServices(auth, new CloudDatabaseClient(cloudUrl, auth), new CloudFunctionsClient(cloudUrl, auth));
    }

    /// <summary>
    /// Adds <see cref="DataLocalModel"/>, <see cref="DataCloudModel"/>, <see cref="DataControl"/> and
    /// <see cref="AuthenticationManager"/> (and <see cref="CheckInternetConnection"/> when there is none) to <paramref name="persistentRoot"/>, with clients for
    /// <see cref="GameSettings.CloudUrl"/> (or <paramref name="services"/> when given). Sign-in starts when the
    /// root is enabled; the mirror binds to the player's node once sign-in has given the user id.
    /// </summary>
    public static OnlineServices CreateOn(SceneObject persistentRoot, OnlineServices? services = null)
    {
        ArgumentNullException.ThrowIfNull(persistentRoot);
        services ??= FromUrl(GameSettings.Current.CloudUrl);
        Current = services;
        CloudDiagnostics.Log = Log.Debug;
        // sign-in probes the network as soon as it is enabled: the probe must outlive the boot scene too
        if (!CheckInternetConnection.HasInstance) persistentRoot.AddComponent<CheckInternetConnection>();
        var local = persistentRoot.AddComponent<DataLocalModel>();
        var mirror = persistentRoot.AddComponent<DataCloudModel>(m => { m.database = services.Database; m.dataLocal = local; });
        persistentRoot.AddComponent<DataControl>(d => { d.dataCloudModel = mirror; d.functions = services.Functions; });
        persistentRoot.AddComponent<AuthenticationManager>(a => a.authService = services.Auth);
        return services;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        foreach (var d in _owned) d.Dispose();
        _owned.Clear();
    }
}
