using SkiaSharp;

namespace Fablewick.Content.Generate;

/// <summary>The cut of a costume. A cardigan is worn open over a striped tee with a skirt; a waistcoat is a
/// fitted, sleeveless vest over a blouse, with a long skirt.</summary>
public enum Garment { Shirt, Jacket, Coat, Dress, Sweater, Hoodie, Robe, Cardigan, Waistcoat }

/// <summary>A costume; <c>Detail</c> is what makes a cut the wearer's own: "peacoat" (double-breasted, a
/// turtleneck under it), "apron" (a work apron with straps and a pocket), "suspenders", "belt" (a belted coat).</summary>
public sealed record Costume(string Name, Garment Kind, SKColor Top, SKColor Over, SKColor Bottom, SKColor Accent, bool Skirt, bool Tie = false, string Detail = "");

/// <summary>The proportions that give a character a silhouette of its own. Lengths are head-space pixels
/// (the head is about 200 wide); <c>Jaw</c> scales the face's width, <c>Square</c> widens the jaw line,
/// <c>EyeTilt</c> lifts the outer eye corners (negative droops them).</summary>
public sealed record Build(
    float Shoulder, float Waist, float Hip, float Neck,
    float Jaw, float Square, float Chin,
    float EyeW, float EyeH, float EyeX, float EyeY, float EyeTilt, float Iris,
    float BrowThick, float BrowLen, float MouthY);

/// <summary>How a nose is drawn: a small tick, a long straight bridge, a sharp angle, a broad nose with a
/// nostril, a button dot, or a faint soft curve.</summary>
public enum Nose { Tick, Bridge, Sharp, Broad, Button, Soft }

/// <summary>The eye line: plain, a winged flick, round with lower lashes, hooded and heavy, long lower lashes.</summary>
public enum Lash { Plain, Wing, Round, Heavy, Long }

/// <summary>Features that make a face its own beyond its proportions. <c>MouthW</c> scales the mouth's width,
/// <c>ChinW</c> the width of the chin's point (small is pointed), <c>Cheek</c> rounds the cheeks outward,
/// <c>BrowArch</c> bends the brows (0 straight), <c>Mark</c> is a small sign of the face: freckles, a beauty
/// mark, a rosy round blush, a moon-blue tear mark.</summary>
public sealed record FaceStyle(Nose Nose, Lash Lash, float MouthW, float ChinW, float Cheek, float BrowArch, string Mark = "", bool LipTint = false);

public sealed record CharacterDesign(
    int Code, string Id, string NameEn, string NameKo, bool Male, bool Main,
    SKColor Skin, SKColor Hair, SKColor Eye, SKColor Signature,
    string HairStyle, float HeadY, Costume[] Costumes, Build Build);

/// <summary>Facial expressions by face image number. Numbers 90 and up have closed eyes, so the
/// character layer does not blink over them.</summary>
public enum Mouth { Neutral, Smile, Laugh, Frown, Oh, Shout, Wavy, Pout, Grin }

public sealed record Expression(
    int Number, string Name,
    float Open = 1f, float Squint = 0f, float InnerLid = 0f, float OuterLid = 0f, float Iris = 1f, float Look = 0f,
    int Closed = 0, float BrowRaise = 0f, float BrowAngle = 0f, Mouth Mouth = Mouth.Neutral, float Blush = 0.25f, bool Tears = false, bool Sweat = false);

public static class Cast
{
    static SKColor H(string s) => Art.Hex(s);

    public static readonly Expression[] Expressions =
    [
        new(1, "normal", Mouth: Mouth.Neutral),
        new(2, "smile", Squint: 0.35f, BrowRaise: 3, Mouth: Mouth.Smile, Blush: 0.35f),
        new(3, "sad", Open: 0.8f, InnerLid: -0.25f, OuterLid: 0.3f, BrowAngle: 14, BrowRaise: 2, Mouth: Mouth.Frown, Look: 0),
        new(4, "angry", Open: 0.85f, InnerLid: 0.45f, OuterLid: -0.05f, BrowAngle: -18, BrowRaise: -2, Mouth: Mouth.Shout, Blush: 0.15f),
        new(5, "surprised", Open: 1.15f, Iris: 0.78f, BrowRaise: 12, Mouth: Mouth.Oh, Blush: 0.2f),
        new(6, "shy", Open: 0.85f, Squint: 0.2f, Look: -7, BrowAngle: 8, BrowRaise: 2, Mouth: Mouth.Wavy, Blush: 1f),
        new(7, "worried", Open: 0.9f, InnerLid: -0.1f, BrowAngle: 12, BrowRaise: 4, Look: 5, Mouth: Mouth.Pout, Blush: 0.2f, Sweat: true),
        new(8, "tearful", Open: 0.85f, InnerLid: -0.2f, OuterLid: 0.2f, BrowAngle: 16, BrowRaise: 3, Mouth: Mouth.Frown, Blush: 0.55f, Tears: true),
        new(9, "smug", Open: 0.75f, Squint: 0.25f, InnerLid: 0.15f, BrowAngle: -6, Look: 6, Mouth: Mouth.Grin, Blush: 0.2f),
        new(90, "laugh", Closed: 1, BrowRaise: 4, Mouth: Mouth.Laugh, Blush: 0.55f),
        new(91, "calm", Closed: 2, BrowRaise: 1, BrowAngle: 4, Mouth: Mouth.Smile, Blush: 0.3f),
    ];

    public static Expression Face(int n) => Expressions.First(e => e.Number == n);

    public static readonly CharacterDesign[] All =
    [
        // The player's own look (lobby costumes, popups); warm rose is the favor accent.
        new(1, "player", "You", "나", false, false, H("F6DCCB"), H("6B3B2E"), H("A0522D"), H("E85D75"), "bob", 262,
        [
            new("everyday", Garment.Sweater, H("F3E3D0"), H("F3E3D0"), H("4B5C8A"), H("E85D75"), true),
            new("travel", Garment.Coat, H("FFFFFF"), H("C9825B"), H("3E3A5C"), H("E85D75"), true, false, "belt"),
            new("festival", Garment.Dress, H("E85D75"), H("E85D75"), H("E85D75"), H("F2C14E"), true),
            new("lakeside", Garment.Jacket, H("F7F1E8"), H("6CC5D9"), H("F7F1E8"), H("2A2550"), true),
            new("night", Garment.Robe, H("2F2A66"), H("2F2A66"), H("2F2A66"), H("F2C14E"), true),
        ], new Build(136, 80, 112, 26, 1.0f, 0, 114, 60, 58, 46, 20, 3, 1.0f, 6f, 26, 80)),
        // Elio: the lighthouse keeper's grandson, a quiet musician. Teal.
        new(2, "elio", "Elio", "엘리오", true, true, H("F4D9C6"), H("2B3350"), H("2FA6A0"), H("2FA6A0"), "short", 216,
        [
            new("keeper", Garment.Coat, H("E8ECEF"), H("2D6E73"), H("2A2F45"), H("F2C14E"), false, false, "peacoat"),
            new("casual", Garment.Sweater, H("DDE7E4"), H("8FBFBA"), H("37405E"), H("2FA6A0"), false),
            new("formal", Garment.Jacket, H("FFFFFF"), H("1F3B4D"), H("1F2A3A"), H("2FA6A0"), false, true),
        ], new Build(150, 94, 104, 28, 0.9f, 4, 134, 66, 38, 45, 16, 1, 0.92f, 6, 34, 84)),
        // Sera: runs the old bookshop and knows more than she says. Rose red.
        new(3, "sera", "Sera", "세라", false, true, H("F7DECF"), H("8E2F3F"), H("C8405A"), H("C8405A"), "long", 236,
        [
            new("bookshop", Garment.Waistcoat, H("FFF6EC"), H("7A2838"), H("3A2E3F"), H("F2C14E"), true),
            new("casual", Garment.Dress, H("F1D4D4"), H("C8405A"), H("C8405A"), H("FFFFFF"), true),
            new("festival", Garment.Robe, H("C8405A"), H("C8405A"), H("C8405A"), H("F2C14E"), true),
        ], new Build(124, 68, 110, 23, 0.93f, 0, 126, 62, 46, 46, 16, 11, 0.84f, 4.2f, 30, 82)),
        // Juno: the boatwright's son, bright and reckless. Amber.
        new(4, "juno", "Juno", "주노", true, true, H("E9BF9C"), H("D9893A"), H("8A5A22"), H("E8A33C"), "spiky", 246,
        [
            new("workshop", Garment.Hoodie, H("E8A33C"), H("E8A33C"), H("3C4A5E"), H("FFFFFF"), false, false, "apron"),
            new("casual", Garment.Shirt, H("FFFFFF"), H("FFFFFF"), H("2E3A55"), H("E8A33C"), false),
            new("formal", Garment.Shirt, H("FFF8EE"), H("7B4A21"), H("3A2A1E"), H("E8A33C"), false, true, "suspenders"),
        ], new Build(196, 128, 126, 38, 1.06f, 16, 118, 42, 44, 50, 22, 0, 0.86f, 11, 30, 82)),
        // Mira: the player's oldest friend, the one who gives hints. Lilac.
        new(5, "mira", "Mira", "미라", false, false, H("F8E1D2"), H("4B2F6B"), H("8E6BD0"), H("9C7BD8"), "ponytail", 304,
        [
            new("casual", Garment.Cardigan, H("FFF6EC"), H("B8A2E6"), H("3A3358"), H("9C7BD8"), true),
            new("festival", Garment.Dress, H("9C7BD8"), H("9C7BD8"), H("9C7BD8"), H("F2C14E"), true),
        ], new Build(118, 80, 104, 23, 1.04f, 0, 102, 60, 66, 44, 26, 0, 1.0f, 6.5f, 22, 80)),
        // Lune: the girl seen only at night by the water. Moon blue; the hidden thread.
        new(6, "lune", "Lune", "루네", false, false, H("F3E8EF"), H("B9C4F0"), H("5E8EF0"), H("8FB8F0"), "wavy", 258,
        [
            new("night", Garment.Robe, H("E9EEFA"), H("E9EEFA"), H("E9EEFA"), H("8FB8F0"), true),
            new("dawn", Garment.Dress, H("2E3A6E"), H("2E3A6E"), H("2E3A6E"), H("C7D6F2"), true),
        ], new Build(114, 64, 98, 21, 0.95f, 0, 116, 72, 68, 47, 20, -9, 1.1f, 3.6f, 24, 82)),
    ];

    public static CharacterDesign ByCode(int code) => All.First(c => c.Code == code);

    /// <summary>Each face drawn so that with the hair hidden the six could still be told apart.</summary>
    public static FaceStyle Style(int code) => code switch
    {
        // Elio: a long face with a narrow chin, hooded calm eyes, straight brows, a long nose, a reserved mouth.
        2 => new(Nose.Bridge, Lash.Heavy, 0.85f, 28, 0, 0.05f),
        // Sera: an oval face with a pointed chin, winged upturned eyes, high arched brows, a sharp nose, tinted lips, a beauty mark.
        3 => new(Nose.Sharp, Lash.Wing, 0.9f, 24, 0, 1.25f, "mole", true),
        // Juno: a square jaw, round open eyes, thick low brows, a broad nose, a wide mouth, freckles.
        4 => new(Nose.Broad, Lash.Plain, 1.3f, 48, 0, 0.3f, "freckles"),
        // Mira: a round face with full cheeks, big round eyes with lower lashes, a button nose, a small mouth, rosy cheeks.
        5 => new(Nose.Button, Lash.Round, 0.78f, 46, 9, 0.7f, "rosy"),
        // Lune: a heart-shaped face (wide cheekbones, a small pointed chin), drooping eyes with long lower lashes, a faint nose, a tear mark.
        6 => new(Nose.Soft, Lash.Long, 0.74f, 20, 4, 0.85f, "tear"),
        // The player: a soft oval, plain eyes with a little flick, a small tick of a nose.
        _ => new(Nose.Tick, Lash.Wing, 1f, 36, 2, 0.55f),
    };

    /// <summary>Speaker name codes that have a face chip but no standing picture.</summary>
    public static readonly (int Code, string Label, SKColor Color)[] ExtraChips =
    [
        (11, "?", H("6E6A86")),
        (12, "♪", H("6CC5D9")),
    ];
}
