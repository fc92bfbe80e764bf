/*
 * Reads a script's lines once, in order, and folds them into rows of blocks that can be drawn from
 * top to bottom. SELECT_TYPE steers Build: 0 is the common path, and k above 0 belongs to option k
 * of the question asked last. A question loads its options, their button lines open the blocks of
 * a choice row, and the next common line closes that row as a join. ApplyCoverage works on the
 * finished rows, so it has to come after Build.
 */
using System.Text.Json.Nodes;

namespace Fablewick.Content.Writing;

/// <summary>
/// The branches of one script as a picture needs them: rows of blocks from top to bottom, a common row with
/// one block (a scene or the stretch after a join), a choice row with one block per option.
/// </summary>
public sealed class BranchGraph
{
    public sealed class Block
    {
        public string Heading = "";
        public string FirstLine = "";
        /// <summary>
        /// An option's block takes the button's index plus one as FirstIndex, whether or not a line
        /// has that index, and LastIndex stays 0 until a line is added. Check LineCount before
        /// using either.
        /// </summary>
        public int FirstIndex, LastIndex, LineCount;
        public List<int> Indexes { get; } = new();
        /// <summary>The option that leads here (a block of a choice row), else null.</summary>
        public Option? Via;
        /// <summary>The question at the end of this block, else null.</summary>
        public Question? Asks;
        /// <summary>"prologue" or "failure" when an end marker ends the episode in this block.</summary>
        public string? EndMarker;
        /// <summary>
        /// Stays false until ApplyCoverage runs, so it says nothing while HasCoverage is false.
        /// </summary>
        public bool Played;
    }

    public sealed class Question
    {
        public int Group;
        public double Timer;
    }

    public sealed class Option
    {
        /// <summary>
        /// SelectIndex is what coverage lists as a choice taken; ButtonIndex is the INDEX of the
        /// script line that shows the option.
        /// </summary>
        public int SelectIndex, ButtonIndex;
        public string Text = "";
        public string? Price;
        public bool Ad;
        public List<string> Favor { get; } = new();
        public bool Played;
    }

    public string Name { get; init; } = "";
    public List<List<Block>> Rows { get; } = new();
    public int Paths { get; set; }
    public bool HasCoverage { get; set; }

    public IEnumerable<Block> Blocks => Rows.SelectMany(r => r);

    public static BranchGraph Build(string name, IReadOnlyList<JsonObject> lines, IReadOnlyList<JsonObject> choiceRows, Func<int, string> nameOf)
    {
        var g = new BranchGraph { Name = name };
        Block? current = null;
        List<Block>? choiceRow = null;
        List<JsonObject> options = new();
        var ended = false;
        foreach (var line in lines)
        {
            var index = Int(line["INDEX"]);
            var script = line["SCRIPT"] as JsonObject ?? new JsonObject();
            var k = Int(script["SELECT_TYPE"]);
            // Options count from 1. A line is option k's button only if its INDEX equals that
            // row's BUTTON_INDEX; other lines with the same k are the branch's content.
            var button = k > 0 && k <= options.Count && Int(options[k - 1]["BUTTON_INDEX"]) == index;
            if (button)
            {
                var row = options[k - 1];
                var option = new Option { SelectIndex = Int(row["SELECT_INDEX"]), ButtonIndex = index, Text = Str(script["ENGLISH"]), Ad = row["AD"]?.GetValue<bool>() == true };
                var pay = row["PAY"] as JsonObject;
                var need = Int(pay?["NEED_INDEX"]);
                var qty = Int(pay?["NEED_QTY"]);
                // Index 200 with quantity 30 gives "30 gems"; index 305 gives "item 305" for one
                // and "item 305 ×3" for three. Index 0 leaves Price null, which means free.
                if (need != 0)
                    option.Price = need switch { 200 => $"{qty} gems", 201 => $"{qty} hints", 211 => qty == 1 ? "1 ticket" : $"{qty} tickets", _ => qty == 1 ? $"item {need}" : $"item {need} ×{qty}" };
                foreach (var r in (row["REWARD"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
                    if (Int(r["TYPE"]) == 1) option.Favor.Add($"{nameOf(Int(r["ITEM_CODE"]))} +{Int(r["QTY"])}");
                choiceRow ??= new List<Block>();
                // The button line itself is not added to the block, so a branch without content
                // keeps a LineCount of 0.
                current = new Block { Via = option, FirstIndex = index + 1 };
                choiceRow.Add(current);
                continue;
            }
            // The first common line after the branches is the join. Clearing the options keeps
            // later lines from matching the old question, and clearing current makes the join
            // start its own block.
            if (k == 0 && choiceRow is not null)
            {
                g.Rows.Add(choiceRow);
                choiceRow = null;
                options = new();
                current = null;
            }
            var heading = line["BG"] is JsonObject bg ? Str(bg["IMAGE_NAME"]) : "";
            // Only the common path is split by a new background, a question or an end marker; a
            // branch stays one block however often its background changes.
            if (k == 0 && (current is null || heading.Length > 0 || current.Asks is not null || current.EndMarker is not null))
            {
                if (current is { LineCount: 0 } && current.Via is null && current.Asks is null) { }
                else
                {
                    current = new Block { FirstIndex = index };
                    g.Rows.Add([current]);
                }
            }
            // A branch line that comes before any button has no block to go to and is dropped.
            if (current is null) continue;
            if (heading.Length > 0 && current.Heading.Length == 0) current.Heading = heading;
            current.Indexes.Add(index);
            current.LastIndex = index;
            current.LineCount++;
            var text = Str(script["ENGLISH"]);
            if (current.FirstLine.Length == 0 && text.Length > 0)
                current.FirstLine = (Int(script["NAME_CODE"]) is var n and not 0 ? nameOf(n) + ": " : "") + Strip(text);
            // An end marker on the common path stops the scan, while one inside a branch closes
            // only that branch, since the other options still have to be read.
            if (Int(line["ESCAPE"]) is var esc and not 0)
            {
                current.EndMarker = esc == 1 ? "prologue" : "failure";
                if (k == 0) ended = true;
            }
            // Table order is kept, so option k is the k-th row of the group.
            if (line["SELECT"] is JsonObject sel && Int(sel["GROUP_CODE"]) is var group and not 0)
            {
                current.Asks = new Question { Group = group, Timer = Dbl(sel["TIME_LIMIT"]) };
                options = choiceRows.Where(r => Int(r["GROUP_CODE"]) == group).ToList();
            }
            if (ended) break;
        }
        // A script may finish inside its branches, with no common line to close the row.
        if (choiceRow is not null) g.Rows.Add(choiceRow);
        return g;
    }

    /// <summary>Marks what the playthrough test played: the lines shown and the choices taken on any path.</summary>
    public void ApplyCoverage(ISet<int> lines, ISet<int> choices, int paths)
    {
        HasCoverage = true;
        Paths = paths;
        foreach (var b in Blocks)
        {
            if (b.Via is not null) b.Via.Played = choices.Contains(b.Via.SelectIndex);
            // A branch may have no lines, so it counts as played when its option was taken. A
            // common block needs just one shown line.
            b.Played = b.Via is not null ? b.Via.Played : b.Indexes.Any(lines.Contains);
        }
    }

    /// <summary>
    /// Drops bracketed marks, nested ones too: "[b]Hi[/b] {0}" becomes "Hi (name)". An unclosed
    /// bracket swallows the rest.
    /// </summary>
    static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        var depth = 0;
        foreach (var c in text)
        {
            if (c == '[') depth++;
            else if (c == ']' && depth > 0) depth--;
            else if (depth == 0) sb.Append(c);
        }
        return sb.ToString().Replace("{0}", "(name)");
    }

    /// <summary>
    /// Fractions are cut toward zero (2.7 gives 2). A missing or non-numeric value gives 0, which
    /// Build reads as "not set".
    /// </summary>
    static int Int(JsonNode? n) => n is JsonValue v && v.TryGetValue<int>(out var i) ? i : n is JsonValue d && d.TryGetValue<double>(out var x) ? (int)x : 0;
    // A number may be held as a whole number (written "5s") or a float ("5.0s").
    static double Dbl(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? d : n is JsonValue w && w.TryGetValue<int>(out var i) ? i : 0;
    static string Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
