/*
 * Drives the program's start from Initialization.Boot through the logo to the title, and its
 * restart from there. The tests step the host by simulated time and look in GameManager and
 * PoolManager for the layers that should exist at that moment. Static events of Initialization
 * report consent and restart, so each test that listens removes its handler in a finally block.
 */
using Fablewick.Game.App;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.App;

public class StartupTests : FrameworkFixture
{
    [Fact]
    public void StartUpShowsTheLogoForThreeSecondsThenTheTitle()
    {
        int consents = 0;
        // The handler is attached before Boot, so a result raised during the boot itself is
        // counted as well.
        Initialization.OnConsentResult += Count;
        try
        {
            Initialization.Boot();
            m_Host.Step();
            var gm = GameManager.Instance;
            Assert.True(gm.HasKey<UITitleLogo>());
            Assert.True(gm.HasKey<UIBaseNetworkProgress>());
            // The progress layer must exist from the start but stay hidden: HasKey asks for
            // existence, IsActive for visibility.
            Assert.False(gm.IsActive<UIBaseNetworkProgress>());
            Assert.True(PoolManager.Instance.HasKey<UIToast>());
            Assert.True(PoolManager.Instance.HasKey<UITouchEffect>());

            m_Host.StepSeconds(1.5f);
            // Halfway through the three seconds the panel is about half transparent.
            Assert.InRange(gm.GetObject<UITitleLogo>()!.m_LogoPanel!.Alpha, 0.4f, 0.6f);
            Assert.False(gm.HasKey<UITitle>());

            // 1.5 + 1.6 = 3.1 seconds, just past the logo's three.
            m_Host.StepSeconds(1.6f);
            Assert.False(gm.HasKey<UITitleLogo>());
            Assert.True(gm.HasKey<UITitle>());
            Assert.Equal(1, consents);
            Assert.Same(gm.GetObject<UITitle>(), gm.GetTopLayer());
        }
        finally
        {
            Initialization.OnConsentResult -= Count;
        }

        void Count(bool ageRestricted, bool personalAd)
        {
            Assert.False(ageRestricted);
            Assert.True(personalAd);
            consents++;
        }
    }

    [Fact]
    public void BackKeyDuringTheLogoSkipsToTheTitle()
    {
        Initialization.Boot();
        m_Host.StepSeconds(0.5f);
        PressBack();
        Assert.False(GameManager.Instance.HasKey<UITitleLogo>());
        Assert.True(GameManager.Instance.HasKey<UITitle>());
    }

    [Fact]
    public void ATapEndsTheLogoOnlyOnceItHasShownForAMoment()
    {
        Initialization.Boot();
        m_Host.Step();
        var centre = new Microsoft.Xna.Framework.Vector2(360, 640);
        Fablewick.Game.Tests.Vn.StoryHost.Tap(m_Host, centre);
        // After a single step the logo is too fresh for a tap to end it; the same tap half a
        // second later does.
        Assert.True(GameManager.Instance.HasKey<UITitleLogo>());
        Assert.False(GameManager.Instance.HasKey<UITitle>());

        m_Host.StepSeconds(0.5f);
        Fablewick.Game.Tests.Vn.StoryHost.Tap(m_Host, centre);
        Assert.False(GameManager.Instance.HasKey<UITitleLogo>());
        Assert.True(GameManager.Instance.HasKey<UITitle>());
    }

    [Fact]
    public void RestartReloadsTextsAndPoolsAndShowsTheTitleWithoutTheLogo()
    {
        // The language is saved before Boot, so the first title is built with English texts and
        // the Korean ones later can only come from the restart.
        LocalizationSettings.Instance.SaveData("English");
        var init = Initialization.Boot();
        m_Host.StepSeconds(3.2f);
        var gm = GameManager.Instance;
        var oldTitle = gm.GetObject<UITitle>();
        var oldProgress = gm.GetObject<UIBaseNetworkProgress>();
        Assert.Equal("Touch to start", oldTitle!.m_LabelStart!.Text);

        LocalizationSettings.Instance.SetLanguage("Korean");
        int restartDisposed = 0;
        Initialization.OnRestartDispose += Count;
        try
        {
            // Find must return the very object that Boot returned, since ReStart is then called on
            // it.
            Assert.Same(init, Initialization.Find());
            init.ReStart();
            m_Host.Step();
        }
        finally
        {
            Initialization.OnRestartDispose -= Count;
        }

        Assert.Equal(1, restartDisposed);
        // The test still holds references to the old layers, so their end is read from the scene
        // object's destroyed flag and not from null.
        Assert.True(oldTitle.SceneObject.IsDestroyed);
        Assert.True(oldProgress!.SceneObject.IsDestroyed);
        var title = gm.GetObject<UITitle>();
        Assert.NotNull(title);
        Assert.NotSame(oldTitle, title);
        Assert.Equal("화면을 터치하세요", title!.m_LabelStart!.Text);
        Assert.False(gm.HasKey<UITitleLogo>());
        Assert.True(gm.HasKey<UIBaseNetworkProgress>());
        Assert.True(PoolManager.Instance.HasKey<UIToast>());
        Assert.Equal("페이블윅", TextManager.Instance.GetLocalText(UITitle.kTEXT_NAME));

        void Count() => restartDisposed++;
    }
}
