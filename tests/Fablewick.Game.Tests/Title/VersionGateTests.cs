/*
 * Checks how the title reacts to the server data answer before it lets a player sign in. A
 * scripted backend answers from m_ServerData, the title is pushed, and frames are pumped until a
 * popup or a new state appears. The tests then read the popup's text, press its button and count
 * the backend calls to see whether the title asked again or went on to sign-in. The backend must
 * be in place before PushTitle, since the title fetches its data through it.
 */
using Fablewick.Engine;
using Fablewick.Engine.Services;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.Net.Backend;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;

namespace Fablewick.Game.Tests.Title;

/// <summary>The title's server data step against answers a real server would not give: unreachable, malformed, out of date.</summary>
public sealed class VersionGateTests : FrameworkFixture
{
    private readonly ScriptedBackend m_Backend = new();
    /// <summary>
    /// The answer lambda reads this field at call time, so a test can change it between the first
    /// fetch and a retry. The default, 35, lets this build through.
    /// </summary>
    private string m_ServerData = Record(35, 0);

    public VersionGateTests()
    {
        // One test presses the store button, which asks for a URL to be opened. The variable holds
        // for the whole process, and that test looks for the request in the log.
        Environment.SetEnvironmentVariable("FABLEWICK_NO_BROWSER", "1");
        BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        // The pool is initialised by BootLayerStack, so the popup can be pooled only after that
        // call.
        PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
        GameBackend.Use(m_Backend);
        m_Backend.Answer = (function, _) => function switch
        {
            NetworkManager.kFUNCTION_GET_SERVER_DATA => m_ServerData,
            NetworkManager.kFUNCTION_GET_NOTICE_DATA => "{}",
            _ => "{}",
        };
    }

    public override void Dispose()
    {
        // The backend is static and would outlive this test, so it is taken out before the engine
        // is torn down.
        GameBackend.Use(null);
        base.Dispose();
    }

    /// <summary>
    /// Builds a well-formed record unless version is given, which is then returned as it is. A code
    /// of 0 stands for 35: Record(36, 0) demands version 36 but lists version code 35. The $$
    /// prefix makes doubled braces the placeholders, so the single braces of the JSON stay literal.
    /// </summary>
    private static string Record(int essential, int code, string version = "")
        => version.Length > 0 ? version : $$"""{ "DT": 1000, "AOS": { "ESSENTIAL_VERSION": {{essential}}, "REVIEW_VERSION": 0, "URL": "https://store.example/fablewick", "VERSION": { "1.0": { "VERSION_CODE": {{(code == 0 ? 35 : code)}}, "SERVER_VERSION": 1, "BUNDLE_VERSION": 1 } } } }""";

    private UITitle PushTitle()
    {
        GameManager.Instance.Push<UITitle>();
        return GameManager.Instance.GetObject<UITitle>()!;
    }

    /// <summary>
    /// Steps at most 600 frames, sleeping 1 ms after each so that work on other threads can move
    /// on. The condition is read before each step and once more at the end, so it must have no side
    /// effects.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        for (int i = 0; i < 600 && !done(); i++)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    private static UIPopUp? Popup => GameManager.Instance.PeekPopup() as UIPopUp;

    /// <summary>
    /// Zero here shows that the title has not sent a sign-in request.
    /// </summary>
    private int SignIns => m_Backend.Calls.Count(c => c.Function == NetworkManager.kFUNCTION_USER);

    [Fact]
    public void AnOutOfDateClientOnlyReachesTheStoreAndAsksAgainOnReturn()
    {
        // 36 is above this build's 35, which closes the gate.
        m_ServerData = Record(36, 0);
        var title = PushTitle();
        Assert.True(Pump(() => Popup != null));
        Assert.Equal(UITitle.kSTATE.OutOfDate, title.State);
        Assert.Equal(TextManager.Instance.GetLocalText(UITitle.kTEXT_OLD_VERSION), Popup!.m_LabelText!.Text);
        Assert.Single(Popup.m_ButtonList);
        PressBack();
        Assert.NotNull(Popup); // the back key does not get past the gate

        int fetches = m_Backend.Calls.Count(c => c.Function == NetworkManager.kFUNCTION_GET_SERVER_DATA);
        Popup!.m_ButtonList[0].OnTouchButton();
        Assert.Contains(m_Log, l => l.Text.Contains("OpenURL https://store.example/fablewick"));
        // A trip to the store is played as focus lost, one frame, focus regained. The return must
        // cause exactly one more fetch, and as the record still demands 36, the popup stands
        // again.
        Application.SimulateFocus(false);
        m_Host.Step();
        Application.SimulateFocus(true);
        Assert.True(Pump(() => Popup != null));
        Assert.Equal(fetches + 1, m_Backend.Calls.Count(c => c.Function == NetworkManager.kFUNCTION_GET_SERVER_DATA));
        Assert.Equal(0, SignIns);

        // Essential version 35 is this build: not out of date.
        Assert.False(new ServerData { ESSENTIAL_VERSION = 35 }.ESSENTIAL_VERSION > Constants.kVERSION);
    }

    /// <summary>
    /// The cases are an array in place of an object, a version that is no number, a record that
    /// lists code 34 but not this build's 35, and a record without the platform's entry. The third
    /// passes the essential version check, as 0 is below 35, and fails on the missing entry.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "DT": 1, "AOS": { "ESSENTIAL_VERSION": "x" } }""")]
    [InlineData("""{ "DT": 1, "AOS": { "ESSENTIAL_VERSION": 0, "VERSION": { "9": { "VERSION_CODE": 34, "SERVER_VERSION": 1, "BUNDLE_VERSION": 3 } } } }""")]
    [InlineData("""{ "DT": 1 }""")]
    public void AMissingOrMalformedVersionRecordAsksToRetryAndRetryGoesOn(string answer)
    {
        m_ServerData = answer;
        var title = PushTitle();
        Assert.True(Pump(() => Popup != null), "no message for " + answer);
        Assert.Equal(TextManager.Instance.GetLocalText(UITitle.kTEXT_BAD_VERSION_RECORD), Popup!.m_LabelText!.Text);
        Assert.Equal(0, SignIns);

        m_ServerData = Record(0, 0);
        Popup.m_ButtonList[0].OnTouchButton();
        // Several states are accepted because the title may already have moved past SignIn when
        // the condition is read.
        Assert.True(Pump(() => title.State is UITitle.kSTATE.SignIn or UITitle.kSTATE.Validating or UITitle.kSTATE.SignInButtons));
    }

    [Fact]
    public void AnUnreachableServerSaysSoAndTheRetryTriesAgain()
    {
        // Throwing from the answer plays a failed connection, which has its own message, distinct
        // from that of a malformed record.
        m_Backend.Answer = (function, _) => function == NetworkManager.kFUNCTION_GET_SERVER_DATA ? throw new HttpRequestException("connection refused") : "{}";
        var title = PushTitle();
        Assert.True(Pump(() => Popup != null));
        Assert.Equal(TextManager.Instance.GetLocalText(UITitle.kTEXT_SERVER_UNREACHABLE), Popup!.m_LabelText!.Text);
        m_Backend.Answer = (function, _) => function == NetworkManager.kFUNCTION_GET_SERVER_DATA ? m_ServerData : "{}";
        Popup.m_ButtonList[0].OnTouchButton();
        Assert.True(Pump(() => title.State != UITitle.kSTATE.ServerData));
        Assert.Null(Popup);
    }

    [Fact]
    public void ASignedOutPlayerGetsTheSignInButtons()
    {
        // Both settings must be in place before the title is pushed: a first connection would try
        // the platform sign-in by itself, and a stored login type would name an account to use.
        DataManager.Instance.SettingData.IS_FIRST_CONNECTION = false;
        DataManager.Instance.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.None;
        var title = PushTitle();
        Assert.True(Pump(() => title.State == UITitle.kSTATE.SignInButtons));
        Assert.True(title.m_RootOfSignInButtons!.SceneObject.ActiveInHierarchy);
        Assert.False(title.m_RootOfStart!.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, SignIns);
    }
}
