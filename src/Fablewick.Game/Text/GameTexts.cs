namespace Fablewick.Game.Text;

/// <summary>Texts by number and the current language code, as the data records need them.</summary>
static class GameTexts
{
    public static string Bundle(int code) => TextManager.Instance.GetBundleText(code);

    public static string Local(int code) => TextManager.Instance.GetLocalText(code);

    /// <summary>Languages are named by their upper-case name in server texts ("KOREAN", "ENGLISH").</summary>
    public static string CurrentLanguageCode() =>
        (LocalizationSettings.Instance.GetCurrentLanguage() ?? "").ToUpperInvariant();
}
