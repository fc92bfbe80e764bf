/*
 * Checks the lint rule that finds pictures a screen could not load. Each theory case lays out a
 * temporary folder with only the files it names, indexes it, runs ScreenPictures.Check on a single
 * need and expects either silence or one message. xUnit builds a new instance for each case, so
 * m_Root belongs to that case alone and Dispose removes it afterwards. The last test uses no
 * temporary folder: it reads the repository's own content tables and checks that certain needs
 * come out of them.
 */
using Fablewick.Content.Lint;

namespace Fablewick.Content.Tests.Lint;

/// <summary>
/// Whether a picture a screen asks for is where the game looks: in the bundle it loads from, among the built-in
/// resources, or in its atlas. A file that exists in a folder no bundle packs is as good as missing.
/// </summary>
public sealed class ScreenPictureTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder appears when Index writes its first file.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "fablewick-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case with no files never creates the folder, and Delete then throws
        // DirectoryNotFoundException, which is an IOException, so the catch keeps such a case from
        // failing.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private AssetIndex Index(params string[] files)
    {
        foreach (var f in files)
        {
            var full = Path.Combine(m_Root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // A JSON file gets a sprite list holding DIARY_PROFILE_5 alone, which is why the case
            // for profile 5 passes and the one for profile 6 fails. Other files are empty, since
            // only their paths matter here.
            File.WriteAllText(full, f.EndsWith(".json") ? """{"sprites": [{"name": "DIARY_PROFILE_5"}]}""" : "");
        }
        return new AssetIndex(files, m_Root);
    }

    /// <summary>
    /// The file, index and screen given here come back as the start of the message, as in
    /// "Scripts/CHARACTER.json:5: error: room card: ".
    /// </summary>
    private static ScreenPictures.Need Bundle(string path, string bundle) => new("Scripts/CHARACTER.json", 5, "room card", path, bundle);

    /// <summary>
    /// A null in the last place means no message is expected. In a need, a bundle name asks for a
    /// packed file, a null bundle asks for the path below BuiltIn, and an atlas name turns the path
    /// into a sprite name.
    /// </summary>
    public static TheoryData<string, ScreenPictures.Need, string[], string?> Cases() => new()
    {
        { "packed into the bundle the screen loads from", Bundle("Textures/Room/Room_5_2.png", "room"), ["Textures/Room/Room_5_2.png"], null },
        { "not drawn at all", Bundle("Textures/Room/Room_5_2.png", "room"), [], "no file Textures/Room/Room_5_2.png" },
        { "in a folder no bundle packs", Bundle("Textures/Rooms/Room_5_2.png", "room"), ["Textures/Rooms/Room_5_2.png"],
            "Textures/Rooms/Room_5_2.png is packed into no bundle, so the game (which loads it from bundle \"room\") finds none" },
        { "packed into another bundle", Bundle("Textures/BG/Room_5_2.png", "room"), ["Textures/BG/Room_5_2.png"],
            "Textures/BG/Room_5_2.png is packed into bundle \"bg\", but the game loads it from bundle \"room\"" },
        { "built in", new("generated", 0, "title logo", "Textures/Logo/English.png", null), ["BuiltIn/Textures/Logo/English.png"], null },
        { "only in a bundle when the screen shows before bundles", new("generated", 0, "title logo", "Textures/Logo/English.png", null),
            ["Textures/Logo/English.png"], "Textures/Logo/English.png is not among the built-in resources" },
        { "a sprite of its atlas", new("Scripts/CHARACTER.json", 5, "diary profile", "DIARY_PROFILE_5", null, "Diary"),
            ["Atlas/Diary.json", "Atlas/Diary.png"], null },
        { "a sprite its atlas lacks", new("Scripts/CHARACTER.json", 6, "diary profile", "DIARY_PROFILE_6", null, "Diary"),
            ["Atlas/Diary.json", "Atlas/Diary.png"], "atlas Diary has no sprite \"DIARY_PROFILE_6\"" },
        { "an atlas that is not there", new("Scripts/CHARACTER.json", 6, "diary profile", "DIARY_PROFILE_6", null, "Diary"),
            [], "atlas Diary is missing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_counts_only_where_the_game_looks_for_it(string what, ScreenPictures.Need need, string[] files, string? expected)
    {
        var report = new LintReport();
        ScreenPictures.Check([need], Index(files), report);
        var messages = report.Sorted().Select(m => m.ToString()).ToList();
        if (expected is null)
            Assert.True(messages.Count == 0, $"{what}: " + string.Join("\n", messages));
        else
        {
            // Exactly one message, so a missing picture reported twice also fails.
            Assert.True(messages.Count == 1, $"{what}: expected one message, got:\n{string.Join("\n", messages)}");
            Assert.StartsWith($"{need.File}:{need.Index}: error: {need.Screen}: ", messages[0]);
            Assert.Contains(expected, messages[0]);
        }
    }

    [Fact]
    public void The_demo_tables_ask_for_a_room_card_at_every_favor_stage_and_every_diary_slot_of_each_character()
    {
        var needs = ScreenPictures.Needs(Path.Combine(RepoRoot(), "content"));
        // Every diary page shows its ending and both night slots, Lune's hidden ending and Mira's included.
        foreach (var code in new[] { 2, 3, 4, 5, 6 })
        {
            // Stages count from 0, so character 2 must ask for Room_2_0.png up to the stage before
            // kROOM_STAGES.
            for (int stage = 0; stage < ScreenPictures.kROOM_STAGES; stage++)
                Assert.Contains(needs, n => n.Path == $"Textures/Room/Room_{code}_{stage}.png" && n.Bundle == "room");
            foreach (var slot in new[] { "ENDING", "NIGHT1", "NIGHT2" })
                Assert.Contains(needs, n => n.Path == $"DIARY_{slot}_{code}_CLOSE" && n.Atlas == "Diary");
        }
        Assert.Contains(needs, n => n.Path == "Lobby_323" && n.Atlas == "Shop_Korean");
        Assert.Contains(needs, n => n.Path == "Ending_Lune_OFF" && n.Atlas == "Ending");
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries; Parent is null at the drive's root, which
        // ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fablewick.sln"))) return d.FullName;
        throw new InvalidOperationException("no Fablewick.sln above " + AppContext.BaseDirectory);
    }
}
