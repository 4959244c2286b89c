using Bulwark.Cloud.Client;

namespace Bulwark.Game;

/// <summary>A signed-in account as the game sees it.</summary>
public sealed record AuthUser(string Uid, string? Email);

/// <summary>
/// The authentication service. Failures throw <see cref="CloudException"/> (network trouble has
/// <see cref="CloudException.IsNetworkError"/>); completions and state reports may run on any thread.
/// </summary>
public interface IAuthService
{
    /// <summary>Reports the current user (null when none) once to each new handler, then on every change.</summary>
    event Action<AuthUser?> StateChanged;

    AuthUser? CurrentUser { get; }

    Task<AuthUser> SignInWithEmailAsync(string email, string password);
    Task<AuthUser> CreateUserWithEmailAsync(string email, string password);
    Task<AuthUser> SignInAnonymouslyAsync();
}

/// <summary>The auth client of the cloud SDK.</summary>
public sealed class SdkAuthService : IAuthService
{
    readonly CloudAuthClient _client;
    readonly Dictionary<Action<AuthUser?>, Action<CloudUser?>> _wrapped = new();

    public SdkAuthService(CloudAuthClient client) => _client = client;

    public CloudAuthClient Client => _client;

    public AuthUser? CurrentUser => From(_client.CurrentUser);

    public event Action<AuthUser?> StateChanged
    {
        add
        {
            Action<CloudUser?> inner = u => value(From(u));
            lock (_wrapped) _wrapped[value] = inner;
            _client.StateChanged += inner;
        }
        remove
        {
            Action<CloudUser?>? inner;
            lock (_wrapped) _wrapped.Remove(value, out inner);
            if (inner != null) _client.StateChanged -= inner;
        }
    }

    public async Task<AuthUser> SignInWithEmailAsync(string email, string password) =>
        From(await _client.SignInWithEmailAsync(email, password).ConfigureAwait(false))!;

    public async Task<AuthUser> CreateUserWithEmailAsync(string email, string password) =>
        From(await _client.CreateUserWithEmailAsync(email, password).ConfigureAwait(false))!;

    public async Task<AuthUser> SignInAnonymouslyAsync() =>
        From(await _client.SignInAnonymouslyAsync().ConfigureAwait(false))!;

    static AuthUser? From(CloudUser? u) => u == null ? null : new AuthUser(u.Uid, u.Email);
}

/// <summary>A game-services player.</summary>
public sealed record GameServicesUser(string Id, string UserName);

/// <summary>The game-services client: sign-in of the local player (and, later, achievement progress).</summary>
public interface IGameServicesClient
{
    /// <summary>The signed-in player, or null when sign-in failed.</summary>
    Task<GameServicesUser?> SignInAsync();
}

/// <summary>
/// Desktop game services: there is no platform account unless the settings name one
/// (<see cref="GameSettings.GameServicesAccount"/>); sign-in then succeeds with that id, otherwise it fails.
/// </summary>
public sealed class SettingsGameServices : IGameServicesClient
{
    public Task<GameServicesUser?> SignInAsync()
    {
        string account = GameSettings.Current.GameServicesAccount?.Trim() ?? "";
        return Task.FromResult(account.Length == 0 ? null : new GameServicesUser(account, account));
    }
}

/// <summary>The device's unique identifier: a random id made once and kept in the data folder.</summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    sealed class MemoryId { public string? Id; }

    public static string DeviceName => Environment.MachineName;

    public static string GetUniqueIdentifier()
    {
        string folder = GameSettings.Current.DataDirectory;
        if (string.IsNullOrWhiteSpace(folder))
        {
            // nowhere to keep it: this run gets an id of its own (and therefore an account of its own)
            Bulwark.Engine.Log.Warning("No data folder is set; the device id lasts for this run only.");
            var memory = WorldServices.Get<MemoryId>();
            return memory.Id ??= NewId();
        }
        string file = Path.Combine(folder, FileName);
        if (File.Exists(file))
        {
            string text = File.ReadAllText(file).Trim();
            if (IsValid(text)) return text;
            Bulwark.Engine.Log.Error($"The device id in {file} is not valid; a new one is made.");
            File.Copy(file, file + ".invalid-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture), overwrite: true);
        }
        string id = NewId();
        Directory.CreateDirectory(folder);
        string tmp = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // the id is half of the account's password: readable by this user only
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, file, overwrite: true);
        return id;
    }

    static string NewId() => Guid.NewGuid().ToString("N");

    static bool IsValid(string text) => text.Length is >= 8 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
