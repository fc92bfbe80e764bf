/*
 * Turns a script's JSON records and the rows of its choice table into script text, then checks
 * that text by compiling it again. One pass over the records writes the scene, sound, character
 * and choice commands of a record first and its spoken or narrated line last, while small helpers
 * build the option, look and effect phrases. The rows of the latest choice are carried from record
 * to record, so records must be visited in script order. What the text cannot express does not
 * stop the run: it is added to a list of problems returned beside the text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Fablewick.Script.Data;

namespace Fablewick.Script.Text;

/// <summary>What decompiling a script gave: its text, and anything the text format could not say exactly.</summary>
public sealed record DecompiledScript(string Text, List<string> Problems);

/// <summary>
/// Turns a script's JSON records and its choice rows into the text format, choosing the forms the compiler
/// reads back into the same records; <see cref="Decompile"/> compiles its own text again and names every
/// record that would not come back the same.
/// </summary>
public static class ScriptDecompiler
{
    /// <summary>
    /// Malformed JSON throws from the parser, while a root that is not an array counts as an empty
    /// script. The text is returned even when it does not round-trip, so a caller has to look at
    /// Problems before relying on it.
    /// </summary>
    public static DecompiledScript Decompile(string scriptJson, IReadOnlyList<JsonObject> choiceRows, ScriptNames names, string scriptName)
    {
        var problems = new List<string>();
        var records = (JsonNode.Parse(scriptJson) as JsonArray ?? new JsonArray()).OfType<JsonObject>().ToList();
        var types = records.Select(r => Int(r["SCRIPT"]?["TYPE"])).ToList();
        var defaultBox = types.Count == 0 ? 1 : types.GroupBy(t => t).OrderByDescending(g => g.Count()).ThenBy(g => g.Key).First().Key;
        var sb = new StringBuilder();
        sb.Append("// ").Append(scriptName).Append('\n');
        sb.Append("@languages English Korean\n");
        if (defaultBox != 1) sb.Append("@default box ").Append(Box(defaultBox)).Append('\n');
        sb.Append('\n');

        // Rows of the last choice met, kept across iterations: SELECT_TYPE n in a later record
        // refers to row n - 1 here, until another SELECT replaces the list.
        List<JsonObject> group = new();
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (Int(r["INDEX"]) != i + 1) problems.Add($"record {i + 1} has INDEX {Int(r["INDEX"])}: the text format numbers lines in order");
            var script = r["SCRIPT"] as JsonObject ?? new JsonObject();
            var selectType = Int(script["SELECT_TYPE"]);
            // A record is the option's own line when the row chosen by SELECT_TYPE names its INDEX
            // as BUTTON_INDEX. With SELECT_TYPE 2 and a second row whose BUTTON_INDEX is 14,
            // record 14 becomes a "* " line; other records with SELECT_TYPE 2 are indented branch
            // lines.
            var button = selectType > 0 && selectType <= group.Count && Int(group[selectType - 1]["BUTTON_INDEX"]) == Int(r["INDEX"]) ? group[selectType - 1] : null;
            if (selectType > 0 && selectType > group.Count) problems.Add($"line {i + 1}: branch {selectType} follows no choice with that many options");
            // An option line carries only its two texts and the parts from its row. The continue
            // skips all other fields of the record, so anything set there shows up only in the
            // comparison at the end.
            if (button is not null)
            {
                sb.Append("* ").Append(Escape(Str(script["ENGLISH"]), forOption: true));
                var parts = OptionParts(button, selectType, names);
                if (parts.Length > 0) sb.Append(" :: ").Append(parts);
                sb.Append('\n');
                var second = Str(script["KOREAN"]);
                if (second.Length > 0) sb.Append("  | ").Append(second).Append('\n');
                continue;
            }
            var indent = selectType > 0 ? "    " : "";
            if (r["BG"] is JsonObject bg && Str(bg["IMAGE_NAME"]).Length > 0)
            {
                // Sets a scene outside a branch apart with one blank line, without doubling one
                // that is already there.
                if (selectType == 0 && !sb.ToString().EndsWith("\n\n", StringComparison.Ordinal)) sb.Append('\n');
                // An effect number with no enum name passes null, so no word is written for it.
                // "none" is left out too, because the image alone already makes a full heading.
                sb.Append(indent).Append("== ").Append(Effect(bg, Enum.GetName(typeof(VNBackgroundData.kEFFECT), Int(bg["EFFECT"])) is null ? null : ScriptWords.Word((VNBackgroundData.kEFFECT)Int(bg["EFFECT"])))).Append(" ==\n");
            }
            else if (r["BG"] is JsonObject cam)
                sb.Append(indent).Append("@camera ").Append(Effect(cam, ScriptWords.Word((VNBackgroundData.kEFFECT)Int(cam["EFFECT"])), always: true)).Append('\n');
            var sound = r["SOUND"] as JsonObject;
            // The value "1" in BGM or SFX is written as the word stop; other non-empty values are
            // written as they are.
            if (Str(sound?["BGM"]) is { Length: > 0 } bgm) sb.Append(indent).Append("@music ").Append(bgm == "1" ? "stop" : bgm).Append('\n');
            if (Str(sound?["SFX"]) is { Length: > 0 } sfx) sb.Append(indent).Append("@sound ").Append(sfx == "1" ? "stop" : sfx).Append('\n');
            if (Int(r["VIB"]) is var vib and not 0) sb.Append(indent).Append(vib == 1 ? "@vibrate" : $"@vibrate {vib}").Append('\n');
            if (r["ILLUST"] is JsonObject il)
            {
                var kind = Int(il["TYPE"]) switch { 1 => "@cutscene", 2 => "@video", _ => "@illust" };
                // Without an image the effect word is written even when it is "none", so the
                // command is not left without it. Only illustrations ask for the "at x,y"
                // position.
                var illustText = Effect(il, ScriptWords.Word((VNIllustData.kEFFECT)Int(il["EFFECT"])), always: Str(il["IMAGE_NAME"]).Length == 0, place: true);
                sb.Append(indent).Append(kind).Append(' ').Append(illustText).Append('\n');
            }
            if (r["SCREEN_EFFECT"] is JsonObject se)
                sb.Append(indent).Append("@screen ").Append(Effect(se, ScriptWords.Word((VNScreenData.kEFFECT)Int(se["EFFECT"])), always: Str(se["IMAGE_NAME"]).Length == 0)).Append('\n');
            var nameCode = Int(script["NAME_CODE"]);
            var ch = r["CHARACTER"] as JsonObject;
            var lookParts = ch is null ? new List<string>() : Look(ch);
            var look = string.Join(" ", lookParts);
            var late = ch is not null && r.Select(kv => kv.Key).ToList() is var keys && keys.IndexOf("CHARACTER") > keys.IndexOf("ESCAPE");
            var inParens = ch is not null && !late && nameCode != 0 && Int(ch["CODE"]) == nameCode && look.Length > 0;
            if (ch is not null && !inParens) sb.Append(indent).Append(late ? "@show-late " : "@show ").Append(names.NameOf(Int(ch["CODE"]))).Append(look.Length > 0 ? " " + look : "").Append('\n');
            if (r["INFERENCE"] is JsonObject inf)
            {
                sb.Append(indent).Append("@inference ").Append(Int(inf["GROUP_CODE"])).Append(' ').Append(Str(inf["IMAGE_NAME"]));
                if (Given(inf["TIME_LIMIT"])) sb.Append(" timer ").Append(Seconds(inf["TIME_LIMIT"]));
                sb.Append('\n');
            }
            if (r["REWARD"] is JsonObject rw) sb.Append(indent).Append("@reward ").Append(Int(rw["TYPE"])).Append(':').Append(Int(rw["ITEM_CODE"])).Append(Times(Int(rw["QTY"]))).Append('\n');
            // Written only where the record departs from the default chosen at the top.
            if (Int(script["TYPE"]) is var box && box != defaultBox) sb.Append(indent).Append("@box ").Append(Box(box)).Append('\n');
            if (Given(script["SPEED"])) sb.Append(indent).Append("@speed ").Append(Raw(script["SPEED"])).Append('\n');
            if (script["AUTO"]?.GetValue<bool>() == true) sb.Append(indent).Append("@auto\n");
            if (Int(r["ESCAPE"]) is var esc and not 0) sb.Append(indent).Append(esc == 1 ? "@end prologue" : esc == 2 ? "@end failure" : $"@end {esc}").Append('\n');
            if (r["SELECT"] is JsonObject sel)
            {
                var g = Int(sel["GROUP_CODE"]);
                sb.Append(indent).Append("@choice ").Append(g);
                if (Given(sel["TIME_LIMIT"])) sb.Append(" timer ").Append(Seconds(sel["TIME_LIMIT"]));
                sb.Append('\n');
                // Replaced only after this record's own branch was looked up, so the new rows
                // apply from the next record on. The table's row order decides which option is
                // number 1, 2 and so on.
                group = choiceRows.Where(x => Int(x["GROUP_CODE"]) == g).ToList();
                if (group.Count == 0) problems.Add($"line {i + 1}: choice group {g} has no rows in the choice table");
            }
            var chip = Int(script["FACE_CHIP"]);
            var main = Str(script["ENGLISH"]);
            sb.Append(indent);
            // A non-zero NAME_CODE makes a speaker's line, whose text follows the colon unescaped.
            // Zero makes narration, which starts the line itself and so has to go through Escape.
            if (nameCode != 0)
            {
                sb.Append(names.NameOf(nameCode));
                var items = new List<string>();
                if (inParens) items.AddRange(lookParts);
                if (chip != 0) items.Add($"chip {chip}");
                if (items.Count > 0) sb.Append(" (").Append(string.Join(", ", items)).Append(')');
                sb.Append(':');
                if (main.Length > 0) sb.Append(' ').Append(main);
            }
            else
            {
                if (chip != 0) problems.Add($"line {i + 1}: a face chip without a speaker");
                // Empty narration becomes "--" so the record still has a main line; narration that
                // really reads "--" gets a backslash from Escape to keep the two apart.
                sb.Append(main.Length == 0 ? "--" : Escape(main, forOption: false, names));
            }
            sb.Append('\n');
            var ko = Str(script["KOREAN"]);
            if (ko.Length > 0) sb.Append(indent).Append("| ").Append(ko).Append('\n');
        }

        var text = sb.ToString();
        // The text must compile back into the very same records and rows.
        var again = ScriptCompiler.Compile(text, scriptName + ".fwscript", names);
        // Only errors are passed on; other diagnostics of the second compile are dropped.
        foreach (var d in again.Diagnostics.Where(d => d.IsError)) problems.Add(d.ToString());
        // Runs to the longer of the two lists, so a missing or extra line is reported against
        // "(none)".
        for (var i = 0; i < Math.Max(again.Lines.Count, records.Count); i++)
        {
            var a = i < again.Lines.Count ? ScriptJsonWriter.Write(again.Lines[i]) : "(none)";
            var b = i < records.Count ? ScriptJsonWriter.Write(records[i]) : "(none)";
            if (a != b) problems.Add($"line {i + 1} compiles back as {a}, not {b}");
        }
        // The table may hold groups of other scripts, so only rows whose group a record here uses
        // are compared. The comparison goes by position, so the order of rows counts as well as
        // their content.
        var ownRows = choiceRows.Where(x => records.Any(r => r["SELECT"] is JsonObject s && Int(s["GROUP_CODE"]) == Int(x["GROUP_CODE"]))).ToList();
        for (var i = 0; i < Math.Max(ownRows.Count, again.Choices.Count); i++)
        {
            var a = i < again.Choices.Count ? ScriptJsonWriter.Write(again.Choices[i]) : "(none)";
            var b = i < ownRows.Count ? ScriptJsonWriter.Write(ownRows[i]) : "(none)";
            if (a != b) problems.Add($"choice row {i + 1} compiles back as {a}, not {b}");
        }
        return new DecompiledScript(text, problems);
    }

    /// <summary>
    /// Builds what follows " :: " on an option line; k is the option's number counted from 1. An
    /// empty result tells the caller to leave out the " :: " too.
    /// </summary>
    static string OptionParts(JsonObject row, int k, ScriptNames names)
    {
        var parts = new List<string>();
        var g = Int(row["GROUP_CODE"]);
        // The id is written only when it differs from group times ten plus option number: option 3
        // of group 12 needs none if its SELECT_INDEX is 123.
        if (Int(row["SELECT_INDEX"]) != g * 10 + k) parts.Add($"id {Int(row["SELECT_INDEX"])}");
        if (row["PAY"] is JsonObject pay && (Int(pay["NEED_INDEX"]) != 0 || Int(pay["NEED_QTY"]) != 0))
        {
            var need = Int(pay["NEED_INDEX"]);
            var qty = Int(pay["NEED_QTY"]);
            parts.Add(need switch
            {
                200 => $"pay gems {qty}",
                201 => $"pay hints {qty}",
                211 => $"pay tickets {qty}",
                _ => $"pay item {need}{Times(qty)}",
            });
        }
        if (row["AD"]?.GetValue<bool>() == true) parts.Add("ad");
        if (row["OR"]?.GetValue<bool>() == true) parts.Add("or");
        foreach (var r in (row["REWARD"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            var (type, item, qty) = (Int(r["TYPE"]), Int(r["ITEM_CODE"]), Int(r["QTY"]));
            parts.Add(type switch
            {
                1 => $"favor {names.NameOf(item)} {(qty >= 0 ? "+" : "")}{qty}",
                2 => $"item {item}{Times(qty)}",
                _ => $"reward {type}:{item}{Times(qty)}",
            });
        }
        foreach (var r in (row["IF"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            parts.Add($"if {Int(r["NEED_TYPE"])}:{Int(r["NEED_INDEX"])}{Times(Int(r["NEED_QTY"]))}");
        return string.Join(", ", parts);
    }

    /// <summary>
    /// A quantity of 1 is implied and left out; 3 gives " x3" and 0 gives " x0".
    /// </summary>
    static string Times(int qty) => qty == 1 ? "" : $" x{qty}";

    static List<string> Look(JsonObject ch)
    {
        var parts = new List<string>();
        if (Int(ch["BODY"]) is var body and not 0) parts.Add($"body {body}");
        if (Int(ch["FACE"]) is var face and not 0) parts.Add($"face {face}");
        if (Int(ch["EMOTION"]) is var emo and not 0) parts.Add($"emotion {emo}");
        if (ch["MOUTH"]?.GetValue<bool>() == true) parts.Add("still");
        if (Int(ch["POSITION"]) is var pos and not 0) parts.Add(ScriptWords.Word((VNCharacterData.kPOSITION)pos));
        var effect = Int(ch["EFFECT"]) is var eff and not 0 ? ScriptWords.Word((VNCharacterData.kEFFECT)eff) : null;
        var length = Given(ch["DURATION"]) ? Seconds(ch["DURATION"]) : null;
        // Effect and duration form one part, so no comma comes between them in the parentheses.
        // Either may stand alone.
        if (effect is not null || length is not null) parts.Add(string.Join(" ", new[] { effect, length }.Where(x => x is not null)));
        return parts;
    }

    /// <summary>
    /// Shared by scenes, camera, illustrations and screen effects. The order is fixed: image,
    /// effect word, duration, position, value. A null word is skipped even when always is set.
    /// </summary>
    static string Effect(JsonObject o, string? effectWord, bool always = false, bool place = false)
    {
        var parts = new List<string>();
        if (Str(o["IMAGE_NAME"]) is { Length: > 0 } image) parts.Add(image);
        if (effectWord is not null && (effectWord != "none" || always)) parts.Add(effectWord);
        if (Given(o["DURATION"])) parts.Add(Seconds(o["DURATION"]));
        if (place && (Int(o["POS_X"]) != 0 || Int(o["POS_Y"]) != 0)) parts.Add($"at {Int(o["POS_X"])},{Int(o["POS_Y"])}");
        if (Given(o["VALUE"])) parts.Add($"value {Raw(o["VALUE"])}");
        return string.Join(" ", parts);
    }

    /// <summary>A float the file gives other than as the default 0.0 (a whole 0 is written too, to come back the same).</summary>
    static bool Given(JsonNode? n) => n is not null && Raw(n) != "0.0";

    static string Seconds(JsonNode? n) => Raw(n) + "s";

    /// <summary>A number as the file writes it (6 or 6.0), so it compiles back the same.</summary>
    static string Raw(JsonNode? n) => n is JsonValue v && v.TryGetValue<System.Text.Json.JsonElement>(out var e) ? e.GetRawText() : n?.ToJsonString() ?? "0";

    /// <summary>
    /// Types other than 0 and 2 all read "bottom", so for a type such as 3 the text alone does not
    /// keep the number.
    /// </summary>
    static string Box(int type) => type switch { 0 => "center", 2 => "none", _ => "bottom" };

    /// <summary>Narration or an option's text, with a leading '\' where it would otherwise read as something else.</summary>
    static string Escape(string text, bool forOption, ScriptNames? names = null)
    {
        // Leaves early because the next check reads the first character.
        if (text.Length == 0) return text;
        var special = text[0] is '@' or '*' or '|' or '\\' || text.StartsWith("==", StringComparison.Ordinal) || text.StartsWith("//", StringComparison.Ordinal) || text == "--";
        // Narration can also look like another form, such as a speaker's line, which the prefix
        // test cannot see. It is therefore compiled alone and escaped unless it gives exactly one
        // line, with no speaker and the same text.
        if (!forOption && !special && names is not null)
        {
            var probe = ScriptCompiler.Compile(text, "", names);
            special = probe.Lines.Count != 1 || Int(probe.Lines[0]["SCRIPT"]?["NAME_CODE"]) != 0 || Str(probe.Lines[0]["SCRIPT"]?["ENGLISH"]) != text;
        }
        if (forOption) special = text[0] == '\\' || text.Contains(" ::", StringComparison.Ordinal);
        return special ? "\\" + text : text;
    }

    /// <summary>
    /// Missing, null and non-numeric values all read as 0, so callers cannot tell an absent field
    /// from a zero one. Fractions are cut toward zero: 2.7 gives 2.
    /// </summary>
    static int Int(JsonNode? n) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : n is JsonValue d && d.TryGetValue<double>(out var x) ? (int)x : 0;
    /// <summary>
    /// Anything but a JSON string, a number included, reads as empty text.
    /// </summary>
    static string Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
