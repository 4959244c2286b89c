/*
 * Wraps request handling so that exceptions become JSON error answers, and supplies the handlers
 * with checked body text and JSON. Handle runs the next step and maps each kind of exception to a
 * status and code. ReadBodyAsync and ParseJson are used in that order: the first bounds the size
 * and the encoding, the second the nesting, duplicate names and broken text. Both refuse by
 * throwing ApiException, so they rely on Handle sitting further out in the pipeline.
 */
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
            // Does nothing when the response has already started, as with an open event stream,
            // because its status can no longer change.
            await ApiException.WriteAsync(ctx, e.Status, e.Code, e.Message, e.RetryAfter);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            await ApiException.WriteAsync(ctx, 413, "BODY_TOO_LARGE", "request body is too large");
        }
        catch (BadHttpRequestException e)
        {
            await ApiException.WriteAsync(ctx, e.StatusCode, "BAD_REQUEST", "malformed request");
        }
        catch (Npgsql.NpgsqlException e) when (e is not Npgsql.PostgresException || e is Npgsql.PostgresException { SqlState: "57P01" or "57P03" or "53300" })
        {
            // the shared database is unreachable, restarting or out of connections: the client may try again
            log.LogWarning("{Method} {Path}: database unavailable: {Message}", ctx.Request.Method, ctx.Request.Path.ToUriComponent(), e.Message);
            await ApiException.WriteAsync(ctx, 503, "DATABASE_UNAVAILABLE", "the database is not answering; try again shortly", TimeSpan.FromSeconds(1));
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // client went away
        }
        catch (Exception e)
        {
            // Type and message go to the log only; the client gets a fixed text, as the message
            // may hold internal details.
            log.LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path.ToUriComponent(), e.GetType().Name, e.Message);
            await ApiException.WriteAsync(ctx, 500, "INTERNAL", "internal error");
        }
        // Reached after a handled exception as well, so refusals are logged with the status they
        // were given.
        if (logRequests)
            // the escaped form, so a crafted path cannot forge log lines
            log.LogInformation("{Method} {Path} -> {Status} in {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.ToUriComponent(),
                ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Reads the whole body as UTF-8 within the size limit.</summary>
    public static async Task<string> ReadBodyAsync(HttpContext ctx, int maxBytes)
    {
        // Turns away a declared oversize before reading anything. A body sent without a length
        // gives null here, the comparison is false, and the count in the loop decides.
        if (ctx.Request.ContentLength > maxBytes)
            throw new ApiException(413, "BODY_TOO_LARGE", $"request body is larger than {maxBytes} bytes");
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit can be changed only until reading starts, after which the feature
        // is read-only.
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = maxBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            // Checked before the chunk is stored: with a limit of 262144, 262000 bytes held and
            // 200 more read make 262200, which is refused. The buffer thus stays within the limit.
            if (buffer.Length + n > maxBytes)
                throw new ApiException(413, "BODY_TOO_LARGE", $"request body is larger than {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            // The second argument makes bad bytes throw instead of turning into replacement
            // characters. GetBuffer avoids a copy but may be longer than the content, hence the
            // explicit length.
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
        JsonNode? node;
        try
        {
            // A repeated name such as {"a":1,"a":2} is refused here as a JsonException, so no
            // later code has to choose between the two values.
            node = JsonNode.Parse(text, null, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest("INVALID_JSON", "body is not valid JSON: " + Short(e.Message));
        }
        // an escape such as "\ud800" parses but names no character: nothing could store or send it again
        try { CheckTexts(node); }
        catch (InvalidOperationException) { throw ApiException.BadRequest("INVALID_JSON", "body holds a text with a lone surrogate escape"); }
        catch (ArgumentException) { throw ApiException.BadRequest("INVALID_JSON", "body holds a text with a lone surrogate escape"); }
        return node;
    }

    /// <summary>
    /// Visits names and texts at all levels. The recursion is bounded by the depth limit the parser
    /// has already enforced.
    /// </summary>
    private static void CheckTexts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (k, v) in obj)
                {
                    CheckText(k);
                    CheckTexts(v);
                }
                break;
            case JsonArray arr:
                foreach (var v in arr) CheckTexts(v);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                // GetValue may itself throw InvalidOperationException on a bad escape, the same
                // type that CheckText throws, and ParseJson catches it.
                CheckText(v.GetValue<string>());
                break;
        }
    }

    private static void CheckText(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            // A high surrogate followed by a low one is a valid pair, and both are skipped. A high
            // one at the end of the text, or a low one on its own, reaches the throw below.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) throw new InvalidOperationException("lone surrogate");
        }
    }

    private static string Short(string s) => s.Length <= 160 ? s : s[..160];
}
