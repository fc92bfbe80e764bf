/*
 * Runs four seeded rounds: altered scripts through the reader and linter, altered answers through
 * the merge and the call layer, altered scripts through the player, and intact scripts given held
 * effects in memory. Each round draws its sources from the static arrays and its choices from a
 * Random seeded with kSEED plus an offset of its own, so equal settings repeat a round. Faults are
 * mostly gathered as text and not thrown at once, so one bad mutant does not hide the next; Report
 * writes the counts before the final assertions. Those also fail a round that met too few outcomes
 * to prove anything.
 */
using System.Text.Json.Nodes;
using Fablewick.Content.Generate;
using Fablewick.Content.Lint;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Data;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Tests.Vn;
using Fablewick.Game.Vn.Player;
using Fablewick.Script.Data;
using Fablewick.Script.Reader;
using Xunit.Abstractions;

namespace Fablewick.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of the demo's story scripts and of answers recorded from the real server, fed to the
/// script reader, the linter, the merge and the player. Nothing may throw past them, a refused answer must
/// leave the record as it was, every refusal must name its file and place, and every play of a script the
/// reader takes must end (or wait at a choice) within a bound of frames worked out from its lines.
/// The counts are small here; FABLEWICK_FUZZ_SCRIPTS, _LINTS, _ANSWERS, _PLAYS and _SEED run a longer round.
/// </summary>
[Collection("game")]
public sealed class FuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// With FABLEWICK_FUZZ_PLAYS set to 500, Setting("PLAYS", 60) gives 500. An unset variable, or
    /// text that does not parse as an int, gives the fallback of 60.
    /// </summary>
    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable("FABLEWICK_FUZZ_" + name), out var v) ? v : fallback;

    /// <summary>
    /// The tests add 0, 1, 2 or 4 to it, so they draw different sequences while one number is
    /// enough to repeat them all.
    /// </summary>
    private static readonly int kSEED = Setting("SEED", 20261224);

    public void Dispose() => StoryHost.Reset();

    // The corrections and refusals are expected by the thousand; the log is read through the results.
    private readonly bool m_Quiet = Log.WriteToStderr = false;

    private static string ContentDir => Repository.Content;

    /// <summary>
    /// The files are sorted by ordinal name because the system promises no order, and a different
    /// order would make the same seed pick other scripts. The fixture has to stay last: the code
    /// below leaves it out with Length - 1 or [..^1] wherever it needs the demo's own scripts.
    /// </summary>
    private static readonly (string Name, string Text)[] s_Scripts = Directory
        .GetFiles(Path.Combine(ContentDir, "Scripts", "Story"), "*.json")
        .Order(StringComparer.Ordinal)
        .Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))
        .Append(("story_fixture", File.ReadAllText(Fixtures.StoryPath)))
        .ToArray();

    /// <summary>
    /// Writes a line such as "plays: 60 played, 45 ended" to the test output, and appends it to the
    /// report file if FABLEWICK_FUZZ_REPORT names one.
    /// </summary>
    private void Report(string what, params (string Name, int Count)[] counts)
    {
        var line = what + ": " + string.Join(", ", counts.Select(c => $"{c.Count} {c.Name}"));
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("FABLEWICK_FUZZ_REPORT") is { Length: > 0 } file)
            File.AppendAllText(file, line + Environment.NewLine);
    }

    /// <summary>Keeps a mutant that showed a fault beside the report of a longer round, to be played again.</summary>
    private static void Keep(string name, string text)
    {
        // With the report at fuzz.txt and the name play7, the mutant goes to fuzz.txt.play7.json.
        // Without the variable nothing is kept.
        if (Environment.GetEnvironmentVariable("FABLEWICK_FUZZ_REPORT") is { Length: > 0 } file)
            File.WriteAllText($"{file}.{name}.json", text);
    }

    /// <summary>
    /// Cuts a mutant to its first 400 characters, so that twenty faults still make a readable
    /// failure message.
    /// </summary>
    private static string Short(string text) => text.Length > 400 ? text[..400] + "…" : text;

    // ---- the script reader and the linter ------------------------------------------------------

    /// <summary>A refusal names its place: the element or line, or the JSON line and column (the whole text for an empty one).</summary>
    private static bool NamesPlace(VNReadError e, string file, string text)
        => e.File == file && (e.JsonLine > 0 || e.LineIndex != 0 || e.Element >= 0 || string.IsNullOrWhiteSpace(text));

    /// <summary>
    /// Works in two parts with one pair of generators: first the reader alone over many mutants,
    /// then the slower linter over fewer. Changing the number of scripts therefore also changes
    /// which mutants the linter gets.
    /// </summary>
    [Fact]
    public void Mutated_scripts_never_escape_the_reader_or_the_linter()
    {
        var scripts = Setting("SCRIPTS", 3000);
        var lints = Setting("LINTS", 60);
        var random = new Random(kSEED);
        var mutator = new Mutator(kSEED);
        var faults = new List<string>();
        int accepted = 0, refused = 0, named = 0, corrected = 0;
        for (var i = 0; i < scripts; i++)
        {
            var (name, source) = s_Scripts[random.Next(s_Scripts.Length)];
            var file = $"Scripts/Story/{name}.json";
            // Applies one to three mutations, since the upper bound of Next is not included.
            var text = mutator.Mutate(source, 1 + random.Next(3));
            try
            {
                var list = VNScriptReader.ReadScript(text, file, out var error);
                // The check of the script as a whole runs only on a list that could be read, and
                // its result takes the place of the reader's error, so one variable decides
                // between accepted and refused.
                if (list is not null)
                    error = VNScriptReader.CheckScript(list, file);
                if (error is null)
                {
                    accepted++;
                    // The player and Bound use these nested records without testing for null, so a
                    // script that is accepted must have them filled even where its text leaves
                    // them out.
                    foreach (var line in list!)
                        Assert.True(line.SOUND is not null && line.BG is not null && line.SCRIPT is not null && line.SELECT is not null
                                    && line.CHARACTER is not null && line.ILLUST is not null && line.REWARD is not null
                                    && line.INFERENCE is not null && line.SCREEN_EFFECT is not null, $"mutant {i}: a nested record is missing");
                }
                else
                {
                    refused++;
                    // Messages about INDEX 1 or about a script with no lines concern the script as
                    // a whole. They count as naming their place although they carry no line or
                    // element.
                    if (NamesPlace(error, file, text) || error.Message.Contains("INDEX 1") || error.Message.Contains("no lines")) named++;
                    else faults.Add($"mutant {i}: the refusal names no place: {error}");
                }

                var errors = new List<VNReadError>();
                var corrections = new List<VNReadError>();
                // Reads the same text again through the overload that gathers errors and
                // corrections in lists, so that the messages about repaired values are checked for
                // a place too.
                VNScriptReader.ReadScript(text, file, errors, corrections);
                if (corrections.Count > 0) corrected++;
                foreach (var e in errors.Concat(corrections))
                    if (!NamesPlace(e, file, text) && !(e.LineIndex != 0 || e.Element >= 0))
                        faults.Add($"mutant {i}: a checker's message names no place: {e}");
            }
            catch (Exception e)
            {
                // Catches failed assertions from the block above as well as exceptions of the
                // reader, so both end up as faults and the round goes on with the next mutant.
                faults.Add($"mutant {i} ({name}): {e.GetType().Name} escaped the reader: {e.Message}\n{Short(text)}");
            }
        }

        // The linter over a copy of the demo content in which one script is a mutant.
        var dir = Path.Combine(Path.GetTempPath(), "fablewick-fuzz-" + Guid.NewGuid().ToString("N"));
        // Works on a copy with a random name, so the content folder is left untouched and two runs
        // at once do not meet in the same folder.
        CopyFolder(Path.Combine(ContentDir, "Scripts"), Path.Combine(dir, "Scripts"));
        // Asset names checked against what generate writes, so the unchanged content lints clean.
        var options = new LintOptions { Assets = AssetIndex.FromFolder(ContentDir) ?? new AssetIndex(Generator.AllJobs().SelectMany(j => j.Outputs)) };
        int linted = 0, lintErrors = 0;
        try
        {
            for (var i = 0; i < lints; i++)
            {
                // Leaves out the last entry, the fixture: it comes from another folder, and
                // writing it here would add a script to the copy instead of replacing one.
                var (name, source) = s_Scripts[random.Next(s_Scripts.Length - 1)];
                var file = $"Scripts/Story/{name}.json";
                var text = mutator.Mutate(source, 1 + random.Next(3));
                File.WriteAllText(Path.Combine(dir, file), text);
                try
                {
                    var report = ContentLinter.Lint(dir, options);
                    linted++;
                    foreach (var m in report.Sorted())
                    {
                        if (m.Message.Contains("unexpected fault"))
                            faults.Add($"lint {i}: {m}");
                        // Only errors on the mutated file are examined further. Messages on other
                        // files may follow from the mutation, but their place is not judged here.
                        if (m.File == file && m.Severity == LintSeverity.Error)
                        {
                            lintErrors++;
                            // Index 0 is the file as a whole: right for an empty file or one without a line 1.
                            if (m.Index == 0 && !m.Message.Contains("JSON line") && !m.Message.Contains("(element ")
                                && !m.Message.Contains("INDEX 1") && !m.Message.Contains("no lines") && !m.Message.Contains("script is empty"))
                                faults.Add($"lint {i}: the message names no place: {m}");
                        }
                    }
                    // A script the game would not read fails the command, whatever else is found.
                    if (VNScriptReader.ReadScript(text, file, out _) is null)
                    {
                        // Runs the whole command on the same folder with its output thrown away,
                        // because only the exit code matters. A script that the reader turns down
                        // has to give 1.
                        var exit = LintCommand.Run(new[] { dir }, TextWriter.Null, TextWriter.Null);
                        if (exit != 1) faults.Add($"lint {i}: the command ended with {exit} on a script the game cannot read");
                    }
                }
                catch (Exception e)
                {
                    faults.Add($"lint {i} ({name}): {e.GetType().Name} escaped the linter: {e.Message}");
                }
                // Puts the original text back, so that each pass lints exactly one mutant. It
                // stands after the catch, so it also runs when the linter threw.
                File.WriteAllText(Path.Combine(dir, file), source);
            }
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException is left behind; throwing
            // from here would replace the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }

        Report("scripts", ("mutants", scripts), ("accepted", accepted), ("refused", refused), ("refusals naming their place", named),
            ("with corrections", corrected), ("linted", linted), ("lint errors on the mutant", lintErrors), ("faults", faults.Count));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Guards against an empty success: if no mutant was read, or none was refused, one half of
        // the checks above never ran. A run with SCRIPTS set to 0 fails here for that reason.
        Assert.True(accepted > 0 && refused > 0, "the mutations should give both readable and unreadable scripts");
    }

    /// <summary>
    /// Copies files first and then goes down into each subfolder. File.Copy without the overwrite
    /// flag throws if the target exists, so the destination has to be a new folder.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    // ---- server answers -------------------------------------------------------------------------

    private static readonly (string Call, string Answer)[] s_Answers = JsonNode
        .Parse(File.ReadAllText(Path.Combine(Fixtures.Dir, "recorded_answers.json")))!.AsArray()
        .Select(n => (n!["CALL"]!.GetValue<string>().TrimEnd(':'), n["ANSWER"]!.GetValue<string>()))
        // A long-time player's record, with every keyed collection filled.
        .Append(("user:1", JsonNode.Parse(DataFixture.kRECORD)!.ToJsonString()))
        .ToArray();

    /// <summary>
    /// Joins the user record and the server information into one text, with "none" for a missing
    /// one, so a single comparison shows a change in either.
    /// </summary>
    private static string Snapshot(DataManager data)
        => (data.UserData is { } u ? JsonRecord.Write(u).ToJsonString() : "none") + "|"
           + (data.ServerData is { } s ? JsonRecord.Write(s).ToJsonString() : "none");

    /// <summary>
    /// Feeds each mutant to the method that handles its kind of answer, then checks both
    /// directions: a merge must leave a record without a breach, and a refusal must leave the
    /// snapshot as it was. A smaller second loop sends mutants through NetworkManager.
    /// </summary>
    [Fact]
    public void Mutated_answers_merge_whole_or_not_at_all()
    {
        var answers = Setting("ANSWERS", 1500);
        var random = new Random(kSEED + 1);
        var mutator = new Mutator(kSEED + 1);
        var faults = new List<string>();
        int unreadable = 0, serverRefused = 0, merged = 0, refused = 0, named = 0, throughCalls = 0;
        var serverInformation = s_Answers.First(a => a.Call == "onGetServerData").Answer;
        using var f = new DataFixture();
        // Starts as true so that the first pass loads the record. After that a reload happens only
        // when the pass before may have changed something, which spares the work after a plain
        // refusal.
        var dirty = true;
        for (var i = 0; i < answers; i++)
        {
            var (call, source) = s_Answers[random.Next(s_Answers.Length)];
            var text = mutator.Mutate(source, 1 + random.Next(3));
            // Every answer meets the same record and server information; only a merge that went through changes them.
            if (dirty)
            {
                Assert.True(f.Data.SetUserData(JsonNode.Parse(DataFixture.kRECORD), SettingData.kLOGIN_TYPE.Guest));
                f.Data.SetServerData(JsonNode.Parse(serverInformation));
            }
            // Taken after the reload, so it shows the state that this one answer meets.
            var before = Snapshot(f.Data);
            dirty = false;
            try
            {
                // Text that cannot be read gives null and a problem. A null node without a
                // problem, as from the JSON text "null", goes on to the switch, where the default
                // case counts it as refused because it is not an object.
                var node = NetworkManager.ReadAnswer(text, out var problem);
                if (node is null && problem is not null)
                {
                    unreadable++;
                    if (problem.Contains("LineNumber") || problem.Contains("cannot be read: ") || problem.Contains("the answer holds")) named++;
                    else faults.Add($"answer {i} ({call}): the refusal names no place: {problem}");
                    continue;
                }
                bool ok;
                // The name a refusal is expected to begin with. It is the call's name, except for
                // the whole user record, whose refusals begin with "user record".
                string source2 = call;
                switch (call)
                {
                    case "onGetServerData":
                        // The outcome is not read from a return value here: the information counts
                        // as taken if ServerData has become another object.
                        var previous = f.Data.ServerData;
                        f.Data.SetServerData(node);
                        ok = !ReferenceEquals(previous, f.Data.ServerData);
                        if (!ok) { refused++; named++; }
                        else merged++;
                        if (ok && f.Data.ServerData!.DT <= 0)
                            faults.Add($"answer {i} ({call}): server information taken with the time {f.Data.ServerData.DT}\n{Short(text)}");
                        // Set after a refusal as well, so the server information is loaded afresh
                        // for the next answer in either case.
                        dirty = true;
                        continue;
                    case "onGetNoticeData":
                        // Notices have no refusal to check. The pass only shows that nothing is
                        // thrown, and is counted as merged.
                        f.Data.ParseToNoticeData(node);
                        merged++;
                        dirty = true;
                        continue;
                    case "user:1":
                        ok = f.Data.SetUserData(node, SettingData.kLOGIN_TYPE.Guest);
                        source2 = "user record";
                        break;
                    default:
                        if (node is not JsonObject obj) { refused++; named++; continue; }
                        // An ERROR member is the server's own refusal, which is counted apart and
                        // never handed to the merge.
                        if (obj.ContainsKey("ERROR")) { serverRefused++; continue; }
                        ok = f.Data.ApplyUserData(obj, call);
                        break;
                }
                if (ok)
                {
                    merged++;
                    dirty = true;
                    // Breach gives a description of a broken rule in the merged record, or null if
                    // it finds none. So an answer the merge took is still a fault if it leaves the
                    // record inconsistent.
                    if (f.Data.UserData is { } user && ScreenAnswerFuzzTests.Breach(user) is { } breach)
                        faults.Add($"answer {i} ({call}): merged into a record that holds {breach}\n{Short(text)}");
                    continue;
                }
                refused++;
                // This is the "not at all" half of the test: a merge that stopped partway would
                // show here as a changed snapshot.
                if (Snapshot(f.Data) != before)
                    faults.Add($"answer {i} ({call}): refused, yet the record changed: {f.Data.LastRefusal}\n{Short(text)}");
                // A refusal must read like "user record: ..." with a reason behind it. The colon
                // and blank take two characters, so a length above the name's plus 3 means at
                // least two characters of reason.
                if (f.Data.LastRefusal is { } r && r.StartsWith(source2 + ": ", StringComparison.Ordinal) && r.Length > source2.Length + 3) named++;
                else faults.Add($"answer {i} ({call}): the refusal names no place: {f.Data.LastRefusal}");
            }
            catch (Exception e)
            {
                faults.Add($"answer {i} ({call}): {e.GetType().Name} escaped the merge: {e.Message}\n{Short(text)}");
            }
        }

        // A share of them through the real call layer: each call ends, and calls back only after a merge.
        var calls = Math.Max(1, answers / 25);
        for (var i = 0; i < calls; i++)
        {
            var (call, source) = s_Answers[random.Next(s_Answers.Length)];
            // These three go through handlers of their own in the first loop. Skipping them still
            // uses up a pass, so throughCalls can end below calls.
            if (call is "onGetServerData" or "onGetNoticeData" or "user:1") continue;
            var text = mutator.Mutate(source, 1 + random.Next(3));
            using var g = new DataFixture();
            var backend = new ScriptedBackend { Answer = (_, _) => text };
            GameBackend.Use(backend);
            var connects = new List<bool>();
            void OnConnect(bool c) => connects.Add(c);
            NetworkManager.OnConnect += OnConnect;
            try
            {
                var before = Snapshot(g.Data);
                var calledBack = false;
                // The request is an attendance call whichever call the answer was recorded for, as
                // only the handling of the answer is tested.
                NetworkManager.Instance.ReqAttendance(1, false, _ => calledBack = true);
                Frames.StepUntil(() => connects.Count == 2);
                Frames.Step(2);
                throughCalls++;
                if (!connects.SequenceEqual(new[] { true, false }))
                    faults.Add($"call {i}: the progress events were {string.Join(",", connects)}");
                // Checked in one direction only: a change without a callback is a fault, while a
                // callback after a merge that changed nothing is allowed.
                if (!calledBack && Snapshot(g.Data) != before)
                    faults.Add($"call {i}: no callback, yet the record changed\n{Short(text)}");
            }
            catch (Exception e)
            {
                faults.Add($"call {i}: {e.GetType().Name}: {e.Message}\n{Short(text)}");
            }
            finally
            {
                // OnConnect is a static event, so a handler left behind would go on adding to the
                // list of a finished pass.
                NetworkManager.OnConnect -= OnConnect;
                GameBackend.Use(null);
            }
        }

        Report("answers", ("mutants", answers), ("unreadable", unreadable), ("refused by the server", serverRefused), ("merged", merged),
            ("refused by the merge", refused), ("refusals naming their place", named), ("through the call layer", throughCalls), ("faults", faults.Count));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Each of the three outcomes has to occur at least once, so a round set very small can
        // fail here without any fault in the merge.
        Assert.True(merged > 0 && refused > 0 && unreadable > 0, "the mutations should give answers of every outcome");
    }

    // ---- plays ----------------------------------------------------------------------------------

    private enum kMODE { Taps, Auto, Skip }

    /// <summary>
    /// Frames a play may take at most: per line, its effects one after another (a length of -1 plays 1 second
    /// in auto mode and is cut by a tap otherwise), its typing at the line's speed, and a second of slack.
    /// </summary>
    private static long Bound(List<VNStoryData> lines)
    {
        // A length of zero or less counts as one second, and a longer one is cut at kMAX_DURATION,
        // so a mutated huge number cannot stretch the bound without limit.
        static double Length(float d) => d <= 0f ? 1.0 : Math.Min(d, VNStoryData.kMAX_DURATION);
        double seconds = 10;
        foreach (var l in lines)
        {
            // The lengths are added up as if the effects ran one after another. Effects that
            // overlap finish sooner, so the sum errs on the long side.
            seconds += Length(l.BG.DURATION) + l.CHARACTER.Sum(c => Length(c.DURATION)) + l.ILLUST.Sum(il => Length(il.DURATION)) + 3;
            var speed = l.SCRIPT.SPEED <= 0f ? 1f : l.SCRIPT.SPEED;
            // A text of 92 characters at speed 2 adds 100 × 0.05 / 2 = 2.5 seconds. A speed of
            // zero or less is taken as 1, which also keeps the division from failing.
            seconds += (l.SCRIPT.ENGLISH.Length + 8) * 0.05 / speed;
        }
        // Turns seconds into frames at 60 a second. One line with 32 characters at speed 1, a
        // background length of 0 and no figures gives 10 + 1 + 3 + 2 = 16 seconds, or 960 frames.
        return (long)(seconds * 60);
    }

    /// <summary>
    /// Each mutant that can be read is played to one of three ends: the finish callback, a stop at
    /// a choice, or a fault when the frames run out. Tapping, auto reading and skipping are drawn
    /// at random for each play.
    /// </summary>
    [Fact]
    public void Plays_of_mutated_scripts_end_or_wait_at_a_choice()
    {
        var plays = Setting("PLAYS", 60);
        var random = new Random(kSEED + 2);
        var mutator = new Mutator(kSEED + 2);
        var selectText = File.ReadAllText(Path.Combine(ContentDir, "Scripts", "SELECT.json"));
        var faults = new List<string>();
        int played = 0, ended = 0, waiting = 0, tried = 0, shown = 0;
        long frames = 0;
        var host = StoryHost.Create();
        // Mutants the reader refuses do not count as played, so the second condition stops the
        // search after 20 tries for each wanted play, 1200 for the usual 60.
        while (played < plays && tried < plays * 20)
        {
            tried++;
            var (name, source) = s_Scripts[random.Next(s_Scripts.Length - 1)];
            var path = "Scripts/Story/" + name;
            var text = mutator.Mutate(source, 1 + random.Next(3));
            // Read anew for each play, because the code below may change a BUTTON_INDEX and that
            // change must not reach the next play.
            var selects = VNScriptReader.ReadSelect(selectText, "SELECT.json", out _);
            var mode = (kMODE)random.Next(3);
            var finished = false;
            var story = StoryManager.Instance;
            story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
            story.SetLanguage("English");
            story.LoadLayers(selects);
            List<VNStoryData>? lines;
            try { lines = story.ParseStoryText(text, path); }
            catch (Exception e) { faults.Add($"play {tried}: {e.GetType().Name} escaped the reading: {e.Message}"); continue; }
            // A refusal is a proper outcome here and no fault; the mutant is passed over and
            // another one tried.
            if (lines is null)
                continue;
            played++;
            // Now and then a choice of this script whose button line stands at or before its choice point.
            var points = lines.Where(l => l.SELECT.GROUP_CODE != 0 && selects.Any(c => c.GROUP_CODE == l.SELECT.GROUP_CODE)).ToList();
            if (points.Count > 0 && random.Next(3) == 0)
            {
                var point = points[random.Next(points.Count)];
                var group = selects.Where(c => c.GROUP_CODE == point.SELECT.GROUP_CODE).ToList();
                group[random.Next(group.Count)].BUTTON_INDEX = point.INDEX - random.Next(0, 6);
            }
            // Remembers the lines at which a choice was offered. Add returns false for a line
            // already in the set, which is how a play going in circles is caught before the frames
            // run out.
            var offeredAt = new HashSet<int>();
            var bound = Bound(lines);
            var choicesTaken = 0;
            var outcome = "";
            try
            {
                story.EnterStory(lines, path, (_, _) => finished = true);
                if (mode == kMODE.Auto) story.Auto = kAUTO.Fast;
                var last = -1;
                for (long frame = 0; ; frame++)
                {
                    // Counts changes of the current line, so a line that stays on for many frames
                    // adds one.
                    if (story.GetCurrentIndex() != last) { last = story.GetCurrentIndex(); shown++; }
                    if (finished) { ended++; outcome = "ended"; break; }
                    if (frame > bound)
                    {
                        faults.Add($"play {tried} ({name}, {mode}): still at line {story.GetCurrentIndex()} in state {story.State} after {bound} frames");
                        Keep($"play{tried}", text);
                        break;
                    }
                    if (story.State == StoryManager.kSTATE.Select && story.IsSelectShown())
                    {
                        // GetSelectData may hold choices of other groups, so they are narrowed to
                        // the group of the current line before one is taken.
                        var offered = story.GetSelectData()!.Where(c => story.TryGetStoryData(story.GetCurrentIndex(), out var l) && c.GROUP_CODE == l.SELECT.GROUP_CODE).ToList();
                        // The play only ever moves on: meeting a choice point again means it went round.
                        if (!offeredAt.Add(story.GetCurrentIndex()))
                        {
                            faults.Add($"play {tried} ({name}, {mode}): came back to the choice point at line {story.GetCurrentIndex()}");
                            break;
                        }
                        // A play that has taken six choices, or meets a group without entries, is
                        // left at the choice and counted as waiting, not as a fault.
                        if (choicesTaken >= 6 || offered.Count == 0) { waiting++; outcome = "waits at a choice"; break; }
                        choicesTaken++;
                        story.TakeChoice(offered[random.Next(offered.Count)]);
                    }
                    else if (mode == kMODE.Skip && frame % 45 == 0)
                        story.Skip();
                    // Auto reading switches itself off at the end; a tap then ends the episode.
                    if ((mode != kMODE.Auto || story.Auto == kAUTO.None) && frame % 3 == 0)
                        Input.InjectTouch(0, true, new Microsoft.Xna.Framework.Vector2(360, 160));
                    else if (frame % 3 == 1)
                        Input.InjectTouch(0, false, new Microsoft.Xna.Framework.Vector2(360, 160));
                    // The choice, skip or touch of this pass is given before the step, so this
                    // frame acts on it.
                    host.Step();
                    frames++;
                }
            }
            catch (Exception e)
            {
                faults.Add($"play {tried} ({name}, {mode}): {e.GetType().Name}: {e.Message}");
            }
            // Runs after a fault as well as after a good end: the touch is released, a frame is
            // stepped to read the release, and the story is left, so the next play does not begin
            // with a finger down.
            Input.InjectTouch(0, false, new Microsoft.Xna.Framework.Vector2(360, 160));
            host.Step();
            story.EscapeStory();
        }
        Report("plays", ("played", played), ("ended", ended), ("waiting at a choice", waiting), ("lines shown", shown),
            ("frames", (int)Math.Min(int.MaxValue, frames)), ("faults", faults.Count));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Fails if the limit on tries was reached first, since too few plays would make the empty
        // fault list mean little.
        Assert.True(played >= plays, $"only {played} of {tried} mutants could be played");
    }

    /// <summary>
    /// HoldAtChoices draws from these instead of the whole enumeration, so a background chosen for
    /// holding gets a real effect and never None.
    /// </summary>
    private static readonly VNBackgroundData.kEFFECT[] s_HeldEffects =
    [
        VNBackgroundData.kEFFECT.FadeIn, VNBackgroundData.kEFFECT.FadeOut, VNBackgroundData.kEFFECT.FadeInOut, VNBackgroundData.kEFFECT.FadeOutIn,
        VNBackgroundData.kEFFECT.ZoomIn, VNBackgroundData.kEFFECT.Flicker, VNBackgroundData.kEFFECT.HorizontalRotate, VNBackgroundData.kEFFECT.LookLeft,
    ];

    /// <summary>
    /// At every choice point of <paramref name="lines"/>, an effect held until a tap on the choice line or on the line
    /// before it (the background, else the line's illustrations or screen effect), and now and then a long question.
    /// </summary>
    private static int HoldAtChoices(List<VNStoryData> lines, Random random)
    {
        // Gathers the image names the script already uses, so that a background made up for a line
        // names a picture the story has elsewhere.
        var images = lines.Select(l => l.BG.IMAGE_NAME).Where(n => n.Length > 0).Distinct().ToList();
        var held = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var point = lines[i];
            if (point.SELECT.GROUP_CODE == 0)
                continue;
            // Takes the line before the choice half of the time. A choice on the very first line
            // has none before it and holds the effect itself.
            var target = i > 0 && random.Next(2) == 0 ? lines[i - 1] : point;
            // The cases for illustrations and screen effects apply only if the line has them;
            // otherwise the draw falls to the default. So a line with neither gets a held
            // background on each of the four draws.
            switch (random.Next(4))
            {
                case 0 when target.ILLUST.Count > 0:
                    foreach (var illust in target.ILLUST) illust.DURATION = -1f;
                    break;
                case 1 when target.SCREEN_EFFECT.EFFECT != VNScreenData.kEFFECT.None:
                    target.SCREEN_EFFECT.DURATION = -1f;
                    break;
                default:
                    // A line without a picture gets a new background record, so the effect has
                    // something to work on. If the script names no picture at all, the empty name
                    // stays.
                    if (target.BG.IMAGE_NAME.Length == 0 && images.Count > 0)
                        target.BG = new VNBackgroundData { IMAGE_NAME = images[random.Next(images.Count)] };
                    target.BG.EFFECT = s_HeldEffects[random.Next(s_HeldEffects.Length)];
                    target.BG.DURATION = -1f;
                    break;
            }
            // One choice in four gets a question of 200 × 15 = 3000 characters, about 150 seconds
            // of typing at speed 1.
            if (random.Next(4) == 0)
                point.SCRIPT.ENGLISH = string.Concat(Enumerable.Repeat("Which way now? ", 200));
            held++;
        }
        return held;
    }

    /// <summary>
    /// Plays intact demo scripts whose choices were given held effects, and counts for each mode
    /// how often a choice was reached. Running out of frames is a fault, as in the round of
    /// mutants.
    /// </summary>
    [Fact]
    public void Scripts_with_held_effects_on_and_before_choices_reach_their_choices_in_tap_skip_and_auto_modes()
    {
        var plays = Setting("HELD_PLAYS", 24);
        var random = new Random(kSEED + 4);
        var selectText = File.ReadAllText(Path.Combine(ContentDir, "Scripts", "SELECT.json"));
        var faults = new List<string>();
        // Indexed by the value of kMODE: 0 for taps, 1 for auto reading, 2 for skipping. The
        // report below lists them in another order, so its indexes have to follow this one.
        var reached = new int[3];
        int played = 0, held = 0, ended = 0;
        long frames = 0;
        var host = StoryHost.Create();
        // The demo scripts that offer choices.
        var scripts = s_Scripts[..^1]
            .Where(x => VNScriptReader.ReadScript(x.Text, x.Name, out _) is { } l && l.Any(line => line.SELECT.GROUP_CODE != 0))
            .ToArray();
        // Without a script that offers a choice the draw below would have nothing to pick from, so
        // the test stops here with a clear reason.
        Assert.NotEmpty(scripts);
        for (var p = 0; p < plays; p++)
        {
            var (name, source) = scripts[random.Next(scripts.Length)];
            var path = "Scripts/Story/" + name;
            // Takes the modes in turn and not at random, so the usual 24 plays give each mode
            // eight.
            var mode = (kMODE)(p % 3);
            var selects = VNScriptReader.ReadSelect(selectText, "SELECT.json", out _);
            var story = StoryManager.Instance;
            story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
            story.SetLanguage("English");
            story.LoadLayers(selects);
            var lines = story.ParseStoryText(source, path);
            // The text is not mutated in this round, so a script that does not read is an error in
            // the content or the reader and stops the test at once.
            Assert.True(lines is not null, $"{name} does not read");
            // Changes the records in place after they were read, and before Bound is worked out,
            // so that the long questions are included in the frames allowed.
            held += HoldAtChoices(lines!, random);
            played++;
            var bound = Bound(lines!);
            var finished = false;
            var choicesTaken = 0;
            try
            {
                story.EnterStory(lines!, path, (_, _) => finished = true);
                if (mode == kMODE.Auto) story.Auto = kAUTO.Fast;
                for (long frame = 0; ; frame++)
                {
                    if (finished) { ended++; break; }
                    if (frame > bound)
                    {
                        faults.Add($"play {p} ({name}, {mode}): still at line {story.GetCurrentIndex()} in state {story.State} after {bound} frames");
                        // Writes out the changed records and not the source text, since the held
                        // effects exist only in memory. IncludeFields is set because
                        // System.Text.Json leaves public fields out by default.
                        Keep($"held{p}", System.Text.Json.JsonSerializer.Serialize(lines, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
                        break;
                    }
                    if (story.State == StoryManager.kSTATE.Select && story.IsSelectShown())
                    {
                        reached[(int)mode]++;
                        var offered = story.GetSelectData()!.Where(c => story.TryGetStoryData(story.GetCurrentIndex(), out var l) && c.GROUP_CODE == l.SELECT.GROUP_CODE).ToList();
                        // Four choices are enough for one play. Leaving here is a success that
                        // adds to reached but not to ended.
                        if (choicesTaken >= 4 || offered.Count == 0) break;
                        choicesTaken++;
                        story.TakeChoice(offered[random.Next(offered.Count)]);
                    }
                    // Tapping reads on with a tap every third frame; skipping passes lines over and taps only now and then
                    // (where skipping stops short of a choice); auto reading takes no taps until it switches itself off.
                    var tap = mode switch
                    {
                        kMODE.Taps => frame % 3 == 0,
                        kMODE.Skip => frame % 45 == 20,
                        _ => story.Auto == kAUTO.None && frame % 3 == 0,
                    };
                    // Skips come at frames 0, 45, 90 and the touches of this mode at 20, 65, 110,
                    // so a touch never falls on the same frame as a skip.
                    if (mode == kMODE.Skip && frame % 45 == 0)
                        story.Skip();
                    // Sends the touch state on each frame, down or up. In tapping mode the finger
                    // is down on frame 0 and up on frames 1 and 2, so frame 3 starts a new tap.
                    Input.InjectTouch(0, tap, new Microsoft.Xna.Framework.Vector2(360, 160));
                    host.Step();
                    frames++;
                }
            }
            catch (Exception e)
            {
                faults.Add($"play {p} ({name}, {mode}): {e.GetType().Name}: {e.Message}");
            }
            Input.InjectTouch(0, false, new Microsoft.Xna.Framework.Vector2(360, 160));
            host.Step();
            story.EscapeStory();
        }
        Report("held plays", ("played", played), ("choice points given held effects", held), ("choices reached tapping", reached[0]),
            ("skipping", reached[2]), ("in auto mode", reached[1]), ("ended", ended), ("frames", (int)Math.Min(int.MaxValue, frames)), ("faults", faults.Count));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Each mode needs at least one choice reached, so a round with HELD_PLAYS below 3 fails
        // here, as some mode then gets no play.
        Assert.True(reached.All(r => r > 0), "every mode should reach choices");
    }
}
