namespace Fablewick.Script.Reader;

/// <summary>Why a story script or table could not be read, and where.</summary>
public sealed class VNReadError
{
    public string File { get; init; } = string.Empty;
    /// <summary>INDEX of the line at fault; 0 when not known.</summary>
    public int LineIndex { get; init; }
    /// <summary>0-based element of the top-level array; -1 when not known.</summary>
    public int Element { get; init; } = -1;
    /// <summary>1-based position in the text; 0 when not known.</summary>
    public long JsonLine { get; init; }
    public long JsonColumn { get; init; }
    public string JsonPath { get; init; } = string.Empty;
    public string Message { get; init; } = string.Empty;

    public string Place
    {
        get
        {
            var parts = new List<string>();
            if (LineIndex != 0) parts.Add($"line INDEX {LineIndex}");
            if (Element >= 0) parts.Add($"element {Element + 1}");
            if (JsonPath.Length > 0 && JsonPath != "$") parts.Add(JsonPath);
            if (JsonLine > 0) parts.Add($"JSON line {JsonLine} column {JsonColumn}");
            return string.Join(", ", parts);
        }
    }

    public override string ToString()
    {
        var place = Place;
        return place.Length == 0 ? $"{File}: {Message}" : $"{File}: {place}: {Message}";
    }
}
