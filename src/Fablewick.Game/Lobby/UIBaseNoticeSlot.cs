/*
 * Shows one notice of the board: its picture, and a touch area that opens its link. UpdateUI looks
 * for the picture in the disk cache and otherwise queues a download; both ways lead to
 * UpdateTexture, which sizes picture and touch area and tells the board to stack its slots again.
 * A download that gives no picture marks the slot as failed instead. The board must set m_Board
 * before UpdateUI, since a cache hit notifies it within that call.
 */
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
using Fablewick.Game.Content;
using Fablewick.Game.Data;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

/// <summary>Where a cached notice picture is and how big it is (written next to it as JSON).</summary>
public class NoticeFileData
{
    public int WIDTH;
    public int HEIGHT;
    public string IMAGE_PATH = "";
}

/// <summary>One notice of the board: its picture (from the cache or downloaded once) and its link.</summary>
public class UIBaseNoticeSlot : SObject, ILayerTemplate
{
    public const string kPATH = "Prefabs/UI/Notice/UINoticeSlot";
    /// <summary>
    /// Added to the cache path for the picture itself; the bare path holds the descriptor. For an
    /// address ending in "a/spring.png" the two files are "spring" and "spring_IMAGE".
    /// </summary>
    public const string kIMAGE_SUFFIX = "_IMAGE";
    /// <summary>Pictures wider than the board are shown at its width.</summary>
    public const float kMAX_WIDTH = 600f;
    /// <summary>A picture larger than this in either direction is not a notice picture.</summary>
    public const int kMAX_PIXELS = 4096;

    public Collider? m_BoxCollider;
    public UITexture? m_Texture;
    public NoticeData? m_Data;
    /// <summary>
    /// The download under way; OnDownload clears it, and DisposeObject disposes it if the slot goes
    /// first.
    /// </summary>
    public BytesPacket? m_Packet;
    public UIBaseNotice? m_Board;

    /// <summary>
    /// Belongs to the slot, which disposes it in DisposeObject; m_Texture merely shows it.
    /// </summary>
    private TextureData? m_Image;
    /// <summary>
    /// Keeps a second UpdateUI from adding OnBtn again, which would open the link twice for one
    /// touch.
    /// </summary>
    private bool m_IsListening;

    /// <summary>The picture could not be had; the slot takes no room.</summary>
    public bool IsFailed { get; private set; }

    public bool HasImage => m_Image != null;

    public void UpdateUI(NoticeData notice)
    {
        if (!m_IsListening && m_BoxCollider != null)
        {
            UIEventListener.Get(m_BoxCollider.SceneObject).OnClick += OnBtn;
            m_IsListening = true;
        }
        Show();
        m_Data = notice;
        IsFailed = false;
        // Null when the address gives no plain file name; the picture is then downloaded and shown
        // but not cached.
        var local = UIBaseNotice.GetNoticeLocalPath(notice.IMAGE_PATH);
        if (local != null && File.Exists(local) && LoadFromCache(local))
            return;
        var packet = new BytesPacket((error, data) => OnDownload(error, data, local));
        packet.SetPath(notice.IMAGE_PATH);
        m_Packet = packet;
        PacketManager.Instance.AddPacket(packet);
    }

    /// <summary>
    /// True when the picture is on show. A size mismatch or a file that cannot be read gives false,
    /// and UpdateUI goes on to download.
    /// </summary>
    private bool LoadFromCache(string local)
    {
        try
        {
            var file = JsonRecord.Read<NoticeFileData>(JsonNode.Parse(File.ReadAllText(local)), local);
            var bytes = File.ReadAllBytes(local + kIMAGE_SUFFIX);
            var image = TextureData.Decode(bytes, Path.GetFileName(local));
            // Catches a picture and descriptor from different writes. WriteCache replaces the
            // picture first, so a stop halfway can leave an old 600 x 300 descriptor beside a new
            // 600 x 400 picture.
            if (image == null || image.Width != file.WIDTH || image.Height != file.HEIGHT)
            {
                SDebug.LogWarning($"notice: cached picture {local} is damaged; fetched again");
                return false;
            }
            UpdateTexture(image);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or JsonRecordException)
        {
            SDebug.LogWarning($"notice: cached picture {local} cannot be read ({e.Message}); fetched again");
            return false;
        }
    }

    private void OnDownload(string error, byte[]? data, string? local)
    {
        m_Packet = null;
        // DisposeObject clears m_Data, so an answer that arrives after it ends here.
        if (CacheGameObject.IsDestroyed || m_Data == null)
            return;
        var image = string.IsNullOrEmpty(error) && data != null && data.Length > 0 ? Decode(data) : null;
        if (image == null)
        {
            SDebug.LogWarning($"notice: picture {m_Data.IMAGE_PATH} " + (string.IsNullOrEmpty(error) ? "is not a PNG picture" : "could not be downloaded (" + error + ")") + "; shown without it");
            // Must be set before Notify: UpdateSlotHeight skips a failed slot, but stops at one
            // that has no height and has not failed, leaving the slots below it unstacked.
            IsFailed = true;
            if (m_Texture != null)
                m_Texture.MainTexture = null;
            m_Board?.Notify(UIBaseNotice.kNOTIFY.UpdateHeight);
            return;
        }
        UpdateTexture(image);
        if (local != null)
            WriteCache(local, image);
    }

    private static TextureData? Decode(byte[] data)
    {
        try
        {
            var image = TextureData.Decode(data, "notice");
            // Each side must be 1 to kMAX_PIXELS: 4096 x 10 passes, 4097 x 10 gives null and
            // counts as a failed download.
            return image != null && image.Width > 0 && image.Height > 0 && image.Width <= kMAX_PIXELS && image.Height <= kMAX_PIXELS ? image : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs after the picture is on show, so a full or locked disk costs just a log line and
    /// another download next time.
    /// </summary>
    private static void WriteCache(string local, TextureData image)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            // The picture first, then its descriptor: a descriptor only ever points at a whole picture.
            image.SavePng(local + kIMAGE_SUFFIX);
            var descriptor = new NoticeFileData { WIDTH = image.Width, HEIGHT = image.Height, IMAGE_PATH = local + kIMAGE_SUFFIX };
            // Written under another name and then moved, so the final name does not hold a
            // half-written descriptor. IsNewNotice tests that same name: a notice stays new until
            // this move succeeds.
            var tmp = local + ".tmp";
            File.WriteAllText(tmp, JsonRecord.Write(descriptor).ToJsonString());
            File.Move(tmp, local, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SDebug.LogWarning($"notice: picture not cached ({e.Message})");
        }
    }

    /// <summary>Shows the picture at its size (narrowed to the board); the touch area follows it.</summary>
    public void UpdateTexture(TextureData image)
    {
        m_Image = image;
        float w = image.Width, h = image.Height;
        if (w > kMAX_WIDTH)
        {
            // The height is scaled before w is overwritten: 1200 x 500 becomes 600 x 250.
            h = MathF.Round(h * kMAX_WIDTH / w);
            w = kMAX_WIDTH;
        }
        if (m_Texture != null)
        {
            m_Texture.MainTexture = image;
            m_Texture.Width = w;
            m_Texture.Height = h;
            // Half the height down, so the picture hangs below the slot's origin, the point
            // UpdateSlotHeight places; a height of 250 gives -125.
            m_Texture.Transform.LocalPosition = new Vector3(0f, -h / 2f, 0f);
        }
        if (m_BoxCollider?.SceneObject.GetComponent<UIWidget>() is { } area)
        {
            area.Width = w;
            area.Height = h;
            area.Transform.LocalPosition = new Vector3(0f, -h / 2f, 0f);
        }
        // Comes after the sizes are set, because the board reads them back through
        // GetTextureHeight.
        m_Board?.Notify(UIBaseNotice.kNOTIFY.UpdateHeight);
    }

    /// <summary>
    /// The height as shown, after narrowing. Zero tells UpdateSlotHeight that the picture is still
    /// on its way.
    /// </summary>
    public float GetTextureHeight() => m_Image == null || m_Texture == null ? 0f : m_Texture.Height;

    public void OnBtn()
    {
        var url = m_Data?.AOS_URL ?? string.Empty;
        if (url.Length == 0)
            return;
        if (UIBaseNotice.IsWebLink(url))
            UtilManager.Instance.OpenURL(url);
        else
            SDebug.LogWarning($"notice: link \"{url}\" is not a web address; not opened");
    }

    public override void DisposeObject()
    {
        // The packet goes first, and the texture lets go of the picture before it is disposed, so
        // the widget is not left holding a disposed one.
        m_Packet?.DisposePacket();
        m_Packet = null;
        m_Data = null;
        m_Board = null;
        IsFailed = false;
        if (m_Texture != null)
            m_Texture.MainTexture = null;
        m_Image?.Dispose();
        m_Image = null;
        SceneObject.Destroy(SceneObject);
    }

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var root = UIStyle.NewObject("UINoticeSlot", parent);
        var slot = root.AddComponent<UIBaseNoticeSlot>();
        slot.m_Texture = UIStyle.Texture(root.Transform, "Image", null, 1, 1, 20);
        // A separate object just above the picture's depth of 20. UpdateTexture finds its UIWidget
        // through m_BoxCollider and gives it the picture's size.
        var area = new SceneObject("Touch", root.Transform);
        area.AddComponent<UIWidget>().Depth = 21;
        slot.m_BoxCollider = area.AddComponent<Collider>();
        area.AddComponent<UIDragScrollView>();
        return root;
    }
}
