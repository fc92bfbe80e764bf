/*
 * Boots the game against demo content in a local folder and an in-process backend, walks through
 * the title to the download question, accepts it, and compares the bar with the planned sizes on
 * each check until downloading ends. Content settings, content source and backend are static, so
 * they are set before Boot and cleared in Dispose.
 */
using Fablewick.Game.App;
using Fablewick.Game.Content;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Title;

/// <summary>The download bar of a cold start against the published demo content: each finished download adds
/// its own size (downloads run from the end of the plan), so the bar never runs ahead of the bytes fetched.</summary>
public sealed class DownloadBarTests : FrameworkFixture, IClassFixture<DemoContent>
{
    private readonly DemoContent m_Demo;

    public DownloadBarTests(DemoContent demo) => m_Demo = demo;

    public override void Dispose()
    {
        GameBackend.Use(null);
        AssetBundleSetting.SetInstance(null);
        ContentSource.Reset();
        base.Dispose();
    }

    [Fact]
    public void Each_finished_download_fills_the_bar_by_its_own_size()
    {
        AssetBundleSetting.SetInstance(new AssetBundleSetting { m_ContentURL = new Uri(m_Demo.PublishDir + Path.DirectorySeparatorChar).AbsoluteUri, m_ContentPublicKey = m_Demo.PublicPem });
        UITitle.ResetRun();
        ContentSource.Reset();
        GameBackend.Use(new InProcessGameBackend(Path.Combine(m_DataDir, "server"), Path.Combine(AppContext.BaseDirectory, "Resources")));
        Initialization.Boot();
        Assert.True(m_Host.StepUntilReal(() => GameManager.Instance.HasKey<UITitleLogo>(), 30));
        m_Host.StepSeconds(3.1f);
        var title = GameManager.Instance.GetObject<UITitle>()!;
        // The title may go straight to validating or stop at the sign-in buttons. In the second
        // case a guest sign-in with the first character brings it to the same point.
        Assert.True(m_Host.StepUntilReal(() => title.State is UITitle.kSTATE.Validating or UITitle.kSTATE.SignInButtons, 30));
        if (title.State == UITitle.kSTATE.SignInButtons)
        {
            title.OnTouchGuest();
            GameManager.Instance.GetObject<UICharacterPopup>()!.m_List[0].OnTouch();
        }
        UIPopUp? Question() => GameManager.Instance.PeekPopup() as UIPopUp;
        Assert.True(m_Host.StepUntilReal(() => Question() is { m_ButtonList.Count: 2 }, 30), "no download question");
        var sizes = BundleManager.Instance.GetDownloadSizes();
        // With equal sizes, counting from the wrong end of the plan would give the same sums and
        // the test would prove nothing.
        Assert.True(sizes.Length >= 2 && sizes.Distinct().Count() > 1, "the demo plans downloads of different sizes");
        long total = sizes.Sum(s => (long)s);
        Question()!.m_ButtonList[1].OnTouchButton();

        // At the start of the k-th download the bar shows exactly the k downloads finished: the last k of the plan.
        var valid = GameManager.Instance.GetObject<UIValidClient>()!;
        // Starts as Download because the event reports only later changes. The event is static, so
        // the handler is removed in the finally block.
        var state = UIValidClient.kSTATE.Download;
        Action<UIValidClient.kSTATE> onState = s => state = s;
        UIValidClient.OnStateChanged += onState;
        var seen = new HashSet<int>();
        try
        {
        Assert.True(m_Host.StepUntilReal(() =>
        {
            // Checked first, so the bar is not read once it is destroyed or the state has moved
            // on. The wait succeeds only if at least one download was seen.
            if (valid.CacheGameObject.IsDestroyed || state != UIValidClient.kSTATE.Download)
                return seen.Count > 0 && (valid.CacheGameObject.IsDestroyed || state != UIValidClient.kSTATE.Download);
            int k = valid.m_CurrentProceedIndex;
            long finished = 0;
            for (int i = 0; i < k; i++)
                finished += sizes[sizes.Length - 1 - i];
            // With sizes 10, 20, 70 and k = 1, finished is 70 and upTo is 90, so the fill must lie
            // between 0.70 and 0.90. Math.Min keeps the index at 0 when k has reached the number
            // of downloads.
            long upTo = finished + sizes[sizes.Length - 1 - Math.Min(k, sizes.Length - 1)];
            float fill = valid.m_SpriteOfProceed!.FillAmount;
            Assert.InRange(fill, (float)finished / total - 1e-4f, (float)upTo / total + 1e-4f);
            seen.Add(k);
            return false;
        }, 60), "the downloads did not finish");
        }
        finally { UIValidClient.OnStateChanged -= onState; }
        Assert.True(seen.Count >= 2, "the bar was seen during at least two downloads: " + string.Join(",", seen));
    }
}
