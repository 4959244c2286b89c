using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Bulwark.Cloud.Http;

internal static class RequestPipeline
{
    /// <summary>
    /// Turns refusals into JSON errors and logs one line per request. The line holds the method, the path and
    /// the outcome only: headers (Authorization), query strings and bodies (passwords, tokens) never reach the log.
    /// </summary>
    public static async Task Handle(HttpContext ctx, RequestDelegate next, ILogger log, bool logRequests)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        catch (ApiException e)
        {
            await ApiException.WriteAsync(ctx, e.Status, e.Code, e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            await ApiException.WriteAsync(ctx, 413, "BODY_TOO_LARGE", "request body is too large");
        }
        catch (BadHttpRequestException e)
        {
            await ApiException.WriteAsync(ctx, e.StatusCode, "BAD_REQUEST", "malformed request");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // client went away
        }
        catch (Exception e)
        {
            log.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path.ToUriComponent(), e.GetType().Name, e.Message);
            await ApiException.WriteAsync(ctx, 500, "INTERNAL", "internal error");
        }
        if (logRequests)
            // the escaped form, so a crafted path cannot forge log lines
            log.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.ToUriComponent(),
                ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Reads the whole body as UTF-8 within the size limit.</summary>
    public static async Task<string> ReadBodyAsync(HttpContext ctx, int maxBytes)
    {
        if (ctx.Request.ContentLength > maxBytes)
            throw new ApiException(413, "BODY_TOO_LARGE", $"request body is larger than {maxBytes} bytes");
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = maxBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > maxBytes)
                throw new ApiException(413, "BODY_TOO_LARGE", $"request body is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw ApiException.BadRequest("INVALID_JSON", "body is not valid UTF-8");
        }
    }

    /// <summary>Parses a JSON value ("null" gives null) within the depth limit.</summary>
    public static JsonNode? ParseJson(string text, int maxDepth)
    {
        if (string.IsNullOrWhiteSpace(text)) throw ApiException.BadRequest("INVALID_JSON", "body is empty; send a JSON value");
        try
        {
            return JsonNode.Parse(text, null, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("INVALID_JSON", "body is not valid JSON: " + Short(e.Message));
        }
    }

    private static string Short(string s) => s.Length <= 160 ? s : s[..160];
}
