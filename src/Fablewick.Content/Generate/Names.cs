namespace Fablewick.Content.Generate;

/// <summary>Names the art and the story tables must agree on: item codes, shop rows, direction files,
/// illustrations. The tables under content/Scripts use these same numbers.</summary>
public static class Names
{
    public const int Gem = 200, Hint = 201, AdRemove = 202, Ticket = 211;
    public static readonly int[] Gifts = [301, 302, 303, 304, 305, 306, 307, 308];
    public static readonly int[] Clothes = [401, 402, 403, 404];
    public static readonly int[] Objects = [501, 502, 503, 504, 505];
    public static readonly int[] Puzzle = [601, 602, 603, 604, 605, 606, 607, 608, 609];
    public const int SelectBox = 701, RandomBox = 702;
    /// <summary>
    /// Gives 33 codes in a fixed order, with 0 placed after the four single codes. It is evaluated
    /// anew on each enumeration.
    /// </summary>
    public static IEnumerable<int> AllItems() => new[] { Gem, Hint, AdRemove, Ticket, 0 }.Concat(Gifts).Concat(Clothes).Concat(Objects).Concat(Puzzle).Append(SelectBox).Append(RandomBox);

    /// <summary>Shop rows: gem packs, hint and ticket bundles, packages, follows, costumes.</summary>
    public static readonly int[] ShopGems = [101, 102, 103, 104, 105, 106];
    public static readonly int[] ShopHints = [325, 326];
    public static readonly int[] ShopTickets = [316, 317];
    public static readonly int[] ShopPackages = [324, 330, 322, 323];
    public static readonly int[] ShopFollow = [310, 311];
    /// <summary>
    /// Mixes shop row numbers with item codes (202, 401 to 404, 501 to 505) in one sequence of 27,
    /// so the two ranges must not collide.
    /// </summary>
    public static IEnumerable<int> AllShopIcons() => ShopGems.Concat(ShopHints).Concat(ShopTickets).Concat(ShopPackages).Concat(ShopFollow).Append(AdRemove).Append(MysteryBox).Concat(Clothes).Concat(Objects);
    public const int MysteryBox = 327;
    /// <summary>
    /// Both numbers also appear in ShopPackages.
    /// </summary>
    public static readonly int[] LobbyPackages = [322, 323];

    public static readonly int[] MainCharacters = [2, 3, 4];
    public static readonly int[] DiaryCharacters = [2, 3, 4, 5, 6];

    public static readonly string[] EndingFiles = ["Ending_Elio", "Ending_Sera", "Ending_Juno", "Ending_Mira", "Ending_Lune", "Ending_Normal"];

    /// <summary>Everyone with a diary page has an ending picture and two night pictures.</summary>
    public static readonly string[] DiaryNames = ["Elio", "Sera", "Juno", "Mira", "Lune"];

    /// <summary>Illustrations: per diary character an ending picture and two night-story pictures; story cut scenes.</summary>
    public static IEnumerable<string> Illusts()
    {
        foreach (var c in DiaryNames)
        {
            yield return $"Ending_{c}";
            yield return $"Night1_{c}";
            yield return $"Night2_{c}";
        }
        yield return "Ending_Normal";
        yield return "Prologue_Arrival";
        yield return "Ep02_Lantern";
        yield return "Ep04_Storm";
    }

    public static readonly string[] CutScenes = ["Cut_Letter", "Cut_Key", "Cut_Hands", "Cut_Music", "Cut_Moon", "Cut_Boat"];
    public static readonly string[] Inference = ["Find_Bookshop", "Find_Pier"];
    public static readonly string[] Missions = ["Mission_Lake", "Mission_Town", "Mission_Lighthouse", "Mission_Pier", "Mission_Forest", "Mission_Festival"];
    public static readonly string[] ScreenEffects = ["Rain", "Sparkle", "Petals", "Fog", "Vignette", "Flash", "Heart", "Snow"];
    public const string Video = "Intro_Lake";
}
