/*
 * Checks a changed part of a player's node against a tree of shapes that declares each permitted
 * member, its type and its range. A path is first walked down that tree to find the shape that
 * governs it, then the value stored there is compared with the shape recursively. Both steps stop
 * at the first mismatch by throwing a bad-request error, and both use the same key test, so a map
 * key is judged alike in a path and in a value. Ids are looked up in the game catalog when there
 * is one. The floor of a number comes from the same declaration, so limits are stated in one
 * place.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bulwark.Cloud.Http;
using Bulwark.Cloud.Tree;

namespace Bulwark.Cloud.Rules;

/// <summary>
/// What a player may store in their own node. Beside the access rule (only "userdata/&lt;own uid&gt;" and below),
/// every write, update and increment is checked here against the declared shape of the player record.
/// </summary>
internal abstract class NodeRules
{
    /// <summary>Checks the value now at <paramref name="path"/> (inside the node); throws a 400 when it breaks a rule.</summary>
    public abstract void Check(JsonNode? doc, string[] path);

    /// <summary>The smallest value the number at the path may hold, if the rules give one.</summary>
    public abstract long? FloorOf(string[] path);

    /// <summary>No rules beyond the tree's own (keys, depth, size): for tests of the tree itself.</summary>
    public static readonly NodeRules Open = new OpenRules();

    /// <summary>
    /// Holds no state, so the one shared instance can serve any number of callers; a null floor
    /// means the number has no lower limit.
    /// </summary>
    private sealed class OpenRules : NodeRules
    {
        public override void Check(JsonNode? doc, string[] path) { }
        public override long? FloorOf(string[] path) => null;
    }
}

/// <summary>The player record of the game: every member, its type and its range, declared once.</summary>
internal sealed class PlayerNodeRules(IGameCatalog? catalog) : NodeRules
{
    public const int MaxLevel = 50, MaxGunLevel = 5;

    /// <summary>
    /// Member names are matched exactly, and one that is not declared here is refused, so a new
    /// field must be added here before it can be stored. No member is required. In a weapons map,
    /// "K_3" with level 5 passes the range and level 6 fails it.
    /// </summary>
    private readonly Shape _root = Record(
        ("playerInfo", Record(
            ("username", Text(128)),
            ("email", Text(254)),
            ("exp", Count()),
            ("level", Whole(1, MaxLevel)),
            ("idCurrentHead", Id(IdKind.Skin)),
            ("idCurrentColorSkin", Id(IdKind.Skin)),
            ("slot_1", GunKeyText()),
            ("slot_2", GunKeyText()),
            ("loginTime", List(Text(64))))),
        ("playerInventory", Record(
            ("cash", Count()),
            ("gold", Count()),
            ("weapons", Map(IdKind.Gun, Record(("idGun", Id(IdKind.Gun)), ("level", Whole(1, MaxGunLevel))))),
            ("grenade", Count()),
            ("heal", Count()))),
        ("missions", Map(IdKind.AnyMission, Record(
            ("id", Id(IdKind.AnyMission)),
            ("mainStar", Count()),
            ("idExtra", Id(IdKind.ExtraMission, orZero: true)),
            ("extraStar", Count()),
            ("chapter", Count()),
            ("mainQuests", Map(IdKind.None, Quest())),
            ("extraQuests", Map(IdKind.None, Quest()))))),
        ("currentChapter", Count()),
        ("currentMission", Id(IdKind.AnyMission, orZero: true)),
        ("currentExtraMission", Id(IdKind.ExtraMission, orZero: true)),
        ("tutorials", Map(IdKind.None, Record(("id", Count()), ("status", Whole(0, 1))))),
        ("statusAllTutorial", Whole(0, 1)),
        ("currentTutorial", Count()),
        ("CountDownData", Map(IdKind.None, Record(("id", Count()), ("time", Whole(int.MinValue, int.MaxValue))))),
        ("achievements", Map(IdKind.Achievement, Record(("id", Id(IdKind.Achievement)), ("status", Whole(0, 1))))),
        ("numberKill", Count()),
        ("numberHeadShot", Count()));

    private static Shape Quest() => Record(("id", Count()), ("status", Whole(0, 1)));

    /// <summary>
    /// Looks only at the value at the path and what lies below it, so siblings stored elsewhere in
    /// the node cannot make a small write fail.
    /// </summary>
    public override void Check(JsonNode? doc, string[] path)
    {
        // This comes before the shape lookup because that lookup throws for undeclared paths; in
        // the other order, an old unknown member could not be deleted.
        var value = JsonTree.Get(doc, path);
        // removing is always allowed, also of what was stored before these rules existed
        if (value is null) return;
        var shape = ShapeAt(path);
        CheckValue(shape, value, path.Length == 0 ? "the player's node" : TreePath.Join(path));
    }

    /// <summary>
    /// Throws like a check does when the path is not declared; null means the path is declared but
    /// holds something other than a number. For playerInfo/level the result is 1, for
    /// playerInventory/cash 0.
    /// </summary>
    public override long? FloorOf(string[] path) => ShapeAt(path) is WholeShape w ? w.Min : null;

    /// <summary>
    /// Descends one shape per segment, and an empty path yields the root record. For
    /// playerInventory/weapons/K_3/level it goes record, map, weapon record, then the whole number
    /// 1 to 5, provided gun 3 is known.
    /// </summary>
    private Shape ShapeAt(string[] path)
    {
        var shape = _root;
        for (var i = 0; i < path.Length; i++)
        {
            var seg = path[i];
            // Includes the current segment, so an error names the exact place where the path left
            // the declaration.
            var where = TreePath.Join(path.Take(i + 1));
            shape = shape switch
            {
                RecordShape r => r.Members.TryGetValue(seg, out var m) ? m
                    : throw ApiException.BadRequest("UNKNOWN_FIELD", $"{where} is not part of the player's data"),
                MapShape m => KnownKey(m.Keys, seg) ? m.Values
                    : throw ApiException.BadRequest("UNKNOWN_ID", $"{where}: {seg} is not a known {Describe(m.Keys)} key (K_<id>)"),
                ListShape l => int.TryParse(seg, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? l.Items
                    : throw ApiException.BadRequest("UNKNOWN_FIELD", $"{where}: a list is indexed by number"),
                _ => throw ApiException.BadRequest("UNKNOWN_FIELD", $"{TreePath.Join(path.Take(i))} holds a single value, nothing below it"),
            };
        }
        return shape;
    }

    /// <summary>
    /// Recursion follows the declared shapes, so it goes no deeper than they do, however deeply the
    /// JSON is nested. The switch has no default: a new kind of shape needs its own case here, or
    /// its values pass unchecked.
    /// </summary>
    private void CheckValue(Shape shape, JsonNode? value, string where)
    {
        if (value is null) return; // null removes; nothing is required to be present
        switch (shape)
        {
            case RecordShape r:
                if (value is not JsonObject ro) throw Invalid(where, "must be a record (a JSON object)");
                foreach (var (k, v) in ro)
                {
                    if (!r.Members.TryGetValue(k, out var m)) throw ApiException.BadRequest("UNKNOWN_FIELD", $"{where}/{k} is not part of the player's data");
                    CheckValue(m, v, where + "/" + k);
                }
                break;
            case MapShape m:
                if (value is not JsonObject mo) throw Invalid(where, "must be a map (a JSON object of K_<id> keys)");
                foreach (var (k, v) in mo)
                {
                    if (!KnownKey(m.Keys, k)) throw ApiException.BadRequest("UNKNOWN_ID", $"{where}: {k} is not a known {Describe(m.Keys)} key (K_<id>)");
                    CheckValue(m.Values, v, where + "/" + k);
                }
                break;
            case ListShape l:
                if (value is not JsonArray arr) throw Invalid(where, "must be a list");
                // List items may be null, and those are skipped like any other null value.
                for (var i = 0; i < arr.Count; i++) CheckValue(l.Items, arr[i], where + "/" + i.ToString(CultureInfo.InvariantCulture));
                break;
            case WholeShape w:
                if (!TryWhole(value, out var n) || n < w.Min || n > w.Max) throw Invalid(where, $"must be a whole number from {w.Min} to {w.Max}");
                // The range test above has already run, and shapes with an id kind are built with
                // the range 0 to int.MaxValue, so the cast to int loses nothing. Where zero is
                // allowed it skips the lookup: currentMission 0 passes, while idCurrentHead 0 must
                // be a known skin.
                if (w.Kind != IdKind.None && !(w.OrZero && n == 0) && !Known(w.Kind, (int)n))
                    throw ApiException.BadRequest("UNKNOWN_ID", $"{where}: {n} is not a known {Describe(w.Kind)} id");
                break;
            case TextShape t:
                if (value is not JsonValue tv || !tv.TryGetValue<string>(out var s)) throw Invalid(where, "must be a text");
                // Length counts UTF-16 units, so a character outside the basic plane, such as most
                // emoji, counts as two.
                if (s.Length > t.MaxLength) throw Invalid(where, $"must be at most {t.MaxLength} characters");
                if (t.GunKey && !KnownKey(IdKind.Gun, s)) throw ApiException.BadRequest("UNKNOWN_ID", $"{where}: {s} is not a known gun key (K_<id>)");
                break;
        }
    }

    private static bool TryWhole(JsonNode value, out long n) => JsonTree.TryWhole(value, out n);

    /// <summary>
    /// Accepts "K_" in capitals followed by digits that fit an int: "K_12" gives 12, while "k_12",
    /// "K_", "K_-1" and "K_2147483648" are refused. For kind None the form alone is enough, with no
    /// lookup.
    /// </summary>
    private bool KnownKey(IdKind kind, string key)
    {
        if (!key.StartsWith("K_", StringComparison.Ordinal) || !int.TryParse(key.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return false;
        return kind == IdKind.None || Known(kind, id);
    }

    // without the game's tables only types and ranges are checked
    private bool Known(IdKind kind, int id) => catalog is null || kind switch
    {
        IdKind.Gun => catalog.IsGun(id),
        IdKind.Skin => catalog.IsSkin(id),
        IdKind.AnyMission => catalog.IsMission(id) || catalog.IsExtraMission(id),
        IdKind.ExtraMission => catalog.IsExtraMission(id),
        IdKind.Achievement => catalog.IsAchievement(id),
        _ => true,
    };

    private static string Describe(IdKind kind) => kind switch
    {
        IdKind.Gun => "gun",
        IdKind.Skin => "head or skin",
        IdKind.AnyMission => "mission",
        IdKind.ExtraMission => "extra mission",
        IdKind.Achievement => "achievement",
        _ => "",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves and the
    /// compiler knows the pattern variables are assigned afterwards.
    /// </summary>
    private static ApiException Invalid(string where, string what) => ApiException.BadRequest("INVALID_VALUE", $"{where} {what}");

    // ---- the shapes ----

    private enum IdKind { None, Gun, Skin, AnyMission, ExtraMission, Achievement }

    /// <summary>
    /// Path lookup and value check each switch over these kinds, so a new one has to be handled in
    /// both.
    /// </summary>
    private abstract record Shape;
    private sealed record RecordShape(Dictionary<string, Shape> Members) : Shape;
    private sealed record MapShape(IdKind Keys, Shape Values) : Shape;
    private sealed record ListShape(Shape Items) : Shape;
    private sealed record WholeShape(long Min, long Max, IdKind Kind, bool OrZero) : Shape;
    private sealed record TextShape(int MaxLength, bool GunKey) : Shape;

    /// <summary>
    /// A name declared twice in one record throws while the rules object is being constructed, not
    /// at a later write.
    /// </summary>
    private static Shape Record(params (string name, Shape shape)[] members) => new RecordShape(members.ToDictionary(m => m.name, m => m.shape, StringComparer.Ordinal));
    private static Shape Map(IdKind keys, Shape values) => new MapShape(keys, values);
    private static Shape List(Shape items) => new ListShape(items);
    /// <summary>Counts and currencies: never below 0, within 32 bits.</summary>
    private static Shape Count() => new WholeShape(0, int.MaxValue, IdKind.None, false);
    private static Shape Whole(long min, long max) => new WholeShape(min, max, IdKind.None, false);
    private static Shape Id(IdKind kind, bool orZero = false) => new WholeShape(0, int.MaxValue, kind, orZero);
    private static Shape Text(int maxLength) => new TextShape(maxLength, false);
    /// <summary>
    /// The longest valid key, "K_" plus ten digits, has 12 characters and fits within the 16.
    /// </summary>
    private static Shape GunKeyText() => new TextShape(16, true);
}
