/*
 * Works in two processes: the test starts this assembly again with kFLAG and an output folder,
 * then checks pixels in the PNG files left there. In the started process Capture runs the window
 * and CaptureDirector acts once a frame, first preparing the account through server requests, then
 * opening screens by the clock. Both sides share s_Screens, whose names become the file names,
 * while kFIRST and kEVERY time the opening as well as the capture.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;
using Fablewick.Game.Economy;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Economy;

/// <summary>
/// The mission, mail and attendance screens in the real window (under the virtual screen) with rewards
/// waiting, captured to PNG for people to look at (bin/…/economy-captures/) and checked for their card.
/// </summary>
public sealed class EconomyCaptureTests
{
    // One window per test process: every screen is shown in turn and captured at its own time.
    static readonly (string Screen, string Language)[] s_Screens =
    [
        ("mission-ready", "English"), ("mission-change", "English"), ("mail", "English"), ("mail-popup", "Korean"),
        ("mail-pick", "English"), ("attendance", "Korean"), ("attendance-en", "English"), ("mission-running", "Korean"), ("attendance-taken", "English"),
        ("shop-packages", "English"), ("shop-items", "Korean"), ("store-sheet", "English"), ("odds", "English"), ("ad", "English"), ("offerwall", "Korean"),
    ];

    /// <summary>
    /// In seconds: screen i is captured at kFIRST + i * kEVERY, so at 4, 6, 8 and so on.
    /// </summary>
    const float kFIRST = 4f, kEVERY = 2f;
    /// <summary>The interface's panel colour.</summary>
    static readonly Microsoft.Xna.Framework.Color kPANEL = new(0x2A, 0x25, 0x50);

    [Fact]
    public void Every_screen_is_drawn_with_its_card()
    {
        // Returning here counts as a pass, not as a skipped test.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || StoryLayersPreview.FindContent() is null)
            return; // needs the virtual screen (test.sh) and the generated art
        var dir = Path.Combine(AppContext.BaseDirectory, "economy-captures");
        // Pictures from an earlier run must go, or they could stand in for a screen this run
        // failed to capture.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var (_, code, output) = WindowCapture.RunAssembly(typeof(Program).Assembly, TimeSpan.FromSeconds(180), kFLAG, dir);
        Assert.True(code == 0, $"exit {code}: {output}");
        for (int i = 0; i < s_Screens.Length; i++)
        {
            var file = Path.Combine(dir, s_Screens[i].Screen + ".png");
            var frame = Captures.Load(file);
            if (s_Screens[i].Screen == "ad")
            {
                // The ad is a card with its clip (or the game's poster until the clip's first frame): never black in the middle.
                var mid = frame.GetPixel(360, 640);
                // Adds the three channels: (20, 20, 20) gives 60 and fails, (30, 20, 20) gives 70
                // and passes.
                Assert.True(mid.R + mid.G + mid.B > 60, $"ad: the clip expected on screen, got {mid}");
                continue;
            }
            // The card's panel colour shows in the middle of the screen over the dimmed background.
            int panel = Captures.Count(frame, new Microsoft.Xna.Framework.Rectangle(100, 400, 520, 500), c => Captures.Near(c, kPANEL, 24, 24, 30), step: 4);
            // The threshold counts samples taken in steps of 4, not pixels, and is low because
            // text and icons may cover much of the panel.
            Assert.True(panel > 200, $"{s_Screens[i].Screen}: the card's panel expected in the middle, {panel} samples");
        }
    }

    /// <summary>
    /// Goes to the started process ahead of the folder; the code that reads the arguments there
    /// must match this text to reach Capture.
    /// </summary>
    public const string kFLAG = "--economy-capture";

    /// <summary>The capture run itself (in its own process): every screen in turn, saved by name.</summary>
    public static int Capture(string dir)
        => EconomyScene.CaptureScreens(dir, s_Screens.Select(s => s.Screen).ToArray(), kFIRST, kEVERY,
            scene => new SceneObject("CaptureBoot").AddComponent<CaptureDirector>().Begin(scene));

    /// <summary>Sets the account up through the server, then opens the screen, without blocking a frame.</summary>
    sealed class CaptureDirector : Component
    {
        EconomyScene? m_Scene;
        string m_Screen = "";
        /// <summary>
        /// The next preparation step; it is raised as a step starts, so a value above 5 means
        /// preparation is over.
        /// </summary>
        int m_Step;
        /// <summary>
        /// Index in s_Screens of the screen opened last; -1 makes index 0 count as new.
        /// </summary>
        int m_Shown = -1;
        bool m_Waiting;
        /// <summary>
        /// Runs on while a request is pending, so slow answers use up the time left before the
        /// captures.
        /// </summary>
        float m_Clock;

        /// <summary>
        /// Uses BuildWithoutSignIn because Build waits by stepping frames itself, while here the
        /// window runs the frames; Update does the server calls instead.
        /// </summary>
        public void Begin(EconomyScene scene)
        {
            m_Scene = scene;
            LayerTemplates.RegisterAll();
            scene.BuildWithoutSignIn("English");
            AdService.Instance.Initialization();
            AdService.Instance.Network = new StandInAdNetwork(new UIAdPlayer.Player());
            UIStoreSheet.Install();
            IAPManager.Instance.Store = scene.Store;
            IAPManager.Instance.Initialization();
        }

        public override void Update()
        {
            m_Clock += Time.DeltaTime;
            if (m_Scene is null || m_Waiting)
                return;
            if (m_Step > 5)
            {
                // The next screen a second before its capture.
                int next = (int)((m_Clock - (kFIRST - 1.5f)) / kEVERY);
                // Screen 0 opens at 2.5 s and screen 1 at 4.5 s, each 1.5 s before its capture.
                // The separate time check is needed because the cast truncates toward zero: at 1 s
                // the quotient is -0.75, which becomes 0 and would open screen 0 too early.
                if (next > m_Shown && next < s_Screens.Length && m_Clock >= kFIRST - 1.5f)
                {
                    m_Shown = next;
                    CloseAll();
                    m_Screen = s_Screens[next].Screen;
                    m_Scene.LoadTexts(s_Screens[next].Language);
                    // This request and the attendance one below change the account for the rest of
                    // the run, so screens showing the earlier state must stand before them in
                    // s_Screens. The layer opens only once the server has answered.
                    if (m_Screen == "mission-running")
                        Wait(done => NetworkManager.Instance.ReqStartMission(() => { Open(); done(); }));
                    else if (m_Screen == "attendance-taken")
                        Wait(done => NetworkManager.Instance.ReqAttendance(1, false, _ => { Open(); done(); }));
                    else
                        Open();
                }
                return;
            }
            var network = NetworkManager.Instance;
            // Starts at most one step a frame; m_Waiting keeps the next one back until the current
            // request is answered.
            switch (m_Step++)
            {
                case 0: Wait(done => network.ReqGetServerData(_ => done())); break;
                // The handler is added before the request is sent, so the answer cannot be missed.
                case 1: Wait(done => { NetworkManager.OnSignInFinished += _ => done(); network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest); }); break;
                // Must come after the sign-in and before the mails, which SendMail addresses to
                // this Uid.
                case 2: m_Scene.Uid = GameBackend.Instance.UserId; break;
                case 3:
                    // The reward counts of these mails, 3, 5 and 0, matter: Open picks a mail by
                    // how many rewards it holds.
                    m_Scene.SendMail("Lantern Festival", "The town thanks you for helping with the lanterns. A small gift!", (701, 1), (200, 30), (211, 2));
                    m_Scene.SendMail("Welcome to Wickmere", "Your first week by the lake: here is something to start with.", (200, 50), (201, 3), (301, 1), (302, 1), (211, 1));
                    m_Scene.SendMail("Update notes", "The lighthouse story continues next week.");
                    // The layer is popped in its own callback, so preparation leaves no mission
                    // screen on the stack.
                    Wait(done => UIMission.Open(() => { GameManager.Instance.Pop<UIMission>(); done(); }));
                    break;
                // Two idle frames, after which m_Step is 6 and the timed part begins.
                case 4: case 5: break;
            }
        }

        /// <summary>
        /// Holds Update back until send calls the action it is given; if it never does, no further
        /// screen opens. The flag is set before send runs because the answer may come inside that
        /// call, and setting it afterwards would leave the director waiting.
        /// </summary>
        void Wait(Action<Action> send)
        {
            m_Waiting = true;
            send(() => m_Waiting = false);
        }

        /// <summary>
        /// Pops whatever Open may have put up, without asking which screen was last, with popups
        /// before the layers beneath them. A layer newly used in Open must be added here too, or it
        /// stays on the stack in the later captures.
        /// </summary>
        static void CloseAll()
        {
            var gm = GameManager.Instance;
            gm.Pop<UIMailSelectPopup>();
            gm.Pop<UIMailPopup>();
            gm.Pop<UIMail>();
            gm.Pop<UIMissionChange>();
            gm.Pop<UIMission>();
            gm.Pop<UIAttendance>();
            gm.Pop<UIStoreSheet>();
            gm.Pop<UIViewChance>();
            gm.Pop<UIAdPlayer>();
            gm.Pop<UIOfferwall>();
            gm.Pop<UIShop>();
        }

        void Open()
        {
            var gm = GameManager.Instance;
            switch (m_Screen)
            {
                case "mission-ready":
                case "mission-running":
                    UIMission.Open();
                    break;
                case "mission-change":
                    UIMission.Open(() => gm.Push<UIMissionChange>());
                    break;
                case "mail":
                    gm.Push<UIMail>();
                    break;
                case "mail-popup":
                case "mail-pick":
                    gm.Push<UIMail>();
                    NetworkManager.Instance.ReqClearInvalidMail(() =>
                    {
                        var mails = DataManager.Instance.UserMailData!;
                        // Of the mails sent in preparation only "Welcome to Wickmere" has the five
                        // rewards that mail-popup needs; three are enough for mail-pick.
                        var mail = mails.Find(m => m.REWARD.Count >= (m_Screen == "mail-pick" ? 3 : 5))!;
                        gm.Push<UIMailPopup>(p => p.UpdateUI(mail));
                        if (m_Screen == "mail-pick")
                            gm.Push<UIMailSelectPopup>(p => p.UpdateUI(mail.MAIL_ID, 701));
                    });
                    break;
                case "attendance":
                case "attendance-en":
                case "attendance-taken":
                    gm.Push<UIAttendance>();
                    break;
                case "shop-packages":
                    gm.Push<UIShop>();
                    break;
                case "shop-items":
                    gm.Push<UIShop>();
                    gm.Notify<UIShop>(UIShop.kNOTIFY.ShowItem);
                    break;
                case "store-sheet":
                    gm.Push<UIShop>();
                    // The sheet comes up through the purchase, not through a push. First throws if
                    // the shop table has no row with INDEX 102.
                    IAPManager.Instance.Purchase(TableManager.Instance.m_ListOfShopData.First(r => r.INDEX == 102), null);
                    break;
                case "odds":
                    gm.Push<UIShop>();
                    gm.Push<UIViewChance>();
                    break;
                case "ad":
                    gm.Push<UIShop>();
                    // The request goes through AdService to the network set in Begin, whose
                    // UIAdPlayer.Player puts the ad on screen.
                    AdService.Instance.ShowRewardedVideo(AdService.kPLACEMENT_SHOP, _ => { });
                    break;
                case "offerwall":
                    gm.Push<UIShop>();
                    OfferwallService.Instance.ShowOfferwall(_ => { });
                    break;
            }
        }
    }
}
