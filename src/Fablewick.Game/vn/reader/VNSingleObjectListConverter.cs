using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fablewick;

/// <summary>
/// "CHARACTER" and "ILLUST" hold one object in a script file while the line keeps a list;
/// this reads the one object straight into a one-element list without building a node tree.
/// </summary>
public sealed class VNSingleObjectListConverter<T> : JsonConverter<List<T>> where T : class
{
    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
            return new List<T>();
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"must be one object, not {Describe(reader.TokenType)}");
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        var item = JsonSerializer.Deserialize(ref reader, info);
        var list = new List<T>(1);
        if (item is not null) list.Add(item);
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        // Written back in the file's own form: one object (the first), or nothing.
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        if (value.Count == 0) writer.WriteNullValue();
        else JsonSerializer.Serialize(writer, value[0], info);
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
