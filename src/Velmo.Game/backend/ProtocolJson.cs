using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmo.Contracts;

namespace Velmo.Backend;

/// <summary>
/// The backend's JSON mapping (<see cref="BackendJson"/>, the one the server uses) as the game's client writes it:
/// strings with every character outside ASCII as "?", because request bodies go out as 7-bit ASCII.
/// </summary>
internal static class ProtocolJson
{
    public static readonly JsonSerializerOptions Options = new(BackendJson.Default.Options)
    {
        Converters = { new AsciiStringConverter() },
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>The text with each character (code point) outside 7-bit ASCII replaced by "?".</summary>
    public static string ToAscii(string value)
    {
        var i = 0;
        while (i < value.Length && value[i] < 0x80)
        {
            i++;
        }
        if (i == value.Length)
        {
            return value;
        }
        var builder = new StringBuilder(value.Length);
        builder.Append(value, 0, i);
        while (i < value.Length)
        {
            var c = value[i];
            if (c < 0x80)
            {
                builder.Append(c);
                i++;
                continue;
            }
            builder.Append('?');
            i += char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]) ? 2 : 1;
        }
        return builder.ToString();
    }

    private sealed class AsciiStringConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.GetString();

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(ToAscii(value));
    }
}
