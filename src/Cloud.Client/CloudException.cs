namespace Bulwark.Cloud.Client;

/// <summary>
/// A failed cloud call. <see cref="StatusCode"/> is 0 when no answer came back (<see cref="IsNetworkError"/>);
/// otherwise <see cref="Code"/> is the service's error code, e.g. "EMAIL_EXISTS", "INVALID_PASSWORD",
/// "USER_NOT_FOUND", "PERMISSION_DENIED", "TOKEN_EXPIRED".
/// </summary>
public sealed class CloudException(string code, string message, int statusCode, Exception? inner = null)
    : Exception(message, inner)
{
    public const string NetworkError = "NETWORK_ERROR";
    public const string Timeout = "TIMEOUT";
    public const string NotSignedIn = "NOT_SIGNED_IN";
    public const string BadResponse = "BAD_RESPONSE";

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
