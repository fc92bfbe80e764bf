/*
 * Lints one content folder and gathers the findings in a LintReport rather than stopping at the
 * first bad value. Lint builds a ContentLinter for a single run; Run loads the assets, the texts
 * and the tables that others refer to, then checks items, story scripts, choices and the remaining
 * tables. The small Check methods at the end look codes up in sets and text tables held in fields,
 * so those must be filled first. An item, episode, character or text table that could not be read
 * turns off the lookups against it, so one broken table does not raise an error at each row that
 * refers to it.
 */
using System.Text;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Fablewick.Tables;

namespace Fablewick.Content.Lint;

/// <summary>
/// When Assets is set, Run uses it as it is and does not scan the folder, so asset checks work even
/// where no generated folder exists.
/// </summary>
public sealed class LintOptions
{
    /// <summary>Asset names to check against instead of the content's generated folder (tests, dry runs).</summary>
    public AssetIndex? Assets { get; init; }
}

/// <summary>
/// Checks a content folder (Scripts/*.json, Scripts/Story/*.json, generated/): every story script and
/// table read with the game's own readers, then cross-checked: ways through each script, choices,
/// episode list, asset names, text numbers and item codes.
/// </summary>
public sealed class ContentLinter
{
    /// <summary>
    /// These paths are relative to the content folder, use forward slashes and carry no extension,
    /// because they also appear in report messages. ReadText and the messages add ".json"
    /// themselves.
    /// </summary>
    public const string kSCRIPTS = "Scripts";
    public const string kSTORY = "Scripts/Story";
    public const string kSTRING_LOCAL = "Scripts/STRING_LOCAL";
    public const string kSTRING_SERVER = "Scripts/STRING_SERVER";

    private readonly string m_Dir;
    private readonly LintOptions m_Options;
    private readonly LintReport m_Report = new();
    /// <summary>
    /// Null means the asset names are unknown, and the picture and sound checks are then skipped
    /// rather than failed.
    /// </summary>
    private AssetIndex? m_Assets;
    /// <summary>
    /// Both text tables are set at the start of Run, before any check can use them; the null! only
    /// quiets the compiler until then.
    /// </summary>
    private TextTable m_Local = null!;
    private TextTable m_Server = null!;
    private HashSet<int> m_ItemCodes = new();
    /// <summary>
    /// Tells an item table that was read but has no rows, where each item reference is an error,
    /// from one that is absent or broken, where CheckItem stays silent.
    /// </summary>
    private bool m_ItemsLoaded;
    private List<VNSelectData> m_Selects = new();
    /// <summary>
    /// Set once a script gives no lines at all. CheckSelects then holds back its warning about
    /// unused choice groups, since the list of used groups is incomplete.
    /// </summary>
    private bool m_SomeScriptUnread;
    // INDEX sets of the episode list and the character table; null when the table could not be read.
    private HashSet<int>? m_Directions;
    private HashSet<int>? m_Characters;
    // Added to the messages about one script line when its INDEX alone does not name it.
    private string m_LineSuffix = "";

    /// <summary>
    /// Private, so that Lint is the way in: the report, the sets and the flags belong to one run
    /// and are not reset for a second.
    /// </summary>
    private ContentLinter(string dir, LintOptions options)
    {
        m_Dir = dir;
        m_Options = options;
    }

    /// <summary>
    /// Returns a report even when the run breaks off: either catch adds one more error to what was
    /// already found. The more specific catch has to stand first, as the second one takes any
    /// exception.
    /// </summary>
    public static LintReport Lint(string contentDir, LintOptions? options = null)
    {
        var linter = new ContentLinter(contentDir, options ?? new LintOptions());
        try
        {
            linter.Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read ends the run with what was found so far, and says why.
            linter.m_Report.Error(kSCRIPTS, 0, $"lint stopped: {e.Message}");
        }
        catch (Exception e)
        {
            // A fault of the checks themselves still ends in a report (and exit 1), not a crash.
            linter.m_Report.Error(kSCRIPTS, 0, $"lint stopped on an unexpected fault: {e.GetType().Name}: {e.Message}");
        }
        return linter.m_Report;
    }

    private void Run()
    {
        // Without this folder there is nothing to check, so the run ends with this single error
        // instead of a list of missing tables.
        if (!Directory.Exists(Path.Combine(m_Dir, kSCRIPTS)))
        {
            m_Report.Error(kSCRIPTS, 0, $"no {kSCRIPTS} folder in {m_Dir}");
            return;
        }
        // Given assets win over the folder. FromFolder returns null when the generated folder is
        // missing, which leads to one warning here instead of an error for each name.
        m_Assets = m_Options.Assets ?? AssetIndex.FromFolder(m_Dir);
        if (m_Assets is null)
            m_Report.Warning(AssetIndex.kGENERATED, 0,
                "the generated assets are missing (run `fablewick-content generate`); image, sound and video names were not checked");

        m_Local = TextTable.Read(m_Dir, kSTRING_LOCAL, m_Report);
        m_Server = TextTable.Read(m_Dir, kSTRING_SERVER, m_Report);

        // The tables that others refer to are all read before the first check, because scripts,
        // choices and tables refer to items, episodes and characters in any direction.
        var items = ReadTable<ItemData>(GameTables.kITEM, out var itemsOk);
        m_ItemsLoaded = itemsOk;
        m_ItemCodes = items.Select(i => i.ITEM_CODE).ToHashSet();
        m_Selects = ReadSelect();
        var directions = ReadTable<DirectionData>(GameTables.kDIRECTION_SEQ, out var directionsOk);
        var characters = ReadTable<CharacterData>(GameTables.kCHARACTER, out var charactersOk);
        // Null, not an empty set, stands for a table that was not read: an empty set would make
        // CheckDirection report each reference as missing.
        m_Directions = directionsOk ? directions.Select(d => d.INDEX).ToHashSet() : null;
        m_Characters = charactersOk ? characters.Select(c => c.INDEX).ToHashSet() : null;

        CheckItems(items);
        // CheckScripts fills this set and CheckSelects reads it, so the order of the two calls
        // matters; the other way round, each choice group would be reported as offered by no
        // script.
        var groupsUsed = new HashSet<int>();
        CheckScripts(directions, groupsUsed);
        CheckSelects(groupsUsed);
        CheckTables(characters);
        if (m_Assets is { } assets) ScreenPictures.Check(ScreenPictures.Needs(m_Dir), assets, m_Report);
    }

    // ---- reading ------------------------------------------------------------------------------

    private string? ReadText(string path)
    {
        // Null means that the file does not exist. A file that exists but cannot be opened throws
        // instead, and Lint ends the run with that error.
        var full = Path.Combine(m_Dir, path + ".json");
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>
    /// Gives an empty list both for an absent table and for a malformed one, so callers can loop
    /// without a null check. ok is true only after a successful parse, which lets Run tell "no
    /// rows" from "unknown".
    /// </summary>
    private List<T> ReadTable<T>(string path, out bool ok) where T : class, new()
    {
        ok = false;
        var text = ReadText(path);
        if (text is null)
        {
            // An absent table reads as empty in the game; only a missing episode list is worth a word.
            if (path == GameTables.kDIRECTION_SEQ)
                m_Report.Warning(path + ".json", 0, "the episode list is missing; no script can be played");
            return new List<T>();
        }
        try
        {
            var rows = TableReader.Parse<T>(text, path + ".json");
            ok = true;
            return rows;
        }
        catch (TableFormatException e)
        {
            // The fault is reported here, so a caller that drops ok loses no message.
            m_Report.Error(path + ".json", 0, Describe(e));
            return new List<T>();
        }
    }

    internal static string Describe(TableFormatException e)
    {
        var reason = e.Message.Split("): ", 2) is { Length: 2 } parts ? parts[1] : e.Message;
        var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        // The path "$" is the document root and would tell the writer nothing, so it is left out
        // like an empty one.
        var where = e.JsonPath is { Length: > 0 } and not "$" ? $" ({e.JsonPath})" : "";
        var at = e.Line > 0 ? $" at JSON line {e.Line}, column {e.Column}" : "";
        return $"{reason.TrimEnd().TrimEnd('.')}{at}{where}";
    }

    private List<VNSelectData> ReadSelect()
    {
        var file = GameTables.kSELECT + ".json";
        var text = ReadText(GameTables.kSELECT);
        if (text is null)
        {
            m_Report.Warning(file, 0, "the choice table is missing; no choice point can offer choices");
            return new List<VNSelectData>();
        }
        // An error does not discard the list: the rows that did come back still go through the
        // duplicate check here and through CheckSelects.
        var list = VNScriptReader.ReadSelect(text, file, out var error);
        if (error is not null) m_Report.Error(file, 0, Describe(error));
        var seen = new HashSet<int>();
        // A repeated row is reported but stays in the list, so its payment, rewards and group are
        // checked as well.
        foreach (var s in list)
            if (!seen.Add(s.SELECT_INDEX))
                m_Report.Error(file, s.SELECT_INDEX, $"SELECT_INDEX {s.SELECT_INDEX} appears again; purchases and picks of the two cannot be told apart");
        return list;
    }

    private static string Describe(VNReadError error)
    {
        var sb = new StringBuilder(error.Message.TrimEnd().TrimEnd('.'));
        if (error.JsonLine > 0) sb.Append($" at JSON line {error.JsonLine}, column {error.JsonColumn}");
        // The element is named only when LineIndex is 0, because otherwise the index given to the
        // report already points to the line. Element counts from 0 and is shown from 1, so Element
        // 4 reads "(element 5)"; a negative one means that no element is known.
        if (error.LineIndex == 0 && error.Element >= 0) sb.Append($" (element {error.Element + 1})");
        return sb.ToString();
    }

    // ---- story scripts ------------------------------------------------------------------------

    private void CheckScripts(List<DirectionData> directions, HashSet<int> groupsUsed)
    {
        // Names are compared with exact case, even where the file system ignores case, so a row
        // naming "Ep1" does not match a file "ep1.json".
        var storyDir = Path.Combine(m_Dir, kSTORY);
        var files = Directory.Exists(storyDir)
            ? Directory.EnumerateFiles(storyDir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal)
            : new HashSet<string>(StringComparer.Ordinal);

        var seqFile = GameTables.kDIRECTION_SEQ + ".json";
        var seenDirections = new HashSet<int>();
        // Maps a script to the TYPE of the first row that plays it, as TryAdd ignores later rows.
        // Scripts that no row names are absent here, which is how the loop below finds them.
        var kinds = new Dictionary<string, DirectionData.kTYPE>(StringComparer.Ordinal);
        foreach (var d in directions)
        {
            if (!seenDirections.Add(d.INDEX))
                m_Report.Error(seqFile, d.INDEX, $"direction {d.INDEX} appears again; the first row with it is used");
            if (d.DIRECTION_FILE.Length == 0)
                m_Report.Error(seqFile, d.INDEX, "DIRECTION_FILE is empty");
            else if (!files.Contains(d.DIRECTION_FILE))
                m_Report.Error(seqFile, d.INDEX, $"its script {kSTORY}/{d.DIRECTION_FILE}.json is missing");
            else
                kinds.TryAdd(d.DIRECTION_FILE, d.TYPE);
            // NEED_INDEX 0 means that nothing has to be paid, so it is not looked up.
            if (d.PAY.NEED_INDEX != 0) CheckItem(seqFile, d.INDEX, d.PAY.NEED_INDEX, "PAY.NEED_INDEX");
            foreach (var c in d.IF)
            {
                var field = $"IF NEED_INDEX {c.NEED_INDEX}";
                // What NEED_INDEX refers to depends on NEED_TYPE: a character for Favor and
                // Character, an item for Clothes, another episode for Story. A new condition kind
                // needs its own case here, or it is reported as unknown.
                switch (c.NEED_TYPE)
                {
                    case IfData.kTYPE.Favor:
                    case IfData.kTYPE.Character:
                        CheckCharacter(seqFile, d.INDEX, c.NEED_INDEX, field);
                        break;
                    case IfData.kTYPE.Clothes:
                        // Costume 0 is the one every player wears from the start.
                        if (c.NEED_INDEX != 0) CheckItem(seqFile, d.INDEX, c.NEED_INDEX, "IF NEED_INDEX");
                        break;
                    case IfData.kTYPE.Story:
                        CheckDirection(seqFile, d.INDEX, c.NEED_INDEX, field);
                        break;
                    default:
                        m_Report.Error(seqFile, d.INDEX, $"IF NEED_TYPE {(int)c.NEED_TYPE} is not a condition kind (1 favor, 2 clothes, 3 story, 4 character)");
                        break;
                }
            }
        }

        // A lookup gives an empty sequence for a group that has no rows, where a dictionary would
        // throw.
        var choicesByGroup = m_Selects.ToLookup(s => s.GROUP_CODE);
        // The file system promises no order, so sorting keeps the order of the checks the same on
        // each machine.
        foreach (var name in files.OrderBy(f => f, StringComparer.Ordinal))
        {
            var file = $"{kSTORY}/{name}.json";
            if (!kinds.TryGetValue(name, out var kind))
            {
                m_Report.Warning(file, 0, $"no {seqFile} row plays this script");
                // A script without a row is still checked, by the rules of an ordinary episode:
                // its speaker names are looked up in the server texts alone.
                kind = DirectionData.kTYPE.Main;
            }
            CheckScript(file, File.ReadAllText(Path.Combine(storyDir, name + ".json")), kind, choicesByGroup, groupsUsed);
        }
    }

    private void CheckScript(string file, string text, DirectionData.kTYPE kind, ILookup<int, VNSelectData> choicesByGroup, HashSet<int> groupsUsed)
    {
        var lines = ReadScript(file, text, out var complete);
        if (lines is null)
        {
            m_SomeScriptUnread = true;
            return;
        }

        // Holds the first line for each INDEX, matching what is played, and is what ScriptFlow
        // walks. The content checks below go through the full list instead, so repeated lines are
        // checked too.
        var byIndex = new Dictionary<int, VNStoryData>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (!byIndex.TryAdd(lines[i].INDEX, lines[i]))
                m_Report.Error(file, lines[i].INDEX, $"INDEX {lines[i].INDEX} appears again (element {i + 1}); only the first line with it is ever played");
        }
        if (lines.Count == 0)
            m_Report.Error(file, 0, "the script has no lines");
        else if (!byIndex.ContainsKey(1))
            m_Report.Error(file, 0, "the script has no line with INDEX 1, where every play starts");

        // A line that could not be read would send the walk the wrong way; the read error says enough.
        if (complete)
            new ScriptFlow(file, byIndex, choicesByGroup, m_Report, kind == DirectionData.kTYPE.Prologue).Run();
        // Groups are taken from the lines themselves and not from the walk, so a group on a line
        // that play cannot reach still counts as used.
        foreach (var l in lines)
            if (l.SELECT.GROUP_CODE != 0) groupsUsed.Add(l.SELECT.GROUP_CODE);

        // The prologue plays from the built-in resources, so its speaker names come from the local texts.
        var names = kind == DirectionData.kTYPE.Prologue ? new[] { m_Local, m_Server } : new[] { m_Server };
        for (var i = 0; i < lines.Count; i++)
        {
            // A line numbered 0 would read as the file as a whole; its element names it.
            m_LineSuffix = lines[i].INDEX == 0 ? $" (element {i + 1})" : "";
            CheckLineContent(file, lines[i], names);
        }
        // CheckItem and CheckText also serve the table checks that run later, so a suffix left
        // from the last line would end up in their messages.
        m_LineSuffix = "";
    }

    /// <summary>Lines of a script; with <paramref name="complete"/> false when some lines could not be read (each
    /// is reported and kept as a line holding only its INDEX). Values the game would correct are reported too.</summary>
    private List<VNStoryData>? ReadScript(string file, string text, out bool complete)
    {
        var errors = new List<VNReadError>();
        var corrections = new List<VNReadError>();
        var lines = VNScriptReader.ReadScript(text, file, errors, corrections);
        // Corrections do not count against complete: those lines hold usable values, so the walk
        // through the script still makes sense.
        complete = errors.Count == 0;
        foreach (var error in errors)
            m_Report.Error(file, error.LineIndex, Describe(error));
        // The game plays these lines with the value put right; the writer meant something else.
        foreach (var c in corrections)
            m_Report.Error(file, c.LineIndex, c.LineIndex == 0 ? $"{c.Message} (element {c.Element + 1})" : c.Message);
        return lines;
    }

    private void CheckLineContent(string file, VNStoryData line, TextTable[] nameTables)
    {
        var at = line.INDEX;
        var s = line.SCRIPT;
        // For a prologue the code must be in both tables, so one that is missing from both gives
        // two errors.
        if (s.NAME_CODE != 0)
            foreach (var t in nameTables) CheckText(file, at, s.NAME_CODE, t, "NAME_CODE");
        // Only a line with one language filled in is an error; a line with no text at all passes
        // both tests.
        if (s.KOREAN.Length == 0 && s.ENGLISH.Length > 0)
            m_Report.Error(file, at, "the line has English text but no Korean text" + m_LineSuffix);
        else if (s.ENGLISH.Length == 0 && s.KOREAN.Length > 0)
            m_Report.Error(file, at, "the line has Korean text but no English text" + m_LineSuffix);
        // The player's name goes into "{0}"; nothing fills any other placeholder of a line.
        foreach (var (language, text) in new[] { ("Korean", s.KOREAN), ("English", s.ENGLISH) })
            foreach (var placeholder in TextTable.Unfilled(text, 1))
                m_Report.Error(file, at, $"the {language} text has {placeholder}, which nothing fills{m_LineSuffix}");

        if (!line.REWARD.IsEmpty()) CheckItem(file, at, line.REWARD.ITEM_CODE, "REWARD.ITEM_CODE");

        // The checks above need no files and run in any case; everything below compares names with
        // the asset index.
        if (m_Assets is not { } assets) return;
        void Need(bool found, string what) { if (!found) m_Report.Error(file, at, what + m_LineSuffix); }

        if (line.BG.IMAGE_NAME.Length > 0)
            Need(assets.Has("Textures/BG/" + line.BG.IMAGE_NAME, ".png"), $"background \"{line.BG.IMAGE_NAME}\": no file Textures/BG/{line.BG.IMAGE_NAME}.png");
        // SpritesOf gives null when the atlas cannot be read, and the check is then skipped. An
        // atlas that was read but has no sprites gives an empty set, and the chip is reported.
        if (s.FACE_CHIP != 0 && assets.SpritesOf("FaceChip") is { } chips)
            Need(chips.Contains(s.FACE_CHIP.ToString()), $"face chip {s.FACE_CHIP}: no sprite \"{s.FACE_CHIP}\" in atlas FaceChip");
        foreach (var c in line.CHARACTER)
        {
            // CODE 0 marks an unused character slot, so its other values are ignored.
            if (c.CODE == 0) continue;
            // The emotion icon plays three frames.
            if (c.EMOTION != 0 && assets.SpritesOf("Emotion") is { } emotions)
                Need(Enumerable.Range(1, 3).All(i => emotions.Contains($"Emotion{c.EMOTION}_{i}")),
                    $"emotion {c.EMOTION}: atlas Emotion lacks sprites Emotion{c.EMOTION}_1 to _3");
            // With CODE 7, BODY 2 and FACE 0 this needs Textures/Character/Char_7/body_2.png and
            // no face image. BODY has no such "none" value: 0 is looked up as body_0.png.
            var folder = $"Textures/Character/Char_{c.CODE}/";
            Need(assets.Has(folder + "body_" + c.BODY, ".png"), $"character {c.CODE}: no body image {folder}body_{c.BODY}.png");
            if (c.FACE != 0)
                Need(assets.Has(folder + "face_" + c.FACE, ".png"), $"character {c.CODE}: no face image {folder}face_{c.FACE}.png");
        }
        foreach (var il in line.ILLUST)
        {
            if (il.IMAGE_NAME.Length == 0) continue;
            var ext = il.TYPE == VNIllustData.kTYPE.Video ? ".mp4" : ".png";
            Need(assets.Has("Textures/Illust/" + il.IMAGE_NAME, ext), $"illustration \"{il.IMAGE_NAME}\": no file Textures/Illust/{il.IMAGE_NAME}{ext}");
        }
        var fx = line.SCREEN_EFFECT.IMAGE_NAME;
        if (fx.Length > 0)
            Need(assets.Has("Textures/ScreenEffect/" + fx, ".png"), $"screen effect \"{fx}\": no file Textures/ScreenEffect/{fx}.png");
        var find = line.INFERENCE.IMAGE_NAME;
        if (find.Length > 0)
            Need(assets.Has("Textures/Illust/" + find, ".png"), $"inference picture \"{find}\": no file Textures/Illust/{find}.png");
        var bgm = line.SOUND.BGM;
        // The fade-out word is a command in place of a file name, so it is not looked up. Either
        // extension satisfies the check, though the message names only the first one.
        if (bgm.Length > 0 && bgm != VNSoundData.kFADE_OUT)
            Need(assets.Has("Sounds/BGM/" + bgm, ".ogg", ".wav"), $"music \"{bgm}\": no file Sounds/BGM/{bgm}.ogg");
        var sfx = line.SOUND.SFX;
        if (sfx.Length > 0 && sfx != VNSoundData.kFADE_OUT)
            Need(assets.Has("Sounds/SFX/" + sfx, ".wav", ".ogg"), $"sound effect \"{sfx}\": no file Sounds/SFX/{sfx}.wav");
    }

    // ---- choices ------------------------------------------------------------------------------

    private void CheckSelects(HashSet<int> groupsUsed)
    {
        var file = GameTables.kSELECT + ".json";
        foreach (var s in m_Selects)
        {
            // A script that could not be read may well be the one offering the group.
            if (!groupsUsed.Contains(s.GROUP_CODE) && !m_SomeScriptUnread)
                m_Report.Warning(file, s.SELECT_INDEX, $"choice group {s.GROUP_CODE} is offered by no script");
            // These checks also run for a group that no script offers, so its rows are not left
            // unchecked.
            if (s.PAY.NEED_INDEX != 0) CheckItem(file, s.SELECT_INDEX, s.PAY.NEED_INDEX, "PAY.NEED_INDEX");
            foreach (var r in s.REWARD)
            {
                if (r.IsEmpty()) continue;
                // Favor rewards name a character, not an item.
                if (r.TYPE == (int)SelectRewardData.kTYPE.Item)
                    CheckItem(file, s.SELECT_INDEX, r.ITEM_CODE, "REWARD.ITEM_CODE");
                else if (r.TYPE == (int)SelectRewardData.kTYPE.Favor)
                    CheckCharacter(file, s.SELECT_INDEX, r.ITEM_CODE, $"favor REWARD for character {r.ITEM_CODE}");
            }
        }
    }

    // ---- tables -------------------------------------------------------------------------------

    private void CheckItems(List<ItemData> items)
    {
        var file = GameTables.kITEM + ".json";
        var seen = new HashSet<int>();
        foreach (var item in items)
        {
            if (!seen.Add(item.ITEM_CODE))
                m_Report.Error(file, item.ITEM_CODE, $"item {item.ITEM_CODE} appears again; the first row with it is used");
            // The 0 at the end says that the game fills nothing into this text, so even "{0}" is
            // reported.
            if (item.ITEM_DESC != 0) CheckText(file, item.ITEM_CODE, item.ITEM_DESC, m_Server, "ITEM_DESC", 0);
        }
    }

    /// <summary>
    /// The characters come from Run, which has already read them; reading that table again would
    /// report its faults twice. The other tables are read here, and an absent one simply gives no
    /// rows.
    /// </summary>
    private void CheckTables(List<CharacterData> characters)
    {
        var shop = ReadTable<ShopData>(GameTables.kSHOP, out _);
        // This variable is reused for each table below and must be set before its loop, as the
        // messages take the file name from it.
        var file = GameTables.kSHOP + ".json";
        foreach (var row in shop)
        {
            if (row.PAYMENT.ITEM_CODE != 0) CheckItem(file, row.INDEX, row.PAYMENT.ITEM_CODE, "PAYMENT.ITEM_CODE");
            foreach (var r in row.REWARD) CheckItem(file, row.INDEX, r.ITEM_CODE, "REWARD.ITEM_CODE");
        }

        file = GameTables.kCHARACTER + ".json";
        foreach (var c in characters)
        {
            if (c.UNLOCK != 0) CheckDirection(file, c.INDEX, c.UNLOCK, $"UNLOCK {c.UNLOCK}");
            foreach (var r in c.REPLAY) CheckDirection(file, c.INDEX, r.DIRECTION_INDEX, $"REPLAY DIRECTION_INDEX {r.DIRECTION_INDEX}");
            foreach (var m in c.MAP_SCRIPT)
            {
                // The 1 allows "{0}" in these texts, while "{1}" would be reported.
                if (m.BASIC != 0) CheckText(file, c.INDEX, m.BASIC, m_Server, "MAP_SCRIPT.BASIC", 1);
                if (m.GIFT != 0) CheckText(file, c.INDEX, m.GIFT, m_Server, "MAP_SCRIPT.GIFT", 1);
            }
            foreach (var r in c.REPLAY)
                if (r.IMAGE_NAME.Length > 0 && m_Assets is { } a && !a.Has("Textures/Illust/" + r.IMAGE_NAME, ".png"))
                    m_Report.Error(file, c.INDEX, $"replay picture \"{r.IMAGE_NAME}\": no file Textures/Illust/{r.IMAGE_NAME}.png");
        }

        file = GameTables.kMISSION + ".json";
        foreach (var m in ReadTable<MissionData>(GameTables.kMISSION, out _))
        {
            if (m.MISSION_STRING != 0) CheckText(file, m.INDEX, m.MISSION_STRING, m_Server, "MISSION_STRING", 0);
            if (m.IMAGE_NAME.Length > 0 && m_Assets is { } a && !a.Has("Textures/Mission/" + m.IMAGE_NAME, ".png"))
                m_Report.Error(file, m.INDEX, $"mission picture \"{m.IMAGE_NAME}\": no file Textures/Mission/{m.IMAGE_NAME}.png");
            foreach (var r in m.REWARD) CheckItem(file, m.INDEX, r.ITEM_CODE, "REWARD.ITEM_CODE");
        }

        file = GameTables.kRANDOMITEM + ".json";
        foreach (var r in ReadTable<RandomItemData>(GameTables.kRANDOMITEM, out _))
        {
            // The INDEX of such a row is itself an item code, so the item table must define it,
            // just like the items it can give.
            CheckItem(file, r.INDEX, r.INDEX, "INDEX");
            if (r.DESC_STRING != 0) CheckText(file, r.INDEX, r.DESC_STRING, m_Server, "DESC_STRING");
            foreach (var p in r.REWARD_LIST) CheckItem(file, r.INDEX, p.ITEM_CODE, "REWARD_LIST.ITEM_CODE");
        }

        file = GameTables.kSELECTITEM + ".json";
        foreach (var s in ReadTable<SelectItemData>(GameTables.kSELECTITEM, out _))
        {
            CheckItem(file, s.INDEX, s.INDEX, "INDEX");
            if (s.DESC_STRING != 0) CheckText(file, s.INDEX, s.DESC_STRING, m_Server, "DESC_STRING");
            foreach (var p in s.REWARD_LIST)
                if (p.TYPE == SelectRewardData.kTYPE.Item) CheckItem(file, s.INDEX, p.ITEM_CODE, "REWARD_LIST.ITEM_CODE");
        }

        file = GameTables.kATTENDANCE + ".json";
        foreach (var a in ReadTable<AttendanceData>(GameTables.kATTENDANCE, out _))
        {
            if (a.STRING_INDEX != 0) CheckText(file, a.INDEX, a.STRING_INDEX, m_Server, "STRING_INDEX");
            foreach (var r in a.REWARD) CheckItem(file, a.INDEX, r.ITEM_CODE, "REWARD.ITEM_CODE");
        }

        // Rows without an INDEX of their own are named by their place in the file.
        file = GameTables.kTUTORIAL + ".json";
        var rows = ReadTable<TutorialData>(GameTables.kTUTORIAL, out _);
        // The place counts from 1, so the third row is reported as 3; 0 would read as the file as
        // a whole.
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].STRING_INDEX != 0) CheckText(file, i + 1, rows[i].STRING_INDEX, m_Server, "STRING_INDEX");

        file = GameTables.kCURRENCYSALE + ".json";
        var sales = ReadTable<CurrencySaleData>(GameTables.kCURRENCYSALE, out _);
        for (var i = 0; i < sales.Count; i++)
        {
            var s = sales[i];
            if (s.BUTTON_TEXT != 0) CheckText(file, i + 1, s.BUTTON_TEXT, m_Server, "BUTTON_TEXT");
            if (s.POPUP_SCRIPT.TITLE != 0) CheckText(file, i + 1, s.POPUP_SCRIPT.TITLE, m_Server, "POPUP_SCRIPT.TITLE");
            if (s.POPUP_SCRIPT.SUB != 0) CheckText(file, i + 1, s.POPUP_SCRIPT.SUB, m_Server, "POPUP_SCRIPT.SUB");
        }

        // Read only so that a malformed table is reported; its rows are not checked further.
        ReadTable<ValueData>(GameTables.kVALUE, out _);
    }

    // ---- references ---------------------------------------------------------------------------

    private void CheckItem(string file, int index, int itemCode, string field)
    {
        // Stays silent while the item table is unknown. Callers skip code 0 themselves where it
        // means "none", because here it is looked up like any other code.
        if (!m_ItemsLoaded || m_ItemCodes.Contains(itemCode)) return;
        m_Report.Error(file, index, $"{field} {itemCode}: no {GameTables.kITEM}.json row defines this item{m_LineSuffix}");
    }

    private void CheckDirection(string file, int index, int direction, string what)
    {
        if (m_Directions is null || m_Directions.Contains(direction)) return;
        m_Report.Error(file, index, $"{what}: no {GameTables.kDIRECTION_SEQ}.json row has this INDEX");
    }

    private void CheckCharacter(string file, int index, int character, string what)
    {
        if (m_Characters is null || m_Characters.Contains(character)) return;
        m_Report.Error(file, index, $"{what}: no {GameTables.kCHARACTER}.json row has this character");
    }

    /// <summary>
    /// The -1 asks only whether the text exists, for places where this check does not know what the
    /// game fills in.
    /// </summary>
    private void CheckText(string file, int index, int code, TextTable table, string field) => CheckText(file, index, code, table, field, -1);

    /// <summary>Also, when <paramref name="filled"/> is 0 or more: the game puts values into "{0}" up to
    /// "{filled - 1}" where it shows this text, so any other placeholder would reach the player as braces.</summary>
    private void CheckText(string file, int index, int code, TextTable table, string field, int filled)
    {
        // A text table that was not loaded cannot show that a code is missing, so nothing is
        // reported against it.
        if (!table.Loaded) return;
        if (!table.Contains(code))
        {
            m_Report.Error(file, index, $"{field} {code}: text {code} is not in {table.File}{m_LineSuffix}");
            return;
        }
        if (filled < 0) return;
        // Each language is looked at separately. With filled 1, a text that has "{0}" and "{1}" in
        // one language gives one error, for "{1}".
        foreach (var (language, placeholder) in table.Unfilled(code, filled))
            m_Report.Error(file, index, $"{field} {code}: the {language} text has {placeholder}, which nothing fills there{m_LineSuffix}");
    }
}
