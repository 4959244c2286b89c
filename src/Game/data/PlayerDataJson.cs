using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Bulwark.Game;

/// <summary>
/// The JSON form of the saved-data tree: records are objects of their fields by name in declaration order,
/// maps are objects, lists are arrays, enumerations are numbers, absent values are null.
/// </summary>
public static class PlayerDataJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 32,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses a JSON text; throws <see cref="JsonException"/> when it is not one.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static bool TryDeserialize<T>(string? json, out T? value, out string? error)
    {
        value = default;
        error = null;
        if (json is null) { error = "no text"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            if (value is null) { error = "the text is null"; return false; }
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}

/// <summary>
/// Walks the tree along slash-separated paths of field names (exact case). A segment under a map names one
/// of its keys. A segment that names no field is a programming error and throws.
/// </summary>
public static class DataTree
{
    static readonly ConcurrentDictionary<(Type, string), FieldInfo?> Fields = new();

    public static object? Read(object root, string path)
    {
        object? current = root;
        foreach (string segment in Split(path))
        {
            if (current is null) return null;
            current = Get(current, segment);
        }
        return current;
    }

    /// <summary>Sets the value at the path; absent records and maps on the way are created.</summary>
    public static void Write(object root, string path, object? value)
    {
        var segments = Split(path);
        object holder = root;
        for (int i = 0; i < segments.Length - 1; i++) holder = GetOrCreate(holder, segments[i]);
        Set(holder, segments[^1], value);
    }

    /// <summary>The map at the path; with <paramref name="create"/> an absent map is made and stored.</summary>
    public static IDictionary? Map(object root, string path, bool create)
    {
        if (!create) return Read(root, path) as IDictionary ?? CheckMap(root, path);
        var segments = Split(path);
        object holder = root;
        for (int i = 0; i < segments.Length; i++) holder = GetOrCreate(holder, segments[i]);
        return holder as IDictionary ?? throw new ArgumentException($"'{path}' is not a map", nameof(path));
    }

    static IDictionary? CheckMap(object root, string path)
    {
        // an absent map reads as nothing; a path to a non-map is a programming error
        var segments = Split(path);
        object? holder = root;
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (holder is null) return null;
            holder = Get(holder, segments[i]);
        }
        if (holder is null || holder is IDictionary) return null;
        var field = Field(holder.GetType(), segments[^1]);
        if (!typeof(IDictionary).IsAssignableFrom(field.FieldType)) throw new ArgumentException($"'{path}' is not a map", nameof(path));
        return null;
    }

    static string[] Split(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("empty data path", nameof(path));
        var segments = path.Split('/');
        foreach (var s in segments) if (s.Length == 0) throw new ArgumentException($"data path '{path}' has an empty segment", nameof(path));
        return segments;
    }

    static object? Get(object holder, string segment)
    {
        if (holder is IDictionary map) return map.Contains(segment) ? map[segment] : null;
        return Field(holder.GetType(), segment).GetValue(holder);
    }

    static object GetOrCreate(object holder, string segment)
    {
        var existing = Get(holder, segment);
        if (existing is not null) return existing;
        Type type = holder is IDictionary map ? MapValueType(map) : Field(holder.GetType(), segment).FieldType;
        if (type.IsValueType || type == typeof(string)) throw new ArgumentException($"'{segment}' holds no record", nameof(segment));
        var created = Activator.CreateInstance(type)!;
        Set(holder, segment, created);
        return created;
    }

    static void Set(object holder, string segment, object? value)
    {
        if (holder is IDictionary map)
        {
            Type valueType = MapValueType(map);
            if (value is null ? valueType.IsValueType : !valueType.IsInstanceOfType(value))
                throw new ArgumentException($"map entry '{segment}' takes {valueType.Name}, not {value?.GetType().Name ?? "null"}");
            map[segment] = value;
            return;
        }
        var field = Field(holder.GetType(), segment);
        if (value is null ? field.FieldType.IsValueType : !field.FieldType.IsInstanceOfType(value))
            throw new ArgumentException($"{holder.GetType().Name}.{segment} takes {field.FieldType.Name}, not {value?.GetType().Name ?? "null"}");
        field.SetValue(holder, value);
    }

    static Type MapValueType(IDictionary map)
    {
        var args = map.GetType().GetGenericArguments();
        return args.Length == 2 ? args[1] : typeof(object);
    }

    static FieldInfo Field(Type type, string name) =>
        Fields.GetOrAdd((type, name), static k => k.Item1.GetField(k.Item2, BindingFlags.Instance | BindingFlags.Public))
        ?? throw new ArgumentException($"{type.Name} has no field '{name}'");
}
