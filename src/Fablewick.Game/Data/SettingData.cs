namespace Fablewick.Game.Data;

/// <summary>The player's settings, kept on the device as JSON under the preference "SettingData".</summary>
public class SettingData
{
    public enum kLOGIN_TYPE { None = 0, Google = 1, Facebook = 2, Twitter = 3, Guest = 4, Apple = 5 }

    public kLOGIN_TYPE LOGIN_TYPE = kLOGIN_TYPE.None;
    public bool VIB = true;
    public float BGM_VOLUMN = 1f;
    public float SFX_VOLUMN = 1f;
    public bool PUSH = true;
    public bool IS_FIRST_CONNECTION = true;
    public bool IS_CHECK_POLICY;
    public bool IS_PERSONAL_AD;
    public bool IS_DO_NOT_SELL;
    public int AGE;
    public bool IS_AGE_RESTRICTED_USER;
    /// <summary>The player switched personalised ads off in the settings; a later consent does not switch them back on.</summary>
    public bool IS_PERSONAL_AD_DECLINED;
    /// <summary>Ask before a choice spends gems or tickets; off by default, as a tap on a priced choice is
    /// already the player's decision.</summary>
    public bool CONFIRM_SPEND;
}
