using System.Net.Http.Headers;
using System.Text;

namespace Bulwark.Cloud.Client;

/// <summary>The cloud functions; today the buy-gun request.</summary>
public sealed class CloudFunctionsClient : IDisposable
{
    private readonly CloudHttp _http;
    private readonly CloudAuthClient _auth;

    /// <param name="endpoint">The functions' address (the service address when it is embedded).</param>
    public CloudFunctionsClient(string endpoint, CloudAuthClient auth, HttpClient? http = null, TimeSpan? requestTimeout = null)
    {
        _auth = auth ?? throw new ArgumentNullException(nameof(auth));
        _http = new CloudHttp(endpoint, http, requestTimeout);
    }

    /// <summary>
    /// POSTs the weapon record <paramref name="bodyJson"/> to "/api/data/buygun" with the headers "uuid" and
    /// "path" and the signed-in user's token. The service charges the price and adds the weapon in one step.
    /// Returns the answer's status and text: 200 on success; status 0 when no answer came (unreachable,
    /// timed out, or nobody signed in). Never throws for those; the completion runs on a thread-pool thread.
    /// </summary>
    public async Task<(int StatusCode, string Text)> PostBuyGunAsync(string uuid, string path, string bodyJson, CancellationToken ct = default)
    {
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var token = await _auth.GetIdTokenAsync(forceRefresh: attempt > 0, ct);
                var (status, text) = await _http.SendRawAsync(() =>
                {
                    var req = new HttpRequestMessage(HttpMethod.Post, _http.Url("/api/data/buygun"))
                    {
                        Content = new StringContent(bodyJson, Encoding.UTF8),
                    };
                    req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
                    req.Headers.Authorization = new("Bearer", token);
                    req.Headers.TryAddWithoutValidation("uuid", uuid);
                    req.Headers.TryAddWithoutValidation("path", path);
                    return req;
                }, ct);
                if (status == 401 && attempt == 0) continue;
                return (status, text);
            }
        }
        catch (CloudException e) when (e.StatusCode == 0)
        {
            return (0, e.Message);
        }
        catch (CloudException e)
        {
            return (e.StatusCode, e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
