namespace Bulwark.Cloud.Client;

/// <summary>
/// A failed cloud call. <see cref="StatusCode"/> is 0 when no answer came back (<see cref="IsNetworkError"/>);
/// otherwise <see cref="Code"/> is the service's error code, e.g. "EMAIL_EXISTS", "INVALID_CREDENTIALS",
/// "TOO_MANY_ATTEMPTS", "PERMISSION_DENIED", "TOKEN_EXPIRED", "BELOW_FLOOR".
/// </summary>
public sealed class CloudException(string code, string message, int statusCode, Exception? inner = null)
    : Exception(message, inner)
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string Timeout = "TIMEOUT";
    public const string NotSignedIn = "NOT_SIGNED_IN";
    public const string BadResponse = "BAD_RESPONSE";
    /// <summary>An increment with a floor was refused: the value cannot cover the change (409). Nothing changed.</summary>
    public const string BelowFloor = "BELOW_FLOOR";
    /// <summary>Sign-in refused: no account has this e-mail, or the password is wrong; the service does not say which (401).</summary>
    public const string InvalidCredentials = "INVALID_CREDENTIALS";
    /// <summary>Too many attempts (429): try again later; the answer's Retry-After header says when.</summary>
    public const string TooManyAttempts = "TOO_MANY_ATTEMPTS";

    public string Code { get; } = code;
    public int StatusCode { get; } = statusCode;

    /// <summary>True when the service could not be reached or did not answer in time.</summary>
    public bool IsNetworkError => Code is NetworkError or Timeout;

    public override string ToString() => $"CloudException {Code} ({StatusCode}): {Message}";
}

/// <summary>Where the SDK reports what it swallows (a handler that threw, a stream that dropped). Never carries secrets.</summary>
public static class CloudDiagnostics
{
    /// <summary>Set by the host program to route SDK messages into its own log; null drops them.</summary>
    public static Action<string>? Log { get; set; }

    internal static void Write(string message)
    {
        try { Log?.Invoke(message); }
        catch { /* a broken log must not break the SDK */ }
    }
}
