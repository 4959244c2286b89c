/*
 * Reads and writes table records as JSON by their fields instead of their properties. Fields finds
 * a type's columns and caches them; UseFields gives that list to the serializer, and MRDataTable
 * uses the same list for its CSV columns, so both forms agree on names and order. Options joins
 * this with the enumeration converter and serves Serialize, Deserialize and the row import.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Bulwark.Tables;

/// <summary>
/// The JSON form of table records: every instance field, public or private, by name in declaration order;
/// enumerations as their numbers; numbers may arrive as strings (the import writes every cell as a string).
/// </summary>
public static class ConfigJson
{
    /// <summary>
    /// The cached array itself is handed out to callers, so they must only read it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseFields } },
        };
        // An import writes an enumeration cell as a string of digits such as "2"; this converter
        // takes that form and plain numbers alike.
        options.Converters.Add(new NumericEnumConverterFactory());
        // Needs the resolver set above. From here on a change to the shared options throws instead
        // of altering every table.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The record type's columns: its instance fields, public and private, in declaration order.</summary>
    public static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, t => t
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => !f.Name.Contains('<'))
        .OrderBy(f => f.MetadataToken)
        .ToArray());

    private static void UseFields(JsonTypeInfo info)
    {
        // Only object types have a property list to replace; lists and single values pass
        // unchanged.
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // Drops the properties found by default, so that only fields are read and written.
        info.Properties.Clear();
        foreach (FieldInfo field in Fields(info.Type))
        {
            JsonPropertyInfo property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            FieldInfo f = field;
            // Reflection reaches private fields too, which is how they take part in both
            // directions.
            property.Get = obj => f.GetValue(obj);
            property.Set = (obj, value) => f.SetValue(obj, value);
            info.Properties.Add(property);
        }
    }

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads an enumeration from its number, written as a JSON number or as a string of digits.</summary>
    private sealed class NumericEnumConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(NumericEnumConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class NumericEnumConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        /// <summary>
        /// A JsonException leaves here without a path; the serializer fills it in, and the table
        /// import reads the column name from it.
        /// </summary>
        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            long number;
            if (reader.TokenType == JsonTokenType.Number)
            {
                // A fraction such as 1.5 or a number beyond 64 bits is refused here.
                if (!reader.TryGetInt64(out number)) throw new JsonException($"not a {typeof(TEnum).Name} number");
            }
            else if (reader.TokenType == JsonTokenType.String)
            {
                string text = reader.GetString() ?? string.Empty;
                // Accepts a leading sign and digits only: "3" passes, while "", " 3" and a
                // member's name fail.
                if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
                        System.Globalization.CultureInfo.InvariantCulture, out number))
                    throw new JsonException($"\"{text}\" is not a {typeof(TEnum).Name} number");
            }
            else
            {
                throw new JsonException($"not a {typeof(TEnum).Name} number");
            }
            // The number need not belong to a named member: 9 is kept as 9 and written back as 9.
            return (TEnum)Enum.ToObject(typeof(TEnum), number);
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
