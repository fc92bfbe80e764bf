using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fablewick.Script.Reader;

/// <summary>
/// "CHARACTER" and "ILLUST" hold one object in a script file while the line keeps a list;
/// this reads the one object straight into a one-element list without building a node tree.
/// </summary>
public sealed class VNSingleObjectListConverter<T> : JsonConverter<List<T>> where T : class
{
    // The element mapping, looked up once per options instance (the compiled context's).
    private JsonSerializerOptions? m_Options;
    private System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>? m_Info;

    private System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> Info(JsonSerializerOptions options)
    {
        if (!ReferenceEquals(m_Options, options) || m_Info is null)
        {
            m_Info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
            m_Options = options;
        }
        return m_Info;
    }

    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return new List<T>();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"must be one object, not {Describe(reader.TokenType)}");
        var item = JsonSerializer.Deserialize(ref reader, Info(options));
        var list = new List<T>(1);
        if (item is not null) list.Add(item);
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        // Written back in the file's own form: one object (the first), or nothing.
        if (value.Count == 0) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, value[0], Info(options));
    }

    internal static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        _ => t.ToString(),
    };
}
