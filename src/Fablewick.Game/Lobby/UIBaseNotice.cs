using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>
/// The notice board: the valid notices of the server's list as a vertical list of pictures, each
/// optionally a link. Pictures are downloaded once and cached in the data folder; a picture that cannot
/// be had leaves its notice out of the list, never holding the board up.
/// </summary>
public class UIBaseNotice : SLayer
{
    public const string kPLATFORM = "AOS";
    /// <summary>Where cached pictures live, inside the data folder.</summary>
    public const string kCACHE_FOLDER = "NoticeCache";
    public const float kSLOT_GAP = 16f;

    public enum kNOTIFY
    {
        UpdateHeight = 0,
    }

    public Template? m_NoticeSlotPrefab;
    public UIScrollView? m_Scrollview;
    public Transform? m_SlotParent;
    public List<UIBaseNoticeSlot> m_ListSlot = new();

    public override void Initialization()
    {
        base.Initialization();
        if (!PoolManager.Instance.HasKey<UIBaseNoticeSlot>())
        {
            if (m_NoticeSlotPrefab != null)
                PoolManager.Instance.Create<UIBaseNoticeSlot>(m_NoticeSlotPrefab, 1);
            else
                PoolManager.Instance.Create<UIBaseNoticeSlot>(1);
        }
    }

    public virtual void UpdateUI(List<NoticeData> list, long serverTime)
    {
        var sorted = list.OrderBy(n => n.ORDER_BY_ASC).ToList();
        foreach (var notice in sorted)
        {
            if (!IsValid(notice, serverTime))
                continue;
            if (!IsWebLink(notice.IMAGE_PATH))
            {
                SDebug.LogWarning($"notice: image \"{notice.IMAGE_PATH}\" is not a web address; notice skipped");
                continue;
            }
            var slot = PoolManager.Instance.Pop<UIBaseNoticeSlot>(m_SlotParent ?? m_Scrollview?.Transform ?? CacheTransform);
            if (slot == null)
                continue;
            slot.m_Board = this;
            m_ListSlot.Add(slot);
            slot.UpdateUI(notice);
        }
        if (m_ListSlot.Count == 0)
        {
            SDebug.Log("notice: nothing to show");
            GameManager.Instance.Pop(this);
            return;
        }
        UpdateSlotHeight();
        m_Scrollview?.ResetPosition();
    }

    /// <summary>The members of a JSON object as notices, then the list form; malformed notices are skipped and logged.</summary>
    public void UpdateUI(string json, long serverTime)
    {
        var list = new List<NoticeData>();
        try
        {
            if (JsonNode.Parse(json) is JsonObject obj)
            {
                foreach (var (key, value) in obj)
                {
                    try
                    {
                        list.Add(JsonRecord.Read<NoticeData>(value, "notice " + key));
                    }
                    catch (JsonRecordException e)
                    {
                        SDebug.LogWarning(e.Message + "; notice skipped");
                    }
                }
            }
            else
                SDebug.LogWarning("notice: the list is not a JSON object; nothing shown");
        }
        catch (JsonException e)
        {
            SDebug.LogWarning("notice: the list is not JSON (" + e.Message + "); nothing shown");
        }
        UpdateUI(list, serverTime);
    }

    public override void Notify(Enum value)
    {
        if (EnumExtension.TryParse<kNOTIFY>(value, out var notify) && notify == kNOTIFY.UpdateHeight)
            UpdateSlotHeight();
    }

    /// <summary>
    /// Slots stack from the top in list order; the stacking pauses at the first slot whose picture is still
    /// on its way. A slot whose picture failed takes no room.
    /// </summary>
    public void UpdateSlotHeight()
    {
        foreach (var slot in m_ListSlot)
            slot.CacheTransform.LocalPosition = Vector3.Zero;
        for (int i = 0; i < m_ListSlot.Count; i++)
        {
            var slot = m_ListSlot[i];
            if (slot.IsFailed)
                continue;
            float h = slot.GetTextureHeight();
            if (h == 0f)
                break;
            for (int j = i + 1; j < m_ListSlot.Count; j++)
            {
                var t = m_ListSlot[j].CacheTransform;
                t.LocalPosition = t.LocalPosition - new Vector3(0f, h + kSLOT_GAP, 0f);
            }
        }
    }

    public override void OnEscapeEvent()
    {
        SoundManager.Instance.PlayEffect(kSFX.CANCEL, 1f);
        GameManager.Instance.Pop(this);
    }

    public override void DisposeObject()
    {
        base.DisposeObject();
        foreach (var slot in m_ListSlot)
            slot.DisposeObject();
        m_ListSlot.Clear();
    }

    // ---- rules ----

    public static bool IsValid(NoticeData notice, long serverTime)
    {
        if (!string.IsNullOrEmpty(notice.PLATFORM) && notice.PLATFORM != kPLATFORM)
            return false;
        if (notice.STDT == 0 && notice.EDDT == 0)
            return true;
        return notice.STDT <= serverTime && serverTime <= notice.EDDT;
    }

    public static bool IsWebLink(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The cache path of a notice picture: its file name without ".png" in the notice cache folder; none
    /// for a name that could leave the folder or is not a plain file name.
    /// </summary>
    public static string? GetNoticeLocalPath(string imagePath)
    {
        if (string.IsNullOrEmpty(imagePath))
            return null;
        int png = imagePath.LastIndexOf(".png", StringComparison.Ordinal);
        string stem = png >= 0 ? imagePath[..png] : imagePath;
        string name = stem[(stem.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.Length > 128 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            return null;
        return Path.Combine(Application.PersistentDataPath, kCACHE_FOLDER, name);
    }

    public static bool IsNewNotice(List<NoticeData> list, long serverTime)
        => list.Any(n => IsValid(n, serverTime) && GetNoticeLocalPath(n.IMAGE_PATH) is { } path && !File.Exists(path));
}
