/*
 * Checks how the notice board filters, orders, stacks and caches its pictures, and how a picture
 * address becomes a cache path. The constructor writes two good pictures and one broken file into
 * a folder and serves it, so the first downloads take real time and are waited for with Pump. The
 * board is filled inside the push callback, so its slots can be read as soon as Open returns.
 */
using Fablewick.Engine;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Tests.Content;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The notice board against pictures on a real loopback server, with a broken one among them.</summary>
public sealed class NoticeTests : FrameworkFixture
{
    private readonly string m_Folder;
    private readonly TestContentServer m_Server;

    public NoticeTests()
    {
        BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        m_Folder = Path.Combine(m_DataDir, "pictures");
        Directory.CreateDirectory(m_Folder);
        Picture(300, 200).SavePng(Path.Combine(m_Folder, "a.png"));
        Picture(800, 400).SavePng(Path.Combine(m_Folder, "b.png"));
        File.WriteAllBytes(Path.Combine(m_Folder, "broken.png"), ContentFixture.RandomBytes(500, 3));
        m_Server = new TestContentServer(m_Folder);
    }

    public override void Dispose()
    {
        m_Server.Dispose();
        base.Dispose();
    }

    private static TextureData Picture(int w, int h)
    {
        var t = new TextureData(w, h, "p");
        t.SetPixel(1, 1, Microsoft.Xna.Framework.Color.Red);
        return t;
    }

    private NoticeData Notice(string file, int order, string platform = "", long st = 0, long ed = 0)
        => new() { IMAGE_PATH = m_Server.BaseUrl + file, ORDER_BY_ASC = order, PLATFORM = platform, STDT = st, EDDT = ed };

    private bool Pump(Func<bool> done, double seconds = 15) => m_Host.StepUntilReal(done, seconds);

    /// <summary>
    /// The list needs at least one valid notice: a board with none closes itself during the push,
    /// and the lookup would have no board to return.
    /// </summary>
    private UINotice Open(List<NoticeData> list, long now)
    {
        GameManager.Instance.Push<UINotice>(board => board.UpdateUI(list, now));
        return GameManager.Instance.GetObject<UINotice>()!;
    }

    [Fact]
    public void ValidNoticesAreSortedShownAndCachedABrokenPictureNeverHoldsTheBoardUp()
    {
        long now = 1_000_000;
        var list = new List<NoticeData>
        {
            Notice("a.png", 3),
            Notice("broken.png", 1),
            Notice("b.png", 2),
            Notice("a.png", 0, platform: "IOS"),
            Notice("b.png", 0, st: 10, ed: now - 1),
        };
        // Two of the five drop out: the one for IOS, and the one whose window ended at 999,999,
        // just before now. The other three sort by ORDER_BY_ASC as 1, 2, 3.
        var board = Open(list, now);
        Assert.Equal(3, board.m_ListSlot.Count);
        Assert.Equal(new[] { "broken.png", "b.png", "a.png" }, board.m_ListSlot.Select(s => Path.GetFileName(s.m_Data!.IMAGE_PATH)));
        Assert.True(Pump(() => board.m_ListSlot.All(s => s.HasImage || s.IsFailed)), "the pictures did not arrive");

        var (broken, b, a) = (board.m_ListSlot[0], board.m_ListSlot[1], board.m_ListSlot[2]);
        Assert.True(broken.IsFailed);
        Assert.Equal(0f, broken.GetTextureHeight());
        // The wide picture is shown at the board's width; the stacking goes past the broken one.
        Assert.Equal(UIBaseNoticeSlot.kMAX_WIDTH, b.m_Texture!.Width);
        // Going from 800x400 to a height of 300 is a factor of 0.75, so 600 wide in proportion.
        // The broken slot has height 0 and adds no gap, so b starts at 0 and a sits 300 plus one
        // gap below.
        Assert.Equal(300f, b.GetTextureHeight());
        Assert.Equal(0f, b.CacheTransform.LocalPosition.Y);
        Assert.Equal(-(300f + UIBaseNotice.kSLOT_GAP), a.CacheTransform.LocalPosition.Y);
        Assert.Contains(m_Log, l => l.Level == LogLevel.Warning && l.Text.Contains("broken.png"));

        foreach (var file in new[] { "a", "b" })
        {
            var local = UIBaseNotice.GetNoticeLocalPath(m_Server.BaseUrl + file + ".png")!;
            Assert.True(File.Exists(local) && File.Exists(local + UIBaseNoticeSlot.kIMAGE_SUFFIX), file + " not cached");
        }
        Assert.False(UIBaseNotice.IsNewNotice(list.Where(n => !n.IMAGE_PATH.EndsWith("broken.png")).ToList(), now));

        // The next board shows the cached pictures at once, without asking the server.
        GameManager.Instance.Pop<UINotice>();
        int asked = m_Server.Requests.Count;
        board = Open(new List<NoticeData> { Notice("a.png", 1), Notice("b.png", 2) }, now);
        // Checked before the host takes a step, so the pictures must be there from the push
        // itself. The 0.2 seconds that follow let a late request show up in the count.
        Assert.True(board.m_ListSlot.All(s => s.HasImage));
        m_Host.StepSeconds(0.2f);
        Assert.Equal(asked, m_Server.Requests.Count);
    }

    [Fact]
    public void NothingValidClosesTheBoardAtOnceAndMalformedNoticesAreSkipped()
    {
        bool closed = false;
        GameManager.Instance.Push<UINotice>(board =>
        {
            // Set before UpdateUI, which closes the board within the same call; a callback set
            // afterwards would miss it.
            board.SetDisposeCallback(() => closed = true);
            board.UpdateUI("""{ "1": { "IMAGE_PATH": 5 }, "2": "text", "3": { "IMAGE_PATH": "file:///etc/passwd.png" } }""", 0);
        }, UINotice.kPATH);
        Assert.True(closed);
        Assert.False(GameManager.Instance.HasKey<UINotice>());
        Assert.True(Warnings("notice") >= 3);
    }

    /// <summary>
    /// The cache name is the last path segment without its query and final extension: c.png?x=1
    /// gives c, and prefs.json.png gives prefs.json whatever comes before it. A null name means the
    /// address is refused, as for a name of dots or one with a percent escape.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/notices/summer_event.png", "summer_event")]
    [InlineData("https://cdn.example/a/b/c.png?x=1", "c")]
    [InlineData("https://cdn.example/../../prefs.json.png", "prefs.json")]
    [InlineData("https://cdn.example/..png", null)]
    [InlineData("https://cdn.example/we%20ird.png", null)]
    public void CachePathsStayInTheNoticeFolder(string url, string? name)
    {
        var path = UIBaseNotice.GetNoticeLocalPath(url);
        if (name == null)
        {
            Assert.Null(path);
            return;
        }
        Assert.Equal(Path.Combine(Application.PersistentDataPath, UIBaseNotice.kCACHE_FOLDER, name), path);
    }
}
