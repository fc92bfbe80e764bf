/*
 * Turns an episode text into JSON records and choice rows, reading it line by line and writing the
 * records only at the end. Run sorts lines by their first characters: stage directions gather on a
 * pending Beat, and the text line after them completes it and puts it in m_Beats. An option line
 * adds its beat and its choice row at once, and indentation tells which option later lines belong
 * to. Emit runs last and numbers the beats. Mistakes become diagnostics and compiling goes on, so
 * records can exist even when HasErrors is true.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Fablewick.Script.Data;

namespace Fablewick.Script.Text;

/// <summary>What compiling one text script gave: the script's lines, its choice rows, and what was wrong.</summary>
public sealed class CompiledScript
{
    public required string File { get; init; }
    /// <summary>The script's records in play order (INDEX 1, 2, ...), as the game reads them.</summary>
    public List<JsonObject> Lines { get; } = new();
    /// <summary>The choice table rows of the script's choice groups, in group and choice order.</summary>
    public List<JsonObject> Choices { get; } = new();
    /// <summary>
    /// In the order they were found, which is not always line order: a last question without
    /// options and a doubled choice id only show after the whole text is read.
    /// </summary>
    public List<ScriptDiagnostic> Diagnostics { get; } = new();
    /// <summary>Where each line (by INDEX) was written: text line and column.</summary>
    public Dictionary<int, (int Line, int Column)> Source { get; } = new();
    /// <summary>The labels of the script and the INDEX each names.</summary>
    public Dictionary<string, int> Labels { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Warnings do not count, so a script whose only remark is an overlong duration still passes.
    /// </summary>
    public bool HasErrors => Diagnostics.Any(d => d.IsError);
    /// <summary>
    /// Built again from Lines on every read, so keep the string if it is needed more than once.
    /// </summary>
    public string ScriptJson => ScriptJsonWriter.WriteArray(Lines);

    /// <summary>The text line a record came from, for messages about the compiled result.</summary>
    public (int Line, int Column) SourceOf(int index) => Source.TryGetValue(index, out var p) ? p : (1, 1);
}

/// <summary>
/// Compiles the plain-text episode format (docs/SCRIPT.md) into the script records and choice rows the game
/// reads. Lines are numbered in the order they are written, so an edit never renumbers what comes before it.
/// </summary>
public static class ScriptCompiler
{
    /// <summary>
    /// One record in the making. Directions fill it in any order, and Emit turns it into JSON once
    /// its place in the script is known.
    /// </summary>
    sealed class Beat
    {
        /// <summary>
        /// Line and Column belong to the line that opened the beat, which is its first direction if
        /// it has any, so messages about the record point there. SelectType is 0 outside a choice,
        /// otherwise the number of the option it belongs to, counted from 1.
        /// </summary>
        public int Line, Column, Indent, SelectType;
        public string Bgm = "", Sfx = "";
        public int Vib;
        public JsonObject? Bg, Illust, Screen, Select, Character, Inference, Reward;
        public int Escape;
        /// <summary>
        /// Created for every beat on purpose: a JsonNode can have only one parent, so a shared
        /// default node would throw when the second record took it.
        /// </summary>
        public JsonNode Speed = JsonValue.Create(0.0);
        public bool Auto;
        public int? Box;
        public int FaceChip, NameCode;
        public string Main = "", Second = "";
        public string? Label;
        public bool IsButton, CharacterLate;
    }

    sealed class OpenChoice
    {
        /// <summary>
        /// Count is the number of options so far and so also the number of the current one.
        /// StarIndent is -1 until the first option sets it, and Indent is that of the question's
        /// beat.
        /// </summary>
        public int Group, Indent, StarIndent = -1, Count, Line;
    }

    /// <summary>
    /// A name of at most 41 characters, an optional look in parentheses, then a colon followed by a
    /// space or the end of the line. "At 12:30 we left" does not match, because a digit follows the
    /// colon. A match alone does not make a speaker; TextLine checks the name too.
    /// </summary>
    static readonly Regex s_Speaker = new(@"^(?<name>[^\s:(\\@*|][^:(]{0,40}?)\s*(?:\((?<p>[^)]*)\))?:(?: (?<t>.*)|$)", RegexOptions.CultureInvariant);

    public static CompiledScript Compile(string text, string file, ScriptNames names)
    {
        // The compiler carries the state of one text and its result, so every call needs a new
        // one.
        var c = new Compiler(file, names);
        c.Run(text);
        return c.Result;
    }

    sealed class Compiler(string file, ScriptNames names)
    {
        public readonly CompiledScript Result = new() { File = file };
        /// <summary>
        /// The beat that directions are being added to; null between a finished text line and the
        /// next direction or text.
        /// </summary>
        Beat? m_Pending;
        /// <summary>
        /// The beat a '|' line may still complete. Any other line that is not blank or a comment
        /// clears it first, so a translation cannot reach back past a direction or header.
        /// </summary>
        Beat? m_LastText;
        /// <summary>
        /// The choice whose options are being read, from its question until a line returns to the
        /// options' indent or further left.
        /// </summary>
        OpenChoice? m_Choice;
        int m_DefaultBox = (int)VNScriptData.kTYPE.BottomTalkBox;
        /// <summary>
        /// Says which language the unmarked text is in; the '|' lines hold the other. It is also
        /// applied in Emit, to the whole script.
        /// </summary>
        bool m_MainIsEnglish = true;
        readonly List<Beat> m_Beats = new();
        /// <summary>
        /// Error and Warn stamp this number on their message, so code that reports about an earlier
        /// line must set it first.
        /// </summary>
        int m_Line;

        void Error(int col, string message) => Result.Diagnostics.Add(new ScriptDiagnostic(file, m_Line, col, true, message));
        void Warn(int col, string message) => Result.Diagnostics.Add(new ScriptDiagnostic(file, m_Line, col, false, message));

        public void Run(string text)
        {
            var lines = text.Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                m_Line = i + 1;
                var raw = lines[i].TrimEnd('\r');
                // A byte order mark is dropped before the indent is measured; otherwise it would
                // hide the first character from the checks below and shift the columns of the line
                // by one.
                if (i == 0 && raw.StartsWith('\uFEFF')) raw = raw[1..];
                var indent = 0;
                while (indent < raw.Length && (raw[indent] == ' ' || raw[indent] == '\t'))
                {
                    // The tab is reported but still counts as one column of indent, so the rest of
                    // the line is checked as well.
                    if (raw[indent] == '\t') { Error(indent + 1, "indent with spaces, not tabs"); }
                    indent++;
                }
                var content = raw[indent..].TrimEnd();
                // Blank and comment lines leave all state alone: directions stay pending across
                // them, and a '|' line may follow its text after a gap.
                if (content.Length == 0 || content.StartsWith("//", StringComparison.Ordinal)) continue;
                var col = indent + 1;
                if (content[0] == '|')
                {
                    Translation(content, col);
                    continue;
                }
                m_LastText = null;
                if (content.StartsWith("@languages", StringComparison.Ordinal) || content.StartsWith("@default", StringComparison.Ordinal) || content.StartsWith("@script", StringComparison.Ordinal))
                {
                    Header(content, col);
                    continue;
                }
                if (content[0] == '*')
                {
                    Option(content, indent, col);
                    continue;
                }
                // The first direction, heading or text after a finished line opens the beat, and
                // its indent alone decides the option the beat belongs to. Further directions join
                // the same beat whatever their indent.
                var beat = m_Pending ??= StartBeat(indent, col);
                if (beat is null) continue;
                if (content[0] == '@') Directive(beat, content, col);
                else if (content.StartsWith("==", StringComparison.Ordinal))
                {
                    // The length check asks for at least one character between the marks; without
                    // it "==" would pass as its own start and end, and the slice in the next line
                    // would fail.
                    if (!content.EndsWith("==", StringComparison.Ordinal) || content.Length < 5) Error(col, "a scene heading is written '== Background effect duration =='");
                    else Background(beat, Tokens(content[2..^2], col + 2), col, withImage: true);
                }
                else TextLine(beat, content, col);
            }
            m_Line = lines.Length;
            if (m_Pending is not null)
            {
                // This beat never reached m_Beats, so its directions are not in the result. The
                // error is moved back to the line that opened it.
                m_Line = m_Pending.Line;
                Error(m_Pending.Column, "stage directions with no line after them (end a silent step with '--')");
            }
            CloseChoice();
            // Must follow the whole loop, since default box, languages and second-language texts
            // may change until the last line.
            Emit();
        }

        /// <summary>
        /// With options at indent 0, a line at indent 2 below the second '*' gets SelectType 2. A
        /// line at indent 0 closes the choice and gets 0, which is where the options join again.
        /// </summary>
        Beat? StartBeat(int indent, int col)
        {
            var b = new Beat { Line = m_Line, Column = col, Indent = indent };
            if (m_Choice is { } ch)
            {
                if (ch.Count == 0)
                {
                    Error(col, $"choice {ch.Group} needs its options ('* text') right after its question");
                    m_Choice = null;
                }
                else if (indent > ch.StarIndent) b.SelectType = ch.Count;
                else CloseChoice();
            }
            return b;
        }

        /// <summary>
        /// The text may end right after a question, leaving a choice without options. That error
        /// belongs to the question, so m_Line is set back for the message and restored afterwards.
        /// </summary>
        void CloseChoice()
        {
            if (m_Choice is { Count: 0 } ch)
            {
                var line = m_Line;
                m_Line = ch.Line;
                Error(1, $"choice {ch.Group} has no options ('* text')");
                m_Line = line;
            }
            m_Choice = null;
        }

        void Header(string content, int col)
        {
            var t = Tokens(content, col);
            switch (t[0].Text)
            {
                case "@languages":
                    if (t.Count != 3 || !IsLanguage(t[1].Text) || !IsLanguage(t[2].Text) || t[1].Text == t[2].Text)
                        Error(col, "write '@languages English Korean' (the file's language first, the '|' column's second)");
                    else m_MainIsEnglish = t[1].Text == "English";
                    break;
                case "@default":
                    if (t.Count == 3 && t[1].Text == "box" && TryBox(t[2].Text, out var box)) m_DefaultBox = box;
                    else Error(col, "write '@default box center|bottom|none'");
                    break;
                case "@script":
                    break;
                default:
                    Error(col, $"unknown heading '{t[0].Text}'");
                    break;
            }
        }

        static bool IsLanguage(string s) => s is "English" or "Korean";

        void Translation(string content, int col)
        {
            if (m_LastText is null)
            {
                Error(col, "a '|' line gives the line above it in the second language, and there is no line above it");
                return;
            }
            // One space after the bar is part of the notation; further spaces are kept as text.
            var t = content.Length > 1 && content[1] == ' ' ? content[2..] : content[1..];
            if (m_LastText.Second.Length > 0) Error(col, "this line already has its second language");
            else m_LastText.Second = t;
        }

        void Option(string content, int indent, int col)
        {
            if (m_Pending is not null)
            {
                Error(m_Pending.Column, "stage directions cannot stand before an option; put them inside it");
                m_Pending = null;
            }
            if (m_Choice is null)
            {
                Error(col, "an option ('* text') must follow a question marked with '@choice GROUP'");
                return;
            }
            var ch = m_Choice;
            // The first option fixes the indent that all others of the choice must share. A
            // rejected option does not count, so the numbers of the following ones stay without
            // gaps.
            if (ch.StarIndent < 0)
            {
                if (indent < ch.Indent) { Error(col, "options stand at the question's indent or deeper"); return; }
                ch.StarIndent = indent;
            }
            else if (indent != ch.StarIndent)
            {
                Error(col, $"this option is indented {indent} spaces, the choice's first option {ch.StarIndent}");
                return;
            }
            ch.Count++;
            var body = content[1..].TrimStart();
            // The separator includes the space before it, so "a::b" stays button text while "a ::
            // ad" has the part 'ad'.
            var sep = body.IndexOf(" ::", StringComparison.Ordinal);
            var label = sep >= 0 ? body[..sep].TrimEnd() : body;
            var opts = sep >= 0 ? body[(sep + 3)..] : "";
            if (label.Length == 0) Error(col, "an option needs the text of its button");
            if (label.StartsWith('\\')) label = label[1..];
            var beat = new Beat { Line = m_Line, Column = col, Indent = indent, SelectType = ch.Count, IsButton = true, Main = label };
            // The button is a beat of its own and takes an INDEX. It has to be added before the
            // row is built, because BUTTON_INDEX is the length of m_Beats, which equals the INDEX
            // Emit will give this beat.
            m_Beats.Add(beat);
            m_LastText = beat;
            // The choice id defaults to group times ten plus the option number: option 2 of group
            // 12 gets 122. An 'id' part replaces it. The eleventh option of group 1 would get 21,
            // the first id of group 2; Emit reports such a clash within the script.
            var row = new JsonObject
            {
                ["GROUP_CODE"] = ch.Group,
                ["SELECT_INDEX"] = ch.Group * 10 + ch.Count,
                ["BUTTON_INDEX"] = m_Beats.Count,
                ["AD"] = false,
                ["OR"] = false,
                ["IF"] = new JsonArray(),
                ["PAY"] = new JsonObject { ["NEED_INDEX"] = 0, ["NEED_QTY"] = 0 },
                ["REWARD"] = new JsonArray(),
            };
            // Works out the column where the parts begin: the star, the spaces after it, then the
            // label and its separator. For "* Yes :: ad" at column 1 that is 1 + 1 + 1 + 6 = 9.
            OptionParts(row, opts, col + 1 + (content.Length - 1 - content[1..].TrimStart().Length) + (sep >= 0 ? sep + 3 : 0));
            Result.Choices.Add(row);
        }

        void OptionParts(JsonObject row, string opts, int col)
        {
            var offset = 0;
            foreach (var part in opts.Split(','))
            {
                var pcol = col + offset;
                // Adds the comma that Split removed, so the columns of later parts stay right.
                offset += part.Length + 1;
                var t = Tokens(part, pcol);
                // An empty part is skipped, so an option without parts and a trailing comma are
                // both accepted.
                if (t.Count == 0) continue;
                // The guards check the number of words, so a known word with too few or too many
                // of them reaches the default case and its list of valid forms.
                switch (t[0].Text)
                {
                    case "id" when t.Count == 2 && Int(t[1], out var id): row["SELECT_INDEX"] = id; break;
                    case "ad" when t.Count == 1: row["AD"] = true; break;
                    case "or" when t.Count == 1: row["OR"] = true; break;
                    case "pay":
                        if (Pay(t, out var need, out var qty)) row["PAY"] = new JsonObject { ["NEED_INDEX"] = need, ["NEED_QTY"] = qty };
                        break;
                    // Favor is stored as reward type 1 with the character's code as the item. Its
                    // amount may carry a sign, so 'favor NAME -2' lowers it.
                    case "favor" when t.Count == 3:
                        if (!names.TryCode(t[1].Text, out var who)) { Error(t[1].Column, $"unknown character '{t[1].Text}'"); break; }
                        if (!Int(t[2], out var amount, signed: true)) break;
                        ((JsonArray)row["REWARD"]!).Add(Reward(1, who, amount));
                        break;
                    case "item" when t.Count is 2 or 3:
                        if (Int(t[1], out var item) && Times(t, 2, out var n)) ((JsonArray)row["REWARD"]!).Add(Reward(2, item, n));
                        break;
                    case "reward" when t.Count is 2 or 3:
                        if (TypeItem(t[1], out var rt, out var ri) && Times(t, 2, out var rq)) ((JsonArray)row["REWARD"]!).Add(Reward(rt, ri, rq));
                        break;
                    case "if" when t.Count is 2 or 3:
                        if (TypeItem(t[1], out var nt, out var ni) && Times(t, 2, out var nq))
                            ((JsonArray)row["IF"]!).Add(new JsonObject { ["NEED_TYPE"] = nt, ["NEED_INDEX"] = ni, ["NEED_QTY"] = nq });
                        break;
                    default:
                        Error(t[0].Column, $"unknown option part '{part.Trim()}' (id N, pay gems|tickets|hints N, pay item CODE [xN], ad, favor NAME +N, item CODE [xN], reward TYPE:ITEM [xN])");
                        break;
                }
            }
        }

        static JsonObject Reward(int type, int item, int qty) => new() { ["TYPE"] = type, ["ITEM_CODE"] = item, ["QTY"] = qty };

        bool Pay(List<Tok> t, out int need, out int qty)
        {
            need = qty = 0;
            if (t.Count >= 3 && t[1].Text is "gems" or "tickets" or "hints")
            {
                // These three are prices in fixed item codes: 'pay gems 30' gives NEED_INDEX 200
                // and NEED_QTY 30, the same as 'pay item 200 x30'.
                need = t[1].Text switch { "gems" => 200, "hints" => 201, _ => 211 };
                return t.Count == 3 && Int(t[2], out qty);
            }
            if (t.Count is 3 or 4 && t[1].Text == "item") return Int(t[2], out need) && Times(t, 3, out qty);
            Error(t[0].Column, "a price is 'pay gems N', 'pay tickets N', 'pay hints N' or 'pay item CODE [xN]'");
            return false;
        }

        /// <summary>
        /// Reads the optional quantity at position "at". A missing one means 1, "x3" gives 3, and a
        /// bare "3" is refused.
        /// </summary>
        bool Times(List<Tok> t, int at, out int qty)
        {
            qty = 1;
            if (t.Count <= at) return true;
            var s = t[at].Text;
            if (s.StartsWith('x') && int.TryParse(s.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out qty)) return true;
            Error(t[at].Column, $"'{s}' is no quantity (write x3)");
            return false;
        }

        /// <summary>
        /// "1:5" gives type 1 and item 5. Both sides take digits only, so signs and spaces fail.
        /// </summary>
        bool TypeItem(Tok tok, out int type, out int item)
        {
            type = item = 0;
            var parts = tok.Text.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out type)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out item)) return true;
            Error(tok.Column, $"'{tok.Text}' is not TYPE:ITEM (two numbers, such as 1:5)");
            return false;
        }

        void Directive(Beat b, string content, int col)
        {
            var t = Tokens(content, col);
            var word = t[0].Text;
            var args = t.Skip(1).ToList();
            switch (word)
            {
                case "@bg": Once(ref b.Bg, word, col); Background(b, args, col, withImage: true); break;
                case "@camera": Once(ref b.Bg, word, col); Background(b, args, col, withImage: false); break;
                case "@music": b.Bgm = SoundName(args, col, word); break;
                case "@sound": b.Sfx = SoundName(args, col, word); break;
                case "@vibrate":
                    b.Vib = 1;
                    if (args.Count == 1 && Int(args[0], out var v)) b.Vib = v;
                    else if (args.Count > 1) Error(args[1].Column, "write '@vibrate' or '@vibrate N'");
                    break;
                case "@illust": Illust(b, args, col, VNIllustData.kTYPE.Illust, word); break;
                case "@cutscene": Illust(b, args, col, VNIllustData.kTYPE.CutScene, word); break;
                case "@video": Illust(b, args, col, VNIllustData.kTYPE.Video, word); break;
                case "@screen": Once(ref b.Screen, word, col); Screen(b, args, col); break;
                case "@show" or "@show-late":
                    // Both forms fill the same field, so they are checked under one name and a
                    // line cannot hold one of each.
                    Once(ref b.Character, "@show", col);
                    b.CharacterLate = word == "@show-late";
                    if (args.Count == 0 || !names.TryCode(args[0].Text, out var code))
                    {
                        Error(args.Count == 0 ? col : args[0].Column, args.Count == 0 ? "'@show' names a character" : $"unknown character '{args[0].Text}'");
                        break;
                    }
                    b.Character = Character(code, args.Skip(1).ToList(), b);
                    break;
                case "@choice":
                    Once(ref b.Select, word, col);
                    // SelectType can hold only one option number, so choices do not nest. Without
                    // Select on the beat no choice opens, and the current one goes on.
                    if (b.SelectType != 0) { Error(col, "a choice cannot stand inside another choice's option; let the options join first"); break; }
                    // Group 0 is refused because ScriptChoiceTable.Merge reads 0 as "no choice"
                    // and would not replace such a group's rows.
                    if (args.Count is 1 or 3 && Int(args[0], out var g) && g > 0)
                    {
                        JsonNode timer = JsonValue.Create(0.0);
                        if (args.Count == 3)
                        {
                            // Seconds has already reported a bad length, so only a wrong word
                            // needs a message here.
                            if (args[1].Text != "timer" || !Seconds(args[2], out var td)) { if (args[1].Text != "timer") Error(args[1].Column, "write '@choice GROUP timer SECONDS'"); break; }
                            timer = Num(Bare(args[2]), td);
                        }
                        b.Select = new JsonObject { ["GROUP_CODE"] = g, ["TIME_LIMIT"] = timer };
                    }
                    else Error(col, "write '@choice GROUP' or '@choice GROUP timer SECONDS'");
                    break;
                case "@inference":
                    Once(ref b.Inference, word, col);
                    if (args.Count is 2 or 4 && Int(args[0], out var ig))
                    {
                        JsonNode it = JsonValue.Create(0.0);
                        if (args.Count == 4)
                        {
                            if (args[2].Text != "timer" || !Seconds(args[3], out var itd)) break;
                            it = Num(Bare(args[3]), itd);
                        }
                        b.Inference = new JsonObject { ["GROUP_CODE"] = ig, ["IMAGE_NAME"] = args[1].Text, ["TIME_LIMIT"] = it };
                    }
                    else Error(col, "write '@inference GROUP PICTURE [timer SECONDS]'");
                    break;
                case "@reward":
                    Once(ref b.Reward, word, col);
                    // Times is given t, which still holds the direction's word, so position 2 is
                    // the second argument.
                    if (args.Count is 1 or 2 && TypeItem(args[0], out var rt, out var ri) && Times(t, 2, out var rq)) b.Reward = Reward(rt, ri, rq);
                    else if (args.Count is not (1 or 2)) Error(col, "write '@reward TYPE:ITEM [xN]'");
                    break;
                case "@end":
                    if (args.Count == 1 && args[0].Text is "prologue" or "failure") b.Escape = args[0].Text == "prologue" ? 1 : 2;
                    else Error(col, "write '@end prologue' or '@end failure' (an episode ends by itself after its last line)");
                    break;
                case "@box":
                    if (args.Count == 1 && TryBox(args[0].Text, out var box)) b.Box = box;
                    else Error(args.Count > 0 ? args[0].Column : col, "write '@box center', '@box bottom' or '@box none'");
                    break;
                case "@speed":
                    if (args.Count == 1 && Number(args[0], out var sp)) b.Speed = Num(args[0].Text, sp);
                    else if (args.Count != 1) Error(col, "write '@speed FACTOR' (1 is the normal typing speed)");
                    break;
                case "@auto": b.Auto = true; break;
                case "@label":
                    // Result.Labels is filled only in Emit, so while lines are being read a
                    // repeated label is found among the finished beats or on this one.
                    if (args.Count != 1) Error(col, "write '@label NAME'");
                    else if (b.Label is not null || Result.Labels.ContainsKey(args[0].Text) || m_Beats.Any(x => x.Label == args[0].Text)) Error(args[0].Column, $"the label '{args[0].Text}' is already used");
                    else b.Label = args[0].Text;
                    break;
                default:
                    Error(col, $"unknown stage direction '{word}'");
                    break;
            }
        }

        /// <summary>
        /// Only reports. The caller goes on, so the second direction is checked too and takes the
        /// first one's place if it can be read.
        /// </summary>
        void Once(ref JsonObject? part, string word, int col)
        {
            if (part is not null) Error(col, $"one '{word}' a line; this line has one already");
        }

        static bool TryBox(string s, out int box)
        {
            // Unknown words map to -1, which the return value turns into a failure.
            box = s switch { "center" => 0, "bottom" => 1, "none" => 2, _ => -1 };
            return box >= 0;
        }

        string SoundName(List<Tok> args, int col, string word)
        {
            if (args.Count != 1) { Error(col, $"write '{word} NAME' or '{word} stop'"); return ""; }
            // 'stop' is stored as the name "1". An empty name is what a line without the direction
            // has, so it cannot stand for stopping.
            return args[0].Text == "stop" ? "1" : args[0].Text;
        }

        // IMAGE? EFFECT? SECONDS? (value V)? in that order; the image is any word that is not an effect.
        bool Effect<T>(List<Tok> args, int col, bool withImage, string what, out string image, out T effect, out JsonNode duration, out JsonNode value, Func<Tok, bool>? extra = null) where T : struct, Enum
        {
            image = "";
            effect = default;
            duration = JsonValue.Create(0.0);
            value = JsonValue.Create(0.0);
            // The stage only moves forward: 1 after the image, 2 after the effect, 3 after the
            // duration, 4 after a value. "forest zoom-in 1.5 value 2" passes through all four,
            // while an effect after a duration is out of place.
            var stage = 0;
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                if (extra is not null && extra(a)) continue;
                if (a.Text == "value")
                {
                    if (i + 1 >= args.Count || !Number(args[i + 1], out var vd)) { if (i + 1 >= args.Count) Error(a.Column, "'value' needs a number"); return false; }
                    value = Num(args[i + 1].Text, vd);
                    i++;
                    stage = 4;
                    continue;
                }
                // Effects are tried before images, so a picture that shares its name with an
                // effect is read as the effect.
                if (ScriptWords.TryParse<T>(a.Text, out var e) && stage < 2) { effect = e; stage = 2; continue; }
                // Numbers also come before images: a first word starting with a digit is taken as
                // a length, so such a picture name ends in an error.
                if (LooksNumber(a.Text) && stage < 3)
                {
                    if (!Seconds(a, out var dd)) return false;
                    duration = Num(Bare(a), dd);
                    stage = 3;
                    continue;
                }
                if (withImage && stage == 0) { image = a.Text; stage = 1; continue; }
                Error(a.Column, stage == 0 && !withImage
                    ? $"'{a.Text}' is no {what} effect ({ScriptWords.List<T>()})"
                    : $"'{a.Text}' is out of place: write {(withImage ? "PICTURE " : "")}EFFECT SECONDS [value V] ({what} effects: {ScriptWords.List<T>()})");
                return false;
            }
            return true;
        }

        /// <summary>
        /// A lone '-' is not a number, but "-1" must pass, since it is the length that lasts until
        /// a tap.
        /// </summary>
        static bool LooksNumber(string s) => s.Length > 0 && (char.IsDigit(s[0]) || (s[0] == '-' && s.Length > 1) || s[0] == '.');

        void Background(Beat b, List<Tok> args, int col, bool withImage)
        {
            if (!Effect<VNBackgroundData.kEFFECT>(args, col, withImage, "background", out var image, out var e, out var d, out var v)) return;
            if (!withImage && args.Count == 0) { Error(col, "'@camera' needs an effect such as look-left, zoom-in or reset"); return; }
            b.Bg = new JsonObject { ["IMAGE_NAME"] = image, ["EFFECT"] = (int)e, ["DURATION"] = d, ["VALUE"] = v };
        }

        void Screen(Beat b, List<Tok> args, int col)
        {
            if (!Effect<VNScreenData.kEFFECT>(args, col, true, "screen", out var image, out var e, out var d, out var v)) return;
            b.Screen = new JsonObject { ["IMAGE_NAME"] = image, ["EFFECT"] = (int)e, ["DURATION"] = d, ["VALUE"] = v };
        }

        void Illust(Beat b, List<Tok> args, int col, VNIllustData.kTYPE type, string word)
        {
            Once(ref b.Illust, "@illust", col);
            int x = 0, y = 0;
            var atBad = false;
            var rest = new List<Tok>();
            for (var i = 0; i < args.Count; i++)
            {
                // The place may stand anywhere among the words and is taken out before Effect
                // checks their order. "at 120,-40" works; "at 120, -40" fails, because the space
                // splits it into two words.
                if (args[i].Text == "at" && i + 1 < args.Count)
                {
                    var xy = args[++i].Text.Split(',');
                    if (xy.Length != 2 || !int.TryParse(xy[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x) || !int.TryParse(xy[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out y))
                    {
                        Error(args[i].Column, $"'{args[i].Text}' is no place (write at X,Y)");
                        atBad = true;
                    }
                }
                else rest.Add(args[i]);
            }
            if (atBad) return;
            if (rest.Count == 0) { Error(col, $"'{word}' names its picture"); return; }
            if (!Effect<VNIllustData.kEFFECT>(rest, col, true, "illustration", out var image, out var e, out var d, out var v)) return;
            b.Illust = new JsonObject { ["TYPE"] = (int)type, ["IMAGE_NAME"] = image, ["EFFECT"] = (int)e, ["DURATION"] = d, ["POS_X"] = x, ["POS_Y"] = y, ["VALUE"] = v };
        }

        /// <summary>
        /// Takes the items in any order, a later one replacing an earlier one of its kind. Null
        /// means an item was wrong and already reported. The chip number goes to the beat and not
        /// into the object returned.
        /// </summary>
        JsonObject? Character(int code, List<Tok> items, Beat b)
        {
            int body = 0, face = 0, emotion = 0;
            var still = false;
            var pos = VNCharacterData.kPOSITION.Center;
            var effect = VNCharacterData.kEFFECT.None;
            JsonNode duration = JsonValue.Create(0.0);
            for (var i = 0; i < items.Count; i++)
            {
                var a = items[i];
                switch (a.Text)
                {
                    case "body" or "face" or "emotion" or "chip":
                        if (i + 1 >= items.Count) { Error(a.Column, $"'{a.Text}' needs a number"); return null; }
                        if (!Int(items[++i], out var n)) return null;
                        if (a.Text == "body") body = n;
                        else if (a.Text == "face") face = n;
                        else if (a.Text == "emotion") emotion = n;
                        else b.FaceChip = n;
                        break;
                    case "still": still = true; break;
                    default:
                        // Positions are tried before effects, so a word known to both would be a
                        // position.
                        if (ScriptWords.TryParse<VNCharacterData.kPOSITION>(a.Text, out var p)) pos = p;
                        else if (ScriptWords.TryParse<VNCharacterData.kEFFECT>(a.Text, out var e)) effect = e;
                        else if (LooksNumber(a.Text)) { if (!Seconds(a, out var dd)) return null; duration = Num(Bare(a), dd); }
                        else
                        {
                            Error(a.Column, $"'{a.Text}' is no part of a character on stage (body N, face N, emotion N, still, {ScriptWords.List<VNCharacterData.kPOSITION>()}, {ScriptWords.List<VNCharacterData.kEFFECT>()}, SECONDS)");
                            return null;
                        }
                        break;
                }
            }
            return new JsonObject
            {
                ["CODE"] = code, ["BODY"] = body, ["FACE"] = face, ["MOUTH"] = still, ["EMOTION"] = emotion,
                ["EFFECT"] = (int)effect, ["POSITION"] = (int)pos, ["DURATION"] = duration,
            };
        }

        /// <summary>
        /// Completes the beat. It is added even when the speaker is unknown, so the INDEX of later
        /// lines does not depend on that mistake.
        /// </summary>
        void TextLine(Beat b, string content, int col)
        {
            m_Pending = null;
            if (content == "--") { }
            else if (content[0] == '\\') b.Main = content[1..];
            else if (s_Speaker.Match(content) is { Success: true } m && (m.Groups["p"].Success || names.Knows(m.Groups["name"].Value.Trim()) || m.Groups["name"].Value.StartsWith('#')))
            {
                var name = m.Groups["name"].Value.Trim();
                // Parentheses or a leading '#' mark a speaker even if the name is unknown, so a
                // mistyped one is an error here. Any other unknown name with a colon is left as
                // narration.
                if (!names.TryCode(name, out var code))
                {
                    Error(col, $"unknown speaker '{name}' (the speakers are the name plates of the text tables; start narration that looks like this with '\\')");
                }
                b.NameCode = code;
                b.Main = m.Groups["t"].Success ? m.Groups["t"].Value : "";
                if (m.Groups["p"].Success)
                {
                    var pcol = col + m.Groups["p"].Index;
                    // Commas become spaces one for one, which keeps the columns right.
                    var items = Tokens(m.Groups["p"].Value.Replace(',', ' '), pcol);
                    // "(chip 3)" sets only the face chip and puts nobody on stage; any other item
                    // does. Tok equality includes the column, so IndexOf finds the item itself
                    // even if its text occurs twice.
                    var onStage = items.Any(x => x.Text != "chip" && !(items.IndexOf(x) > 0 && items[items.IndexOf(x) - 1].Text == "chip"));
                    if (onStage)
                    {
                        if (b.Character is not null) Error(pcol, "this line has a '@show' already; give the character's look in one place");
                        else b.Character = Character(code, items, b);
                    }
                    else if (items.Count > 0) Character(code, items, b);
                }
            }
            else b.Main = content;
            m_Beats.Add(b);
            m_LastText = b;
            if (b.Select is not null)
            {
                CloseChoice();
                // The choice opens only after its question is stored, so the question itself keeps
                // SelectType 0.
                m_Choice = new OpenChoice { Group = (int)b.Select["GROUP_CODE"]!, Indent = b.Indent, Line = b.Line };
            }
        }

        /// <summary>
        /// Moves the beats' own nodes into the records. A node accepts one parent only, so this can
        /// run just once for a compiler.
        /// </summary>
        void Emit()
        {
            for (var i = 0; i < m_Beats.Count; i++)
            {
                var b = m_Beats[i];
                var index = i + 1;
                // Must be filled before the id check below, which looks up the place of an option
                // through it.
                Result.Source[index] = (b.Line, b.Column);
                if (b.Label is not null) Result.Labels[b.Label] = index;
                var o = new JsonObject
                {
                    ["INDEX"] = index,
                    ["SOUND"] = new JsonObject { ["BGM"] = b.Bgm, ["SFX"] = b.Sfx },
                    ["VIB"] = b.Vib,
                };
                if (b.Bg is not null) o["BG"] = b.Bg;
                if (b.Illust is not null) o["ILLUST"] = b.Illust;
                o["SCRIPT"] = new JsonObject
                {
                    ["SPEED"] = b.Speed, ["SELECT_TYPE"] = b.SelectType, ["NAME_CODE"] = b.NameCode, ["FACE_CHIP"] = b.FaceChip,
                    ["KOREAN"] = m_MainIsEnglish ? b.Second : b.Main, ["ENGLISH"] = m_MainIsEnglish ? b.Main : b.Second,
                    ["AUTO"] = b.Auto, ["TYPE"] = b.Box ?? m_DefaultBox,
                };
                if (b.Screen is not null) o["SCREEN_EFFECT"] = b.Screen;
                if (b.Select is not null) o["SELECT"] = b.Select;
                if (b.Character is not null && !b.CharacterLate) o["CHARACTER"] = b.Character;
                if (b.Inference is not null) o["INFERENCE"] = b.Inference;
                if (b.Reward is not null) o["REWARD"] = b.Reward;
                o["ESCAPE"] = b.Escape;
                // Some older files wrote the character after the end marker; the game reads both the same.
                if (b.Character is not null && b.CharacterLate) o["CHARACTER"] = b.Character;
                Result.Lines.Add(o);
            }
            // Ids are compared after all 'id' parts have been applied, and the error is placed at
            // the later option. Ids in other scripts are not looked at.
            var seen = new Dictionary<int, int>();
            foreach (var row in Result.Choices)
            {
                var id = (int)row["SELECT_INDEX"]!;
                if (!seen.TryAdd(id, (int)row["BUTTON_INDEX"]!))
                {
                    var (line, column) = Result.SourceOf((int)row["BUTTON_INDEX"]!);
                    Result.Diagnostics.Add(new ScriptDiagnostic(file, line, column, true, $"choice id {id} is used twice in this script"));
                }
            }
        }

        /// <summary>
        /// Unsigned numbers are digits only. With signed set, "2", "+2" and "-2" all pass. Values
        /// beyond the range of int fail like any other bad text.
        /// </summary>
        bool Int(Tok t, out int n, bool signed = false)
        {
            if (int.TryParse(t.Text, signed ? NumberStyles.AllowLeadingSign : NumberStyles.None, CultureInfo.InvariantCulture, out n)) return true;
            Error(t.Column, $"'{t.Text}' is not a {(signed ? "" : "whole ")}number{(signed ? " (write +2)" : "")}");
            return false;
        }

        bool Number(Tok t, out double d)
        {
            // The finite check is needed because TryParse also accepts words such as "NaN" and
            // "Infinity", which JSON numbers cannot hold.
            if (double.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)) return true;
            Error(t.Column, $"'{t.Text}' is not a number");
            return false;
        }

        /// <summary>A number as the script wrote it: with a decimal point a float in the JSON, without one a whole number.</summary>
        static JsonNode Num(string text, double d) =>
            text.Contains('.') || text.Contains('e') || text.Contains('E') ? JsonValue.Create(d) : JsonValue.Create((int)d);

        /// <summary>
        /// Num looks for an 'e' or a point in the text, so callers take the unit off first: "2s"
        /// becomes "2" and is written as a whole number.
        /// </summary>
        static string Bare(Tok t) => t.Text.EndsWith('s') ? t.Text[..^1] : t.Text;

        bool Seconds(Tok t, out double d)
        {
            var s = t.Text.EndsWith('s') ? t.Text[..^1] : t.Text;
            if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d))
            {
                // Exactly -1 is the one negative length allowed; -0.5 is an error.
                if (d < 0 && d != -1) { Error(t.Column, $"'{t.Text}': a length is 0 or more seconds, or -1 (until a tap)"); return false; }
                // Only a warning: the length goes into the record as written.
                if (d > VNStoryData.kMAX_DURATION) Warn(t.Column, $"'{t.Text}' is longer than the {VNStoryData.kMAX_DURATION:0} seconds an effect may last; the game plays {VNStoryData.kMAX_DURATION:0}");
                return true;
            }
            Error(t.Column, $"'{t.Text}' is not a length in seconds (write 1.5s)");
            return false;
        }
    }

    readonly record struct Tok(string Text, int Column);

    static List<Tok> Tokens(string s, int col)
    {
        var list = new List<Tok>();
        var i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            var start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
            if (i > start) list.Add(new Tok(s[start..i], col + start));
        }
        return list;
    }
}
