using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrelon.Engine;

/// <summary>
/// JSON for plain records: public fields (and properties) in declaration order. Compact form has no
/// white space at all ({"completedChallenges":[false,false,false]}); the pretty form puts one member
/// per line, indented by four spaces. A null text is written as "".
/// </summary>
public static class JsonText
{
    static readonly JsonSerializerOptions Compact = Make(false);
    static readonly JsonSerializerOptions Pretty = Make(true);

    static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        o.Converters.Add(new NullTextAsEmpty());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The record as JSON text; <paramref name="prettyPrint"/> gives one member per line.</summary>
    public static string ToJson(object? record, bool prettyPrint = false)
    {
        if (record == null) return "";
        return JsonSerializer.Serialize(record, record.GetType(), prettyPrint ? Pretty : Compact);
    }

    /// <summary>Reads a record; members missing from the text keep the record's defaults.</summary>
    /// <exception cref="FormatException">The text is not JSON for this record (the message says where).</exception>
    public static T FromJson<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, Compact) ?? throw new FormatException($"JSON text for {typeof(T).Name} is null.");
        }
        catch (JsonException ex)
        {
            throw new FormatException($"Bad JSON for {typeof(T).Name} at line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}: {ex.Message}", ex);
        }
    }

    /// <summary>Like <see cref="FromJson{T}"/> but false instead of an exception (no log line).</summary>
    public static bool TryFromJson<T>(string? json, out T? record)
    {
        record = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try { record = JsonSerializer.Deserialize<T>(json, Compact); return record != null; }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
    }

    sealed class NullTextAsEmpty : JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");
    }
}
