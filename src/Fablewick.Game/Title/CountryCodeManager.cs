/*
 * Finds the device's two-letter region once, keeps it, and matches it against whichever country
 * enum the caller supplies. The getters run Initialization themselves, so no separate call is
 * needed first.
 */
using System.Globalization;
using Fablewick.Game.App;

namespace Fablewick.Game.Title;

/// <summary>The device's country code, upper case. On the desktop it is the region of the user's culture.</summary>
public class CountryCodeManager : SingletonObject<CountryCodeManager>
{
    public enum kCOUNTRY_CODE_ADS { KR = 0, US = 1 }

    public enum kCOUNTRY_CODE_CARROT
    {
        US = 0, KR = 1, RU = 2, BR = 3, ID = 4, PH = 5, MX = 6, DE = 7, MY = 8, IN = 9, FR = 10,
        AR = 11, VN = 12, UA = 13, CN = 14, TR = 15, ES = 16, IT = 17, KZ = 18, CO = 19, ET = 20,
    }

    private bool m_IsInit;
    private string m_Code = string.Empty;

    /// <summary>Overrides what the device reports (tests).</summary>
    public Func<string>? DeviceCountry;

    public void Initialization()
    {
        if (m_IsInit)
            return;
        // Set before the lookup, so a failure is not retried. DeviceCountry therefore has to be
        // assigned before the first query.
        m_IsInit = true;
        try
        {
            m_Code = DeviceCountry?.Invoke() ?? RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            m_Code = string.Empty;
        }
    }

    public string GetCountryCodeToString()
    {
        Initialization();
        return (m_Code ?? string.Empty).ToUpperInvariant();
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, so "419" would parse as a number; IsDefined turns such
    /// unlisted values into null. An empty code gives null too.
    /// </summary>
    public E? GetCountryCode<E>() where E : struct, Enum
        => Enum.TryParse<E>(GetCountryCodeToString(), false, out var value) && Enum.IsDefined(value) ? value : null;

    public bool IsContainedCountryCode<E>() where E : struct, Enum => GetCountryCode<E>() != null;
}
