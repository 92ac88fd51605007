using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tarvolen;

/// <summary>
/// The one JSON form of everything the game exchanges with the service: compact; record fields by their own names,
/// in declaration order; keys matched exactly, unknown keys ignored, missing keys left at their defaults;
/// floating-point numbers always with a decimal point or an exponent (8.0); date-times in ISO 8601 with the
/// fraction trimmed and the offset; texts with only the quotation mark, reverse solidus and control characters escaped.
/// </summary>
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Writes <paramref name="value"/> by its run-time type (a game record of any shape).</summary>
    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // Names are the system's own ASCII keys; values go through the text converter below.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
            Converters =
            {
                new TextConverter(),
                new SingleConverter(),
                new DoubleConverter(),
                new DateTimeConverter(),
                new DateTimeOffsetConverter(),
                new NoDataConverter(),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    // The serializer puts properties before fields and a derived type's members before its base's.
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
        {
            return;
        }

        var ordered = info.Properties
            .Select((property, index) => (property, index, key: DeclarationKey(property)))
            .OrderBy(p => p.property.Order)
            .ThenBy(p => p.key.Depth)
            .ThenBy(p => p.key.Group)
            .ThenBy(p => p.key.Token)
            .ThenBy(p => p.index)
            .Select(p => p.property)
            .ToList();
        info.Properties.Clear();
        foreach (var property in ordered)
        {
            info.Properties.Add(property);
        }
    }

    private static (int Depth, int Group, int Token) DeclarationKey(JsonPropertyInfo property)
    {
        if (property.AttributeProvider is not MemberInfo member || member.DeclaringType is not { } declaring)
        {
            return (int.MaxValue, 2, 0);
        }

        var depth = 0;
        for (var t = declaring.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        if (member is PropertyInfo p)
        {
            // An automatic property sits among the fields where its hidden field was declared.
            var backing = declaring.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return backing is null ? (depth, 1, p.MetadataToken) : (depth, 0, backing.MetadataToken);
        }

        return (depth, 0, member.MetadataToken);
    }

    private sealed class TextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString();

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteRawValue(Quote(value), skipInputValidation: true);

        public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString() ?? "";

        public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WritePropertyName(value);
    }

    internal static string Quote(string value)
    {
        var text = new StringBuilder(value.Length + 2).Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case var control when char.IsControl(control):
                    text.Append("\\u").Append(((int)control).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append(c);
                    break;
            }
        }

        return text.Append('"').ToString();
    }

    private static string WithDecimalPoint(string number, double value)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentException($"{number} cannot be written as a JSON number.", nameof(value));
        }

        return number.Contains('.') || number.Contains('E') ? number : number + ".0";
    }

    private sealed class SingleConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetSingle();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            writer.WriteRawValue(WithDecimalPoint(value.ToString("R", CultureInfo.InvariantCulture), value), skipInputValidation: true);
    }

    private sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
            writer.WriteRawValue(WithDecimalPoint(value.ToString("R", CultureInfo.InvariantCulture), value), skipInputValidation: true);
    }

    // K writes the offset of a local time, Z for UTC and nothing for a time of unspecified kind.
    private sealed class DateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDateTime();

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFK", CultureInfo.InvariantCulture));
    }

    private sealed class DateTimeOffsetConverter : JsonConverter<DateTimeOffset>
    {
        public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDateTimeOffset();

        public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz", CultureInfo.InvariantCulture));
    }

    /// <summary>Whatever the answer carries for these operations is skipped unread.</summary>
    private sealed class NoDataConverter : JsonConverter<NoData>
    {
        public override NoData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return new NoData();
        }

        public override void Write(Utf8JsonWriter writer, NoData value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
    }
}
