/*
 * Turns a raw path into key segments and applies one key rule to both path segments and member
 * names inside stored JSON. Parse and CheckMemberNames both go through CheckKey, which reports
 * each broken rule as a bad request with its own code. Limits come from CloudOptions.
 */
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;

namespace Bulwark.Cloud.Tree;

/// <summary>Slash-separated paths into the tree, and the rule for keys.</summary>
internal static class TreePath
{
    public const string UserRoot = "userdata";

    /// <summary>Splits and checks a path; leading and trailing slashes are ignored, "" is the root.</summary>
    public static string[] Parse(string? raw, CloudOptions o)
    {
        // Only the outer slashes go: "/a/b/" gives a and b, but "a//b" keeps an empty middle
        // segment, which CheckKey rejects.
        var trimmed = (raw ?? "").Trim('/');
        if (trimmed.Length == 0) return [];
        var segs = trimmed.Split('/');
        if (segs.Length > o.MaxPathDepth)
            throw ApiException.BadRequest("PATH_TOO_DEEP", $"path has more than {o.MaxPathDepth} segments");
        foreach (var s in segs) CheckKey(s, o, "path segment");
        return segs;
    }

    public static void CheckKey(string key, CloudOptions o, string what)
    {
        if (key.Length == 0) throw ApiException.BadRequest("BAD_PATH", $"empty {what}");
        if (key.Length > o.MaxSegmentLength)
            throw ApiException.BadRequest("KEY_TOO_LONG", $"{what} is longer than {o.MaxSegmentLength} characters");
        if (!IsValidKey(key))
            throw ApiException.BadRequest("BAD_KEY", $"{what} may hold only letters, digits, '_' and '-'");
    }

    public static bool IsValidKey(string key)
    {
        foreach (var c in key)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        // An empty key passes the loop untouched, so the length decides it.
        return key.Length > 0;
    }

    /// <summary>Checks every member name of a value about to be stored.</summary>
    public static void CheckMemberNames(JsonNode? node, CloudOptions o)
    {
        // Recurses through objects and arrays; plain values and nulls hold no names and fall
        // through.
        switch (node)
        {
            case JsonObject obj:
                foreach (var (k, v) in obj)
                {
                    CheckKey(k, o, "member name");
                    CheckMemberNames(v, o);
                }
                break;
            case JsonArray arr:
                foreach (var v in arr) CheckMemberNames(v, o);
                break;
        }
    }

    public static string Join(IEnumerable<string> segs) => string.Join('/', segs);
}
