namespace Bulwark.Cloud.Client;

/// <summary>Is the network there? A GET of an always-available page (the cloud's "/health").</summary>
public static class ConnectivityProbe
{
    private static readonly HttpClient Shared = CloudHttp.CreateClient();

    /// <summary>
    /// True when <paramref name="url"/> answers 2xx within <paramref name="timeout"/> (5 seconds when null);
    /// false on any other answer, no answer or a bad address. Never throws; completes on a thread-pool thread.
    /// </summary>
    public static async Task<bool> CheckAsync(string url, TimeSpan? timeout = null, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https")) return false;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        cts.CancelAfter(timeout ?? TimeSpan.FromSeconds(5));
        try
        {
            using var resp = await Shared.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            return resp.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }
}
