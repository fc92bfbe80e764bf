/*
 * Takes a picture of each collection screen in a separate process and checks that the interface
 * was drawn in it. The test starts its own assembly with a flag and an output folder, and Capture
 * then runs the scene there with a CaptureDirector inside. The director signs a guest in, then
 * opens one screen after another on a fixed clock, editing the stored account between some of
 * them. The screen list, the timing constants and the director's schedule share one index, so they
 * must change together.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Collection;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Platform;
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Economy;
using Fablewick.Game.Ui;
using Fablewick.Game.Ui.Popup;
using Fablewick.Rules.Model;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Collection;

/// <summary>
/// The wardrobe, the rooms and the diary in the real window (under the virtual screen), first for a new
/// player, then for one who went through the demo; captured to PNG for people to look at
/// (bin/…/collection-captures/) and checked for their panels.
/// </summary>
public sealed class CollectionCaptureTests
{
    /// <summary>
    /// The position in this list decides when a screen is opened and which account state it sees,
    /// and the name becomes the PNG's file name. A "-ko" ending selects the Korean texts.
    /// </summary>
    static readonly string[] s_Screens =
    [
        "rooms-new", "wardrobe-new", "wardrobe-popup", "puzzle-new", "rooms-played", "room-played", "selector",
        "wardrobe-played", "diary-played", "diary-illust", "diary-puzzle", "puzzle-zoom", "diary-lune",
        "rooms-ko", "room-ko", "wardrobe-ko", "diary-ko", "diary-puzzle-ko", "puzzle-finished", "puzzle-finished-zoom",
    ];

    /// <summary>The first screen of a player who went through the demo (the account changes before it).</summary>
    const int kFIRST_PLAYED = 4;
    /// <summary>
    /// Screen n is opened at 2.5 + 2n seconds, which is 1.5 seconds ahead of the time kFIRST + n *
    /// kEVERY handed to CaptureScreens, leaving it time to settle. The last of the 20 screens opens
    /// at 40.5.
    /// </summary>
    const float kFIRST = 4f, kEVERY = 2f;
    /// <summary>The interface's panel colour.</summary>
    static readonly Microsoft.Xna.Framework.Color kPANEL = new(0x2A, 0x25, 0x50);
    public const string kFLAG = "--collection-capture";

    [Fact]
    public void Every_screen_is_drawn_for_a_new_and_a_seasoned_player()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is null || StoryLayersPreview.FindContent() is null)
            return; // needs the virtual screen (test.sh) and the generated art
        var dir = Path.Combine(AppContext.BaseDirectory, "collection-captures");
        // Old pictures are removed first, so a screen that was not captured this time cannot pass
        // on an earlier file.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var (exited, code, output) = WindowCapture.RunAssembly(typeof(Program).Assembly, TimeSpan.FromSeconds(180), kFLAG, dir);
        // Checked before the exit code, so a run that hit the time limit is reported as that.
        Assert.True(exited, "the capture did not finish in 180 s");
        Assert.True(code == 0, $"exit {code}: {output}");
        foreach (var screen in s_Screens)
        {
            var file = Path.Combine(dir, screen + ".png");
            var frame = Captures.Load(file);
            // Every screen shows the interface's panel colour somewhere in its middle band.
            int panel = Captures.Count(frame, new Microsoft.Xna.Framework.Rectangle(20, 200, 680, 900), c => Captures.Near(c, kPANEL, 24, 24, 30), step: 4);
            Assert.True(panel > 200, $"{screen}: the panel colour expected on screen, {panel} samples");
        }
    }

    public static int Capture(string dir)
        => EconomyScene.CaptureScreens(dir, s_Screens, kFIRST, kEVERY,
            scene => new SceneObject("CaptureBoot").AddComponent<CaptureDirector>().Begin(scene));

    /// <summary>A player who went through the demo: the story to its end with Elio, nights, gifts, pieces, a second coat.</summary>
    static void PlayedThrough(UserState u)
    {
        foreach (var index in new[] { 801, 802, 803, 811, 804, 805, 814, 806, 821, 851 })
            u.STORY.CLEAR.Add(new ClearState { INDEX = index, DT = 1 });
        // Favor is added to what the account already has, while the item quantities below replace
        // the old ones.
        u.STORY.SCENE_NUMBER = 8;
        u.STORY.PURCHASE_STORY.Add(new IndexTimeData { INDEX = 851, DT = 1 });
        u.AddFavor(2, 64);
        u.AddFavor(3, 35);
        u.AddFavor(4, 20);
        u.AddFavor(5, 50);
        u.AddFavor(6, 12);
        foreach (var (item, qty) in new[] { (200, 180), (301, 2), (303, 1), (304, 1), (306, 1), (307, 3), (308, 1), (401, 2), (402, 1), (601, 2), (602, 1), (603, 1), (605, 1), (606, 1), (608, 3) })
            u.ItemEntry(u.ITEM, item).QTY = qty;
        // 402 is among the items given just above, so the coat worn is one the account owns.
        u.CLOTHES_INDEX = 402;
    }

    /// <summary>Every piece owned and the puzzle's reward taken.</summary>
    static void Finished(UserState u)
    {
        // Only missing pieces are raised to one: a count of 0 becomes 1 and a count of 3 stays 3.
        foreach (var piece in TableManager.Instance.GetItemDatas(ItemData.kTYPE.Puzzle))
            u.ItemEntry(u.ITEM, piece.ITEM_CODE).QTY = Math.Max(1, u.ItemEntry(u.ITEM, piece.ITEM_CODE).QTY);
        u.PUZZLE_REWARD_DT = 1;
    }

    sealed class CaptureDirector : Component
    {
        EconomyScene? m_Scene;
        /// <summary>
        /// The next start step, 0 to 3; beyond 3 the start is done and the screens run.
        /// </summary>
        int m_Step;
        /// <summary>
        /// Index of the screen now open; -1 lets index 0 count as new.
        /// </summary>
        int m_Shown = -1;
        bool m_Waiting;
        float m_Clock;

        /// <summary>
        /// Templates are registered before the scene is built, as its layers are made from them.
        /// Until this has run, m_Scene is null and Update does nothing but advance the clock.
        /// </summary>
        public void Begin(EconomyScene scene)
        {
            m_Scene = scene;
            LayerTemplates.RegisterAll();
            scene.BuildWithoutSignIn("English");
            if (!PoolManager.Instance.HasKey<UIPopUp>()) PoolManager.Instance.Create<UIPopUp>(UIPopUp.kPATH, 1);
            AdService.Instance.Initialization();
        }

        public override void Update()
        {
            // The clock also runs while a request is pending, so the start steps use up the 2.5
            // seconds before the first screen.
            m_Clock += Time.DeltaTime;
            if (m_Scene is null || m_Waiting)
                return;
            if (m_Step > 3)
            {
                // At 6.6 seconds this gives (6.6 - 2.5) / 2 = 2.05, so screen 2. The cast
                // truncates toward zero, so 1 second gives -0.75 and also 0, which is why the
                // start time is tested separately below.
                int next = (int)((m_Clock - (kFIRST - 1.5f)) / kEVERY);
                if (next > m_Shown && next < s_Screens.Length && m_Clock >= kFIRST - 1.5f)
                {
                    m_Shown = next;
                    // Old layers go first, then texts and account are changed, and only then is
                    // the new screen opened, so it is built from the new state.
                    CloseAll();
                    m_Scene.LoadTexts(s_Screens[next].EndsWith("-ko", StringComparison.Ordinal) ? "Korean" : "English");
                    if (next == kFIRST_PLAYED)
                        CollectionScene.EditPlayer(m_Scene, PlayedThrough);
                    // Comes after the Korean screens, so those still show the unfinished puzzle;
                    // the zoomed screen that follows keeps this state.
                    if (s_Screens[next] == "puzzle-finished")
                        CollectionScene.EditPlayer(m_Scene, Finished);
                    Open(s_Screens[next]);
                }
                return;
            }
            var network = NetworkManager.Instance;
            // The step advances as soon as its request is sent; m_Waiting is what holds the next
            // one back until the answer.
            switch (m_Step++)
            {
                case 0: Wait(done => network.ReqGetServerData(_ => done())); break;
                // The answer to a sign-in arrives through an event, so the handler is attached
                // before the request goes out.
                case 1: Wait(done => { NetworkManager.OnSignInFinished += _ => done(); network.ReqSignIn(SettingData.kLOGIN_TYPE.Guest); }); break;
                case 2: m_Scene.Uid = GameBackend.Instance.UserId; break;
                case 3: StoryManager.Instance.LoadDefaultResources(); break;
            }
        }

        void Wait(Action<Action> send)
        {
            // Set before sending, because a callback that runs at once would otherwise be
            // overwritten and the director would wait forever.
            m_Waiting = true;
            send(() => m_Waiting = false);
        }

        /// <summary>
        /// Each layer type that Open can push has to be listed here, or it would stay on top of the
        /// screens that follow.
        /// </summary>
        static void CloseAll()
        {
            var gm = GameManager.Instance;
            gm.Pop<UIFade>();
            gm.Pop<UIDiaryIllust>();
            gm.Pop<UIDiary>();
            gm.Pop<UISpecialSelector>();
            gm.Pop<UIRoomInfo>();
            gm.Pop<UIWardrobePopup>();
            gm.Pop<UIWardrobe>();
            gm.Pop<UIRoom>();
        }

        // The pages stand where the lobby's panorama puts them: moved back into the window here.
        static void Page<T>(string path, float x) where T : SLayer
            => GameManager.Instance.Push<T>(layer => layer.CacheTransform.LocalPosition = new Microsoft.Xna.Framework.Vector3(x, 0, 0), path);

        /// <summary>
        /// Korean names are first mapped to the screen they repeat: "wardrobe-ko" becomes
        /// "wardrobe-played", while "diary-puzzle-ko" becomes "diary-puzzle", which has no
        /// "-played" form.
        /// </summary>
        static void Open(string screen)
        {
            // The Korean screens are the seasoned player's, in the other language.
            if (screen.EndsWith("-ko", StringComparison.Ordinal))
                screen = screen == "diary-puzzle-ko" ? "diary-puzzle" : screen == "room-ko" ? "room-played" : screen[..^3] + "-played";
            var gm = GameManager.Instance;
            var elio = TableManager.Instance.GetCharacterData(2)!;
            switch (screen)
            {
                case "rooms-new":
                case "rooms-played":
                    // The negated panel offset cancels the place the page has in the panorama.
                    Page<UIRoom>(Constants.kPREFAB_UI_ROOM, -UIRoom.kPANEL_X);
                    break;
                case "wardrobe-new":
                case "wardrobe-played":
                    Page<UIWardrobe>(Constants.kPREFAB_UI_WARDROBE, -UIWardrobe.kPANEL_X - 210);
                    break;
                case "wardrobe-popup":
                    gm.Push<UIWardrobePopup>(p => p.UpdateUI(TableManager.Instance.GetItemData(403)!));
                    break;
                case "room-played":
                    gm.Push<UIRoomInfo>(r => r.UpdateUI(elio));
                    break;
                case "selector":
                    gm.Push<UISpecialSelector>(s => s.UpdateUI(TableManager.Instance.GetCharacterData(3)!));
                    break;
                case "diary-played":
                    gm.Push<UIDiary>();
                    break;
                case "diary-illust":
                    gm.Push<UIDiaryIllust>(i => i.UpdateUI(2, 821));
                    break;
                case "diary-puzzle":
                case "puzzle-new":
                case "puzzle-finished":
                    // Three names open the same page; the pictures differ through the account's
                    // state when each is reached: new, played through or finished.
                    gm.Push<UIDiary>(d => d.OnTouchPuzzle());
                    break;
                case "puzzle-zoom":
                case "puzzle-finished-zoom":
                    gm.Push<UIDiaryIllust>(i => i.UpdatePuzzleUI());
                    break;
                case "diary-lune":
                    // Single throws unless exactly one tab belongs to character 6, so a missing
                    // tab ends the capture instead of giving a wrong picture.
                    gm.Push<UIDiary>(d => d.SelectTab(d.Tabs.Single(t => t.m_CharacterIndex == 6)));
                    break;
            }
        }
    }
}
