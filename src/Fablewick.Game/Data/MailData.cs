using System.Globalization;
using Fablewick.Game.Text;
using Fablewick.Tables;

namespace Fablewick.Game.Data;

public class MailData
{
    public enum kTYPE { PuzzleReward = 10, InApp = 11 }

    public kTYPE TYPE;
    public long STDT;
    public long EDDT;
    public long MAIL_ID;
    public long OPEN_DT;
    public long OBTAIN_DT;
    public List<MailLocalizationData> LOCALIZATION = new();
    public List<ItemQtyData> REWARD = new();
    public string TRANSACTION_ID = "";
    public string SHOP_INDEX = "";
    public bool RESTORE;
    public string PLATFORM = "";

    /// <summary>Whether the mail has started at this local time (no start, or the start has passed).</summary>
    public bool IsStarted(long localNow) => STDT == 0 || STDT <= localNow;

    /// <summary>Whether the mail's end has passed; a mail without an end (EDDT 0) never expires.</summary>
    public bool IsExpired(long localNow) => EDDT != 0 && localNow > EDDT;

    /// <summary>Whether the mail can be taken at this local time.</summary>
    public bool IsInWindow(long localNow) => IsStarted(localNow) && !IsExpired(localNow);

    /// <summary>The entry in the current language, else the first; none without localization.</summary>
    public MailLocalizationData? GetCurrentLocalizationData()
    {
        if (LOCALIZATION.Count == 0) return null;
        var code = GameTexts.CurrentLanguageCode();
        foreach (var l in LOCALIZATION)
            if (string.Equals(l.LANGUAGE, code, StringComparison.OrdinalIgnoreCase)) return l;
        return LOCALIZATION[0];
    }

    public string? GetTitle() => TYPE switch
    {
        kTYPE.InApp => GameTexts.Bundle(7000),
        kTYPE.PuzzleReward => GameTexts.Bundle(7004),
        _ => GetCurrentLocalizationData()?.TITLE,
    };

    public string? GetMessage() => TYPE switch
    {
        kTYPE.InApp => GetIapMessage(),
        kTYPE.PuzzleReward => GameTexts.Bundle(7005),
        _ => GetCurrentLocalizationData()?.MESSAGE,
    };

    public string GetIapMessage()
    {
        // A shop index that is not a number names no product; the message then carries an empty name.
        var name = int.TryParse(SHOP_INDEX, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shopIndex)
            ? GameTexts.Bundle(shopIndex) : "";
        var format = GameTexts.Bundle(7001);
        return format.Contains("{0}", StringComparison.Ordinal) ? format.Replace("{0}", name, StringComparison.Ordinal) : format;
    }

    public string? GetOpenURL() => GetCurrentLocalizationData()?.OPEN_URL;
}

public class MailLocalizationData
{
    public string LANGUAGE = "";
    public string TITLE = "";
    public string MESSAGE = "";
    public string OPEN_URL = "";
}
