using System.Text.Json;
using Fablewick.Content.Bundles;
using Fablewick.Tables;

namespace Fablewick.Content.Lint;

/// <summary>
/// The pictures the game's screens ask for by name, worked out from the tables the way the screens do it
/// (room cards per character and favor stage, diary pages, the ending list, shop and package icons, costumes,
/// the lobby and the stand-in ad), and whether the published content gives each of them where the screen
/// looks: in the bundle it loads from, or for what shows before any bundle is there, among the game's
/// built-in resources. A picture that exists but sits in a folder no bundle packs counts as missing: the
/// game would find nothing.
/// </summary>
public static class ScreenPictures
{
    /// <summary>Where the built-in resources live inside the generated folder.</summary>
    public const string kBUILT_IN = "BuiltIn/";

    public const string kATLAS_COMMON = "Common32", kATLAS_DIARY = "Diary", kATLAS_ENDING = "Ending", kATLAS_ITEM = "Item";
    public const string kATLAS_FACE_CHIP = "FaceChip";
    public static readonly string[] kSHOP_ATLASES = ["Shop_English", "Shop_Korean"];
    /// <summary>The lobby's two timed package offers (shop rows), each with an icon of its own.</summary>
    public static readonly int[] kLOBBY_PACKAGES = [322, 323];
    /// <summary>Favor stages of a room card: bare, a little, most, full.</summary>
    public const int kROOM_STAGES = 4;
    public static readonly string[] kLOBBY_TIMES = ["Day", "Dusk", "Night"];
    public static readonly string[] kLANGUAGES = ["English", "Korean"];
    public const string kAD_CLIP = "Textures/Illust/Ad_Lanterns";

    /// <summary>One picture a screen asks for: a bundle file ("Textures/Room/Room_2_0.png" from bundle "room"),
    /// an atlas sprite, or a built-in resource (bundle null).</summary>
    public sealed record Need(string File, int Index, string Screen, string Path, string? Bundle, string? Atlas = null);

    /// <summary>Adds an error for every picture in <paramref name="needs"/> the content does not give where the game looks.</summary>
    public static void Check(IEnumerable<Need> needs, AssetIndex assets, LintReport report)
    {
        foreach (var n in needs)
        {
            if (n.Atlas is { } atlas)
            {
                var sprites = assets.SpritesOf(atlas);
                if (sprites is null)
                {
                    // Known by name only (no file to look into): only its absence can be told.
                    if (!assets.HasFile($"Atlas/{atlas}.png") && !assets.HasFile($"Atlas/{atlas}.json"))
                        report.Error(n.File, n.Index, $"{n.Screen}: atlas {atlas} is missing (no Atlas/{atlas}.json and .png)");
                }
                else if (!sprites.Contains(n.Path))
                    report.Error(n.File, n.Index, $"{n.Screen}: atlas {atlas} has no sprite \"{n.Path}\"");
                continue;
            }
            if (n.Bundle is null)
            {
                if (!assets.HasFile(kBUILT_IN + n.Path))
                    report.Error(n.File, n.Index, $"{n.Screen}: {n.Path} is not among the built-in resources ({kBUILT_IN}{n.Path}); this screen shows before any bundle and looks nowhere else");
                continue;
            }
            if (!assets.HasFile(n.Path))
            {
                report.Error(n.File, n.Index, $"{n.Screen}: no file {n.Path}");
                continue;
            }
            var packed = BundleBuilder.BundleOf(n.Path);
            if (packed != n.Bundle)
                report.Error(n.File, n.Index, packed is null
                    ? $"{n.Screen}: {n.Path} is packed into no bundle, so the game (which loads it from bundle \"{n.Bundle}\") finds none"
                    : $"{n.Screen}: {n.Path} is packed into bundle \"{packed}\", but the game loads it from bundle \"{n.Bundle}\"");
        }
    }

    /// <summary>Every picture the screens ask for, from the tables of <paramref name="contentDir"/>. Tables that
    /// are missing or unreadable add nothing (their own checks report them).</summary>
    public static List<Need> Needs(string contentDir)
    {
        var needs = new List<Need>();
        var characters = Read<CharacterData>(contentDir, GameTables.kCHARACTER);
        var directions = Read<DirectionData>(contentDir, GameTables.kDIRECTION_SEQ);
        var items = Read<ItemData>(contentDir, GameTables.kITEM);
        var shop = Read<ShopData>(contentDir, GameTables.kSHOP);
        var sales = Read<CurrencySaleData>(contentDir, GameTables.kCURRENCYSALE);

        // Shown on the title and the name input, before or without bundles.
        const string screens = AssetIndex.kGENERATED;
        foreach (var lang in kLANGUAGES)
            needs.Add(new(screens, 0, "title logo", $"Textures/Logo/{lang}.png", null));
        needs.Add(new(screens, 0, "name input portrait", "Textures/Character/Char_1.png", null));
        foreach (var t in kLOBBY_TIMES)
            needs.Add(new(screens, 0, "lobby panorama", $"Textures/BG/Lobby_{t}.png", "bg"));
        needs.Add(new(screens, 0, "stand-in ad", kAD_CLIP + ".mp4", "illust"));
        needs.Add(new(screens, 0, "diary puzzle", "Textures/Illust/Puzzle.png", "illust"));
        needs.Add(new(screens, 0, "mail letter", "Textures/Mission/UI_Letter.png", "mission"));
        needs.Add(new(screens, 0, "attendance stamp", "Textures/Mission/UI_Stamp.png", "mission"));
        needs.Add(new(screens, 0, "diary button", "map_diary", null, kATLAS_COMMON));
        needs.Add(new(screens, 0, "diary button", "map_diary_kr", null, kATLAS_COMMON));
        foreach (var icon in new[] { "icon_gem", "icon_hint", "icon_ticket" })
            needs.Add(new(screens, 0, "top bar", icon, null, kATLAS_COMMON));

        var file = GameTables.kCHARACTER + ".json";
        foreach (var c in characters)
        {
            int code = c.INDEX;
            needs.Add(new(file, code, "room card", $"MAP_FACE_{code}", null, kATLAS_COMMON));
            needs.Add(new(file, code, "speaker chip", code.ToString(), null, kATLAS_FACE_CHIP));
            for (int stage = 0; stage < kROOM_STAGES; stage++)
                needs.Add(new(file, code, $"room card at favor stage {stage}", $"Textures/Room/Room_{code}_{stage}.png", "room"));
            needs.Add(new(file, code, "room and popups", $"Textures/Character/Char_{code}.png", "character"));
            needs.Add(new(file, code, "room and popups", $"Textures/Character/Char_{code}/body_0.png", "character"));
            needs.Add(new(file, code, "diary tab", $"DIARY_TAB_{code:00}_ON", null, kATLAS_COMMON));
            needs.Add(new(file, code, "diary tab", $"DIARY_TAB_{code:00}_OFF", null, kATLAS_COMMON));
            needs.Add(new(file, code, "diary profile", $"DIARY_PROFILE_{code}", null, kATLAS_DIARY));
            needs.Add(new(file, code, "diary profile", $"DIARY_PROFILE_{code}_kr", null, kATLAS_DIARY));
            foreach (var slot in new[] { "DIARY_ENDING", "DIARY_NIGHT1", "DIARY_NIGHT2" })
                foreach (var state in new[] { "OPEN", "CLOSE" })
                    needs.Add(new(file, code, "diary " + slot[6..].ToLowerInvariant() + " slot", $"{slot}_{code}_{state}", null, kATLAS_DIARY));
            foreach (var r in c.REPLAY)
                if (r.IMAGE_NAME.Length > 0)
                {
                    needs.Add(new(file, code, "diary illustration", $"Textures/Illust/{r.IMAGE_NAME}.png", "illust"));
                    needs.Add(new(file, code, "sharing", $"Textures/Share/Illust/{r.IMAGE_NAME}.png", "share"));
                }
        }

        file = GameTables.kDIRECTION_SEQ + ".json";
        foreach (var d in directions)
            if (d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden && d.DIRECTION_FILE.Length > 0)
                foreach (var suffix in new[] { "", "_ON", "_OFF" })
                    needs.Add(new(file, d.INDEX, "ending list", d.DIRECTION_FILE + suffix, null, kATLAS_ENDING));

        file = GameTables.kITEM + ".json";
        foreach (var item in items)
        {
            needs.Add(new(file, item.ITEM_CODE, "item icon", item.ITEM_CODE.ToString(), null, kATLAS_ITEM));
            if (item.ITEM_TYPE == ItemData.kTYPE.Clothes)
            {
                needs.Add(new(file, item.ITEM_CODE, "lobby costume", $"Textures/LobbyCharacter/{item.ITEM_CODE}.png", "lobbycharacter"));
                needs.Add(new(file, item.ITEM_CODE, "lobby costume (touched)", $"Textures/LobbyCharacter/{item.ITEM_CODE}_Touch.png", "lobbycharacter"));
                needs.Add(new(file, item.ITEM_CODE, "costume sharing", $"Textures/Share/Clothes/{item.ITEM_CODE}.png", "share"));
            }
        }

        file = GameTables.kSHOP + ".json";
        var rows = shop.Select(s => s.INDEX).ToHashSet();
        foreach (var row in shop)
            foreach (var atlas in kSHOP_ATLASES)
                needs.Add(new(file, row.INDEX, "shop icon", row.INDEX.ToString(), null, atlas));
        foreach (var index in kLOBBY_PACKAGES.Where(rows.Contains))
            foreach (var atlas in kSHOP_ATLASES)
                needs.Add(new(file, index, "lobby package icon", $"Lobby_{index}", null, atlas));

        file = GameTables.kCURRENCYSALE + ".json";
        for (int i = 0; i < sales.Count; i++)
            if (sales[i].IMAGE_NAME.Length > 0)
                foreach (var atlas in kSHOP_ATLASES)
                    needs.Add(new(file, i + 1, "sale popup", sales[i].IMAGE_NAME, null, atlas));
        return needs;
    }

    private static List<T> Read<T>(string dir, string table) where T : class, new()
    {
        var path = Path.Combine(dir, table + ".json");
        if (!File.Exists(path)) return new List<T>();
        try
        {
            return TableReader.Parse<T>(File.ReadAllText(path), table + ".json");
        }
        catch (Exception e) when (e is TableFormatException or JsonException)
        {
            return new List<T>();
        }
    }
}
