using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Fablewick.Content.Generate;
using Fablewick.Tables;

namespace Fablewick.Content.Lint;

/// <summary>One finding: the file, the place in it, and what is wrong.</summary>
public sealed record LintIssue(string File, string Where, string Message, bool IsError = true)
{
    public override string ToString() => $"{(IsError ? "error" : "warning")}: {File}{(Where.Length > 0 ? " " + Where : "")}: {Message}";
}

/// <summary>
/// Checks a content folder before publishing: every table reads, every episode script exists and follows
/// the script format, choices point at lines that exist, and every image, sound and text the content names
/// is there (assets are checked against a generated folder when one is given).
/// </summary>
public sealed class ContentLinter(string contentDir, Func<string, bool>? assetExists)
{
    readonly List<LintIssue> m_Issues = new();
    HashSet<int> m_ServerTexts = new();
    HashSet<int> m_LocalTexts = new();
    static readonly Regex s_Markup = new(@"\[(?:[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?|-|/?[biusc])\]");

    public IReadOnlyList<LintIssue> Issues => m_Issues;

    /// <summary>Asset names (without extension) found in a generated folder.</summary>
    public static Func<string, bool> FolderAssets(string dir) => path =>
        new[] { ".png", ".ogg", ".wav", ".mp4" }.Any(ext => File.Exists(Path.Combine(dir, path + ext)));

    /// <summary>Asset names the generators declare, so content can be checked without drawing anything.</summary>
    public static Func<string, bool> DeclaredAssets()
    {
        var names = Generator.AllJobs().SelectMany(j => j.Outputs).Select(o => Path.ChangeExtension(o, null).Replace('\\', '/')).ToHashSet();
        return names.Contains;
    }

    public IReadOnlyList<LintIssue> Run()
    {
        m_Issues.Clear();
        string scripts = Path.Combine(contentDir, "Scripts");
        if (!Directory.Exists(scripts)) { Error(scripts, "", "no Scripts folder"); return m_Issues; }
        var errors = new List<string>();
        var tables = GameTables.LoadFolder(contentDir, errors);
        foreach (var e in errors) Error("Scripts", "", e);
        m_ServerTexts = ReadTexts(Path.Combine(scripts, "STRING_SERVER.json"));
        m_LocalTexts = ReadTexts(Path.Combine(scripts, "STRING_LOCAL.json"));
        foreach (var name in new[] { GameTables.kITEM, GameTables.kSHOP, GameTables.kCHARACTER, GameTables.kVALUE, GameTables.kDIRECTION_SEQ, GameTables.kSELECT, GameTables.kATTENDANCE })
            if (!File.Exists(Path.Combine(contentDir, name + ".json"))) Error(name + ".json", "", "table is missing");

        CheckTables(tables);
        var selectGroups = tables.Selects.GroupBy(s => s.GROUP_CODE).ToDictionary(g => g.Key, g => g.ToList());
        var usedGroups = new HashSet<int>();
        foreach (var d in tables.Directions)
        {
            var file = $"Scripts/Story/{d.DIRECTION_FILE}.json";
            var path = Path.Combine(contentDir, file);
            if (!File.Exists(path)) { Error(GameTables.kDIRECTION_SEQ + ".json", $"INDEX {d.INDEX}", $"script {file} is missing"); continue; }
            CheckScript(file, path, selectGroups, usedGroups, tables);
        }
        foreach (var g in selectGroups.Keys.Where(g => !usedGroups.Contains(g)))
            Warn(GameTables.kSELECT + ".json", $"GROUP_CODE {g}", "no script line offers this choice group");
        return m_Issues;
    }

    void Error(string file, string where, string msg) => m_Issues.Add(new LintIssue(file, where, msg));
    void Warn(string file, string where, string msg) => m_Issues.Add(new LintIssue(file, where, msg, false));

    HashSet<int> ReadTexts(string path)
    {
        var set = new HashSet<int>();
        if (!File.Exists(path)) { Error(Path.GetFileName(path), "", "text table is missing"); return set; }
        try
        {
            var arr = JsonNode.Parse(File.ReadAllText(path))?.AsArray() ?? new JsonArray();
            foreach (var row in arr)
            {
                if (row is not JsonObject o || o["INDEX"] is not JsonValue v || !v.TryGetValue(out int index)) { Error(Path.GetFileName(path), "", "a row has no INDEX"); continue; }
                if (!set.Add(index)) Error(Path.GetFileName(path), $"INDEX {index}", "text number used twice");
                var script = o["SCRIPT"] as JsonObject;
                foreach (var lang in new[] { "KOREAN", "ENGLISH" })
                    if (script?[lang] is not JsonValue t || string.IsNullOrEmpty(t.GetValue<string>())) Error(Path.GetFileName(path), $"INDEX {index}", $"no {lang} text");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { Error(Path.GetFileName(path), "", "not a JSON array: " + e.Message); }
        return set;
    }

    void NeedText(string file, string where, int code, string what)
    {
        if (code != 0 && !m_ServerTexts.Contains(code)) Error(file, where, $"{what}: text {code} is not in STRING_SERVER");
    }

    void NeedAsset(string file, string where, string path)
    {
        if (assetExists == null || path.Length == 0) return;
        if (!assetExists(path)) Error(file, where, $"asset {path} does not exist");
    }

    void CheckTables(GameTables t)
    {
        var items = t.Items.Select(i => i.ITEM_CODE).ToHashSet();
        foreach (var i in t.Items) { NeedText("Scripts/ITEM.json", $"ITEM_CODE {i.ITEM_CODE}", i.ITEM_CODE, "item name"); NeedText("Scripts/ITEM.json", $"ITEM_CODE {i.ITEM_CODE}", i.ITEM_DESC, "item description"); }
        foreach (var s in t.Shop)
        {
            string w = $"INDEX {s.INDEX}";
            NeedText("Scripts/SHOP.json", w, s.INDEX, "shop row name");
            if (s.PAYMENT.ITEM_CODE != 0 && !items.Contains(s.PAYMENT.ITEM_CODE)) Error("Scripts/SHOP.json", w, $"pays with unknown item {s.PAYMENT.ITEM_CODE}");
            if (s.PAYMENT.ITEM_CODE == 0 && s.AOS_ID.Length == 0 && s.INDEX is not (310 or 311)) Error("Scripts/SHOP.json", w, "neither a store product nor a price");
            foreach (var r in s.REWARD) if (!items.Contains(r.ITEM_CODE)) Error("Scripts/SHOP.json", w, $"grants unknown item {r.ITEM_CODE}");
        }
        foreach (var d in t.Directions) NeedText("Scripts/DIRECTION_SEQ.json", $"INDEX {d.INDEX}", d.INDEX, "episode name");
        var dirs = t.Directions.Select(d => d.INDEX).ToHashSet();
        foreach (var c in t.Characters)
        {
            string w = $"INDEX {c.INDEX}";
            NeedText("Scripts/CHARACTER.json", w, c.INDEX, "character name");
            foreach (var m in c.MAP_SCRIPT) { NeedText("Scripts/CHARACTER.json", w, m.BASIC, "room line"); NeedText("Scripts/CHARACTER.json", w, m.GIFT, "room gift line"); }
            if (c.UNLOCK != 0 && !dirs.Contains(c.UNLOCK)) Error("Scripts/CHARACTER.json", w, $"unlocks after unknown direction {c.UNLOCK}");
            foreach (var r in c.REPLAY)
            {
                if (!dirs.Contains(r.DIRECTION_INDEX)) Error("Scripts/CHARACTER.json", w, $"replays unknown direction {r.DIRECTION_INDEX}");
                NeedAsset("Scripts/CHARACTER.json", w, "Textures/Illust/" + r.IMAGE_NAME);
            }
        }
        foreach (var m in t.Missions) { NeedText("Scripts/MISSION.json", $"INDEX {m.INDEX}", m.MISSION_STRING, "mission text"); NeedAsset("Scripts/MISSION.json", $"INDEX {m.INDEX}", "Textures/Mission/" + m.IMAGE_NAME); }
        foreach (var a in t.Attendance) NeedText("Scripts/ATTENDANCE.json", $"INDEX {a.INDEX}", a.STRING_INDEX, "attendance line");
        if (t.Attendance.Count > 0 && t.GetAttendanceData(1) == null) Error("Scripts/ATTENDANCE.json", "", "no row 1 for the first attendance");
        foreach (var tu in t.Tutorial) NeedText("Scripts/TUTORIAL.json", "", tu.STRING_INDEX, "tutorial text");
        foreach (var row in new[] { 30000, 30001, 30002, 30005, 30006, 30007, 30009, 30010, 30013, 30014, 30015, 30017, 30022, 30023, 30024, 30025, 30027, 30028, 30029, 30030, 30039 })
            if (t.Values.All(v => v.INDEX != row)) Error("Scripts/VALUE.json", "", $"value row {row} is missing");
        foreach (var sel in t.Selects)
        {
            string w = $"SELECT_INDEX {sel.SELECT_INDEX}";
            if (sel.PAY.NEED_INDEX != 0 && !items.Contains(sel.PAY.NEED_INDEX)) Error("Scripts/SELECT.json", w, $"priced in unknown item {sel.PAY.NEED_INDEX}");
            foreach (var r in sel.REWARD)
                if (r.TYPE == 1 ? t.GetCharacterData(r.ITEM_CODE) == null : !items.Contains(r.ITEM_CODE)) Error("Scripts/SELECT.json", w, $"rewards unknown {(r.TYPE == 1 ? "character" : "item")} {r.ITEM_CODE}");
        }
        if (t.Selects.GroupBy(s => s.SELECT_INDEX).FirstOrDefault(g => g.Count() > 1) is { } dup) Error("Scripts/SELECT.json", $"SELECT_INDEX {dup.Key}", "used twice");
    }

    void CheckScript(string file, string path, Dictionary<int, List<VNSelectData>> groups, HashSet<int> used, GameTables t)
    {
        JsonArray lines;
        try { lines = JsonNode.Parse(File.ReadAllText(path))?.AsArray() ?? new JsonArray(); }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { Error(file, "", "not a JSON array: " + e.Message); return; }
        if (lines.Count == 0) { Error(file, "", "the script has no lines"); return; }
        var byIndex = new Dictionary<int, JsonObject>();
        foreach (var n in lines)
        {
            if (n is not JsonObject o) { Error(file, "", "a line is not an object"); continue; }
            int index = Int(o, "INDEX");
            if (index <= 0) Error(file, "", "a line has no INDEX");
            else if (!byIndex.TryAdd(index, o)) Error(file, $"line {index}", "INDEX used twice (only the first is played)");
        }
        if (!byIndex.ContainsKey(1)) Error(file, "", "there is no line 1");
        foreach (var (index, o) in byIndex)
        {
            string w = $"line {index}";
            foreach (var key in new[] { "CHARACTER", "ILLUST" })
                if (o[key] is JsonArray) Error(file, w, $"{key} must be one object, not an array");
            var bg = Str(o["BG"], "IMAGE_NAME");
            if (bg.Length > 0) NeedAsset(file, w, "Textures/BG/" + bg);
            if (o["ILLUST"] is JsonObject il && Str(il, "IMAGE_NAME") is { Length: > 0 } iname) NeedAsset(file, w, "Textures/Illust/" + iname);
            if (o["SCREEN_EFFECT"] is JsonObject se && Str(se, "IMAGE_NAME") is { Length: > 0 } sname) NeedAsset(file, w, "Textures/ScreenEffect/" + sname);
            foreach (var (key, root) in new[] { ("BGM", "Sounds/BGM/"), ("SFX", "Sounds/SFX/") })
                if (Str(o["SOUND"], key) is { Length: > 0 } snd && snd != "1") NeedAsset(file, w, root + snd);
            if (o["CHARACTER"] is JsonObject ch)
            {
                int code = Int(ch, "CODE");
                NeedAsset(file, w, $"Textures/Character/Char_{code}/body_{Int(ch, "BODY")}");
                if (Int(ch, "FACE") != 0) NeedAsset(file, w, $"Textures/Character/Char_{code}/face_{Int(ch, "FACE")}");
                if (Int(ch, "FACE") != 0 && Int(ch, "BODY") == 0) Warn(file, w, "a face painted onto body_0, which already has one");
            }
            var script = o["SCRIPT"] as JsonObject;
            NeedText(file, w, Int(script, "NAME_CODE"), "speaker name");
            foreach (var lang in new[] { "KOREAN", "ENGLISH" })
            {
                var text = Str(script, lang);
                var bare = s_Markup.Replace(text, "");
                if (Regex.IsMatch(bare, @"\[[0-9A-Fa-f/\-biusc]{1,9}\]")) Error(file, w, $"{lang} text has mark-up the labels do not know");
                if (text.Replace("{0}", "").Contains("{1}")) Error(file, w, $"{lang} text uses {{1}}; only {{0}} (the player's name) is replaced");
            }
            if (Str(script, "KOREAN").Length > 0 != Str(script, "ENGLISH").Length > 0) Error(file, w, "text in one language only");
            int group = Int(o["SELECT"], "GROUP_CODE");
            if (group != 0)
            {
                used.Add(group);
                if (!groups.TryGetValue(group, out var choices)) { Error(file, w, $"choice group {group} is not in SELECT"); continue; }
                int k = 0;
                foreach (var c in choices)
                {
                    k++;
                    if (!byIndex.TryGetValue(c.BUTTON_INDEX, out var button)) { Error(file, w, $"choice {c.SELECT_INDEX} names button line {c.BUTTON_INDEX}, which does not exist"); continue; }
                    if (c.BUTTON_INDEX <= index) Error(file, w, $"choice {c.SELECT_INDEX} has its button before the choice point");
                    if (Int(button["SCRIPT"], "SELECT_TYPE") == 0) Error(file, $"line {c.BUTTON_INDEX}", $"button of choice {c.SELECT_INDEX} has SELECT_TYPE 0");
                }
            }
            var reward = o["REWARD"] as JsonObject;
            if (reward != null && Int(reward, "ITEM_CODE") != 0 && Int(reward, "QTY") != 0 && t.GetItemData(Int(reward, "ITEM_CODE")) == null)
                Error(file, w, $"rewards unknown item {Int(reward, "ITEM_CODE")}");
        }
    }

    static int Int(JsonNode? o, string key) => o is JsonObject j && j[key] is JsonValue v && v.TryGetValue(out int i) ? i : 0;
    static string Str(JsonNode? o, string key) => o is JsonObject j && j[key] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";
}
