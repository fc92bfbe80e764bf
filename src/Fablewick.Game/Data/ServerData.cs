/*
 * Holds the server's title information in public fields, the form JsonRecord maps, so each field
 * name is also its JSON key.
 */
namespace Fablewick.Game.Data;

/// <summary>The server information of the title: server time, version gates and notices.</summary>
public class ServerData
{
    public long DT;
    public int ESSENTIAL_VERSION;
    public int REVIEW_VERSION;
    public string URL = "";
    /// <summary>
    /// Created up front, so the nested versions can be read before any answer has been merged.
    /// </summary>
    public VersionData VERSION = new();
    public List<NoticeData> NOTICE = new();
}

public class VersionData
{
    public int SERVER_VERSION;
    public int BUNDLE_VERSION;
    public int VERSION_CODE;
}

public class NoticeData
{
    public string APP_EVENT = "";
    public string AOS_URL = "";
    public string IOS_URL = "";
    public long STDT;
    public long EDDT;
    public int ORDER_BY_ASC;
    public string PLATFORM = "";
    public string IMAGE_PATH = "";
}
