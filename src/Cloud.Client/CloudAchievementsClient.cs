/*
 * Reports and reads achievement progress over HTTP on behalf of the user signed in to the given
 * auth client. Each call sends an authorized request through the shared CloudHttp and parses the
 * JSON answer; one that cannot be read becomes a CloudException with code BadResponse. Nothing is
 * cached here, so every read asks the service.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bulwark.Cloud.Client;

/// <summary>Achievement progress of the signed-in user (0 to 100 per achievement id); progress never goes down.</summary>
public sealed class CloudAchievementsClient : IDisposable
{
    private readonly CloudHttp _http;
    private readonly CloudAuthClient _auth;

    public CloudAchievementsClient(string baseUrl, CloudAuthClient auth, HttpClient? http = null, TimeSpan? requestTimeout = null)
    {
        _auth = auth ?? throw new ArgumentNullException(nameof(auth));
        _http = new CloudHttp(baseUrl, http, requestTimeout);
    }

    /// <summary>Reports progress (100 = complete) and returns the stored progress, which is the highest reported so far.</summary>
    public async Task<double> ReportProgressAsync(string achievementId, double progress, CancellationToken ct = default)
    {
        // Invariant culture keeps the decimal point: 62.5 is sent as 62.5 even where the system
        // writes 62,5.
        var body = "{\"progress\":" + progress.ToString("R", CultureInfo.InvariantCulture) + "}";
        // Passed as a factory because an HttpRequestMessage can be sent only once.
        var text = await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(HttpMethod.Post, Url(achievementId))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        }, ct);
        return Progress(text);
    }

    /// <summary>Stored progress of one achievement; 0 when never reported.</summary>
    public async Task<double> GetProgressAsync(string achievementId, CancellationToken ct = default) =>
        Progress(await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(HttpMethod.Get, Url(achievementId)), ct));

    /// <summary>Every reported achievement id with its progress.</summary>
    public async Task<IReadOnlyDictionary<string, double>> GetAllAsync(CancellationToken ct = default)
    {
        var text = await _http.SendAuthorizedAsync(_auth, () => new HttpRequestMessage(HttpMethod.Get, _http.Url("/api/achievements")), ct);
        try
        {
            // A JSON null deserializes to null and is returned as an empty dictionary.
            return JsonSerializer.Deserialize<Dictionary<string, double>>(text) ?? [];
        }
        catch (JsonException e)
        {
            throw new CloudException(CloudException.BadResponse, "the achievements answer could not be read", 200, e);
        }
    }

    /// <summary>
    /// Escaping keeps an id within one path segment: "a/b" becomes "a%2Fb".
    /// </summary>
    private Uri Url(string id) => _http.Url("/api/achievements/" + Uri.EscapeDataString(id));

    /// <summary>
    /// Reads {"progress":62.5} as 62.5. A missing member raises KeyNotFoundException, and a
    /// non-object root or non-numeric value InvalidOperationException; both are wrapped below like
    /// malformed JSON.
    /// </summary>
    private static double Progress(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.GetProperty("progress").GetDouble();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new CloudException(CloudException.BadResponse, "the achievement answer could not be read", 200, e);
        }
    }

    /// <summary>
    /// The auth client belongs to the caller and stays open.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
