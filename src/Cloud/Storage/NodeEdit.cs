using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud.Storage;

/// <summary>
/// One change to a player's node in memory: it records which paths were written (for the rules and the
/// streams), which stored parts they fall in (for the save), and how to undo it.
/// </summary>
internal sealed class NodeEdit(JsonNode? doc)
{
    /// <summary>The dirty-part key that stands for the whole node.</summary>
    public static readonly (string, string) WholeNode = ("\0", "\0");

    private readonly List<(string[] part, JsonNode? before)> _undo = [];
    private readonly HashSet<(string, string)> _saved = [];

    public JsonNode? Doc { get; private set; } = doc;
    public List<string[]> Touched { get; } = [];
    public HashSet<(string member, string child)> Dirty { get; } = [];

    public JsonNode? Get(ReadOnlySpan<string> path) => JsonTree.Get(Doc, path);

    public void Set(string[] path, JsonNode? value)
    {
        Remember(path);
        Doc = JsonTree.Set(Doc, path, value);
        Touched.Add(path);
    }

    /// <summary>Writes each member of <paramref name="children"/> below the path; a member name may be a relative path.</summary>
    public void Update(string[] path, IReadOnlyList<KeyValuePair<string, JsonNode?>> children, CloudOptions o)
    {
        foreach (var (key, placed) in children)
        {
            // placed already by an earlier try of the same change (undone): a copy goes in
            var value = placed?.Parent is null ? placed : placed.DeepClone();
            var rel = TreePath.Parse(key, o);
            if (rel.Length == 0) throw ApiException.BadRequest("BAD_PATH", "update member names must not be empty");
            string[] full = [.. path, .. rel];
            if (full.Length > o.MaxPathDepth) throw ApiException.BadRequest("PATH_TOO_DEEP", $"path has more than {o.MaxPathDepth} segments");
            Set(full, value);
        }
    }

    /// <summary>
    /// Adds <paramref name="delta"/> to the number at the path (a missing value counts as 0). With a
    /// <paramref name="floor"/>, a result below it is refused with 409 BELOW_FLOOR and nothing changes.
    /// </summary>
    public JsonNode Increment(string[] path, JsonValue delta, long? floor)
    {
        var current = Get(path);
        var next = JsonTree.Add(current, delta);
        if (floor is { } f && JsonTree.Compare(next, f) < 0)
            throw new ApiException(409, "BELOW_FLOOR",
                $"the value is {JsonTree.ToJson(current)}; adding {delta.ToJsonString()} would take it below {f}");
        Set(path, next.DeepClone());
        return next;
    }

    /// <summary>Puts the node back as it was before this edit; returns it.</summary>
    public JsonNode? Undo()
    {
        for (var i = _undo.Count - 1; i >= 0; i--)
        {
            var (part, before) = _undo[i];
            Doc = part.Length == 0 ? before : JsonTree.Set(Doc, part, before);
        }
        _undo.Clear();
        return Doc;
    }

    // Keeps a copy of the stored part that the path falls in, the first time it is written.
    private void Remember(string[] path)
    {
        string[] part;
        (string, string) key;
        if (path.Length == 0) { part = []; key = WholeNode; }
        else if (path.Length == 1 || Get([path[0]]) is not JsonObject) { part = [path[0]]; key = (path[0], ""); }
        else { part = [path[0], path[1]]; key = (path[0], path[1]); }
        Dirty.Add(key);
        if (!_saved.Add(key)) return;
        _undo.Add((part, Get(part)?.DeepClone()));
    }
}
