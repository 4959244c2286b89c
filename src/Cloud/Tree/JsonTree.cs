using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;

namespace Bulwark.Cloud.Tree;

/// <summary>
/// Path operations on one player's document. A JSON null anywhere counts as no value; writing null removes.
/// Missing or non-object parents are replaced by objects on write, as a realtime tree does.
/// </summary>
internal static class JsonTree
{
    public static JsonNode? Get(JsonNode? doc, ReadOnlySpan<string> path)
    {
        var cur = doc;
        foreach (var seg in path)
        {
            cur = cur switch
            {
                JsonObject o => o.TryGetPropertyValue(seg, out var v) ? v : null,
                JsonArray a when int.TryParse(seg, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count => a[i],
                _ => null,
            };
            if (cur is null) return null;
        }
        return cur;
    }

    /// <summary>Returns the new document (null when the whole document is gone).</summary>
    public static JsonNode? Set(JsonNode? doc, ReadOnlySpan<string> path, JsonNode? value)
    {
        if (path.Length == 0) return value;
        if (value is null)
        {
            // Removing something that is not there changes nothing.
            var parent = Get(doc, path[..^1]);
            switch (parent)
            {
                case JsonObject po: po.Remove(path[^1]); break;
                case JsonArray pa when int.TryParse(path[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < pa.Count:
                    pa[i] = null; break;
            }
            return doc;
        }
        if (doc is not (JsonObject or JsonArray)) doc = new JsonObject();
        var cur = doc;
        for (var i = 0; i < path.Length; i++)
        {
            var seg = path[i];
            var last = i == path.Length - 1;
            JsonNode? next = last ? value : null;
            if (cur is JsonArray arr && int.TryParse(seg, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) && idx <= arr.Count)
            {
                if (!last) next = idx < arr.Count && arr[idx] is JsonObject or JsonArray ? arr[idx] : new JsonObject();
                if (idx == arr.Count) arr.Add(next);
                else if (!ReferenceEquals(arr[idx], next)) arr[idx] = next;
                cur = next!;
                continue;
            }
            if (cur is JsonArray) // an array key that is no index: the array becomes an object
            {
                var replaced = ToObject((JsonArray)cur);
                ReplaceInParent(doc, path[..i], replaced, ref doc);
                cur = replaced;
            }
            var obj = (JsonObject)cur;
            if (!last) next = obj.TryGetPropertyValue(seg, out var existing) && existing is JsonObject or JsonArray ? existing : new JsonObject();
            if (!obj.TryGetPropertyValue(seg, out var old) || !ReferenceEquals(old, next)) obj[seg] = next;
            cur = next!;
        }
        return doc;
    }

    /// <summary>Adds <paramref name="delta"/> to the number at the path (a missing value counts as 0).</summary>
    public static JsonNode? Increment(JsonNode? doc, ReadOnlySpan<string> path, JsonValue delta, out JsonNode result)
    {
        var sum = Add(Get(doc, path), delta);
        result = sum;
        return Set(doc, path, sum.DeepClone());
    }

    /// <summary>The sum of a stored number (null counts as 0) and a delta; whole numbers stay whole.</summary>
    public static JsonValue Add(JsonNode? current, JsonValue delta)
    {
        if (current is not null && (current is not JsonValue cv || cv.GetValueKind() != JsonValueKind.Number))
            throw new ApiException(409, "NOT_A_NUMBER", "the value at this path is not a number");
        long cl = 0;
        if ((current is null || TryWhole(current, out cl)) && TryWhole(delta, out var dl))
        {
            try { return JsonValue.Create(checked(cl + dl)); }
            catch (OverflowException) { throw new ApiException(409, "NUMBER_OVERFLOW", "the sum does not fit in a 64-bit integer"); }
        }
        var dd = ToDouble(delta);
        if (!double.IsFinite(dd)) throw ApiException.BadRequest("NOT_A_NUMBER", "the delta is not a finite number");
        var cd = current is null ? 0.0 : ToDouble((JsonValue)current);
        var r = cd + dd;
        if (!double.IsFinite(r)) throw new ApiException(409, "NUMBER_OVERFLOW", "the sum is not a finite number");
        return JsonValue.Create(r);
    }

    /// <summary>A whole number, whether parsed from text or built in memory (as an int or a long).</summary>
    public static bool TryWhole(JsonNode? node, out long n)
    {
        n = 0;
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out n)) return true;
        if (v.TryGetValue<int>(out var i)) { n = i; return true; }
        return false;
    }

    /// <summary>Compares a number node with a whole number.</summary>
    public static int Compare(JsonValue value, long other) =>
        TryWhole(value, out var l) ? l.CompareTo(other) : ToDouble(value).CompareTo(other);

    private static double ToDouble(JsonValue v) =>
        v.TryGetValue<double>(out var d) ? d
        : v.TryGetValue<long>(out var l) ? l
        : v.TryGetValue<int>(out var i) ? i
        : double.Parse(v.ToJsonString(), CultureInfo.InvariantCulture);

    public static string ToJson(JsonNode? node) => node?.ToJsonString() ?? "null";

    private static JsonObject ToObject(JsonArray arr)
    {
        var items = arr.ToList();
        arr.Clear();
        var obj = new JsonObject();
        for (var i = 0; i < items.Count; i++)
            if (items[i] is not null) obj[i.ToString(CultureInfo.InvariantCulture)] = items[i];
        return obj;
    }

    private static void ReplaceInParent(JsonNode? root, ReadOnlySpan<string> pathToNode, JsonNode replacement, ref JsonNode? newRoot)
    {
        if (pathToNode.Length == 0) { newRoot = replacement; return; }
        var parent = Get(root, pathToNode[..^1]);
        var key = pathToNode[^1];
        switch (parent)
        {
            case JsonObject po: po[key] = replacement; break;
            case JsonArray pa: pa[int.Parse(key, CultureInfo.InvariantCulture)] = replacement; break;
        }
    }
}
