using System.Text.Json;

namespace Bulwark.Cloud.Http;

/// <summary>A refusal with a status and a stable error code; written as {"error":CODE,"message":TEXT}.</summary>
internal sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    /// <summary>Sent as Retry-After (whole seconds, at least 1) with a 429 or 503.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static ApiException BadRequest(string code, string message) => new(400, code, message);
    public static ApiException Unauthorized(string code, string message) => new(401, code, message);
    public static ApiException Forbidden(string message) => new(403, "PERMISSION_DENIED", message);

    public static async Task WriteAsync(HttpContext ctx, int status, string code, string message, TimeSpan? retryAfter = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        if (retryAfter is { } wait)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        if (status == 401) ctx.Response.Headers.WWWAuthenticate = "Bearer";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { error = code, message }, JsonDefaults.Options));
    }
}

internal static class JsonDefaults
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        // served as application/json only, so "<" and quotes need no HTML escaping
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
