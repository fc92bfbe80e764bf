/*
 * Holds one set of JSON tables in memory and gives them out in two ways: Write puts them on disk,
 * and Read returns one table's text by its path. Both draw on the same dictionary, so an edit
 * there reaches either kind of reader. The constants repeat numbers that stand inside the JSON
 * text, so a constant and its table entry have to be changed together.
 */
namespace Fablewick.Game.Tests.Net;

/// <summary>A small set of content tables the server rules by and the client reads: two episodes, a paid choice, attendance, one mission.</summary>
public static class TestContent
{
    public const int kPROLOGUE = 1;
    public const int kFREE_CHOICE = 11;
    public const int kPAID_CHOICE = 12;
    /// <summary>
    /// Equals NEED_QTY in the PAY part of SELECT_INDEX 12. SELECT_INDEX 11 has no PAY, which makes
    /// it the free choice.
    /// </summary>
    public const int kCHOICE_PRICE = 10;
    public const int kMISSION = 7;
    public const int kMISSION_SECONDS = 600;
    public const int kATTENDANCE_GEMS = 30;

    static readonly Dictionary<string, string> s_Tables = new()
    {
        ["ITEM"] = """
            [ { "ITEM_TYPE": 1, "ITEM_CODE": 200 }, { "ITEM_TYPE": 1, "ITEM_CODE": 201 }, { "ITEM_TYPE": 1, "ITEM_CODE": 211 },
              { "ITEM_TYPE": 2, "ITEM_CODE": 3001, "CHAR_CODE": 1, "FAVOR": 5 } ]
            """,
        ["DIRECTION_SEQ"] = """
            [ { "INDEX": 1, "DIRECTION_FILE": "ep1", "TYPE": 0, "SCENE_NUMBER": { "CURRENT": 0, "NEXT": 1 } },
              { "INDEX": 2, "DIRECTION_FILE": "ep2", "TYPE": 1, "SCENE_NUMBER": { "CURRENT": 1, "NEXT": 2 } } ]
            """,
        ["SELECT"] = """
            [ { "GROUP_CODE": 1, "SELECT_INDEX": 11, "BUTTON_INDEX": 1 },
              { "GROUP_CODE": 1, "SELECT_INDEX": 12, "BUTTON_INDEX": 2, "PAY": { "NEED_INDEX": 200, "NEED_QTY": 10 } } ]
            """,
        ["ATTENDANCE"] = """
            [ { "INDEX": 1, "REWARD": [ { "ITEM_CODE": 200, "QTY": 30 } ] }, { "INDEX": 2, "REWARD": [ { "ITEM_CODE": 201, "QTY": 1 } ] } ]
            """,
        ["MISSION"] = """[ { "INDEX": 7, "REWARD": [ { "ITEM_CODE": 201, "QTY": 2, "PROB": 1 } ] } ]""",
        ["VALUE"] = """[ { "INDEX": 30005, "VALUE": 600 }, { "INDEX": 30006, "VALUE": 5 } ]""",
        ["CHARACTER"] = """[ { "INDEX": 2, "MAX_FAVOR": 100 } ]""",
        ["SHOP"] = "[]",
    };

    /// <summary>Writes the tables as Scripts/*.json under <paramref name="folder"/>.</summary>
    public static string Write(string folder)
    {
        var scripts = Path.Combine(folder, "Scripts");
        Directory.CreateDirectory(scripts);
        foreach (var (name, text) in s_Tables) File.WriteAllText(Path.Combine(scripts, name + ".json"), text);
        return folder;
    }

    /// <summary>
    /// Expects a path without extension, matched by case: "Scripts/SHOP" gives "[]", while
    /// "Scripts/SHOP.json", "SHOP" and an unlisted name give null.
    /// </summary>
    public static string? Read(string path) =>
        path.StartsWith("Scripts/", StringComparison.Ordinal) && s_Tables.TryGetValue(path["Scripts/".Length..], out var text) ? text : null;
}
