/*
 * Builds the lobby's object tree in code and holds the two components that animate it.
 * BuildTemplate creates the panorama, drag area, character anchor and button panel, and stores in
 * UILobby's fields the widgets its logic updates later. BuildStoryButtons stacks five story plates
 * on one spot, all inactive; UILobby.UpdateStoryButton then turns on the one that fits the next
 * episode, or a label when there is none. LobbyBackground chooses the panorama by the hour and
 * keeps the last picture in static fields shared by successive lobbies.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Lobby;

public partial class UILobby : ILayerTemplate
{
    /// <summary>
    /// Also the base of the other plates' titles: BuildStoryButtons adds the kSTORY_BUTTON value,
    /// so Critical (1) reads 32002 and Special (4) reads 32005. The texts must stay in the enum's
    /// order.
    /// </summary>
    public const int kTEXT_STORY_FIRST = 32001;
    public const int kTEXT_PLAY = 32006;
    public const int kTEXT_CRITICAL_SUB = 32007;
    public const int kTEXT_SPECIAL_SUB = 32008;
    public const int kTEXT_ENDING_SUB = 32009;
    public const int kTEXT_MISSION = 32010;
    public const int kTEXT_FREE = 32011;
    public const int kTEXT_OFFERS = 32012;

    /// <summary>Design positions of the lobby's parts (the lobby layer's own space, y up).</summary>
    public const float kSTORY_BUTTON_Y = -372f;
    public const float kCHARACTER_FEET_Y = -560f;
    /// <summary>
    /// Distance of both side columns from the middle: packages at -290 + 28 = -262, round buttons
    /// at 290 + 10 = 300.
    /// </summary>
    public const float kSIDE_X = 290f;

    public static string TemplatePath => kPATH;

    static SceneObject ILayerTemplate.BuildTemplate(Transform? parent)
    {
        var text = TextManager.Instance;
        var root = UIStyle.NewObject("UILobby", parent);
        UIStyle.AddPanel(root, kDEPTH);
        var lobby = root.AddComponent<UILobby>();

        // The panorama spans the three panels: wardrobe at the left, rooms at the right.
        var bg = UIStyle.Texture(root.Transform, "Background", null, LobbyBackground.kWIDTH, LobbyBackground.kHEIGHT, 0);
        // Centred on 260 and 1800 wide, the picture spans x from -640 to 1160. At the drag limits
        // of UILobby, 280 and -800, its near edge lands on -360 and 360, so a change to width,
        // centre or limits must keep the three in step.
        bg.Transform.LocalPosition = new Vector3(LobbyBackground.kCENTER_X, 0f, 0f);
        lobby.m_Background = bg.SceneObject.AddComponent<LobbyBackground>();
        lobby.m_Background.m_Texture = bg;

        var motes = UIStyle.NewObject("Motes", root.Transform, LobbyBackground.kCENTER_X, -60f);
        var emitter = motes.AddComponent<ParticleEmitter>();
        emitter.Texture = UIStyle.SparkTexture;
        emitter.Rate = 2.5f;
        emitter.MaxParticles = 40;
        emitter.LifetimeMin = 4f;
        emitter.LifetimeMax = 7f;
        emitter.SpeedMin = 8f;
        emitter.SpeedMax = 22f;
        emitter.Direction = 90f;
        emitter.Spread = 70f;
        emitter.StartSize = 16f;
        emitter.EndSize = 6f;
        emitter.SpinMax = 30f;
        // LobbyBackground.Apply replaces this start colour when it sets a time of day. The end
        // colour stays at zero alpha, so a mote fades out.
        emitter.StartColor = UIStyle.Fade(UIStyle.kGOLD, 0.8f);
        emitter.EndColor = UIStyle.Fade(UIStyle.kGOLD, 0f);
        emitter.EmitArea = new Vector2(LobbyBackground.kWIDTH, 900f);
        emitter.Depth = 2;
        lobby.m_Background.m_Motes = emitter;

        // Full-screen drag area (across the panorama so a drag keeps working mid-slide).
        var drag = new SceneObject("DragArea", root.Transform).AddComponent<UIWidget>();
        drag.Width = LobbyBackground.kWIDTH;
        drag.Height = LobbyBackground.kHEIGHT;
        drag.Depth = 3;
        drag.Transform.LocalPosition = new Vector3(LobbyBackground.kCENTER_X, 0f, 0f);
        var dragListener = UIEventListener.Get(drag.SceneObject);
        // UILobby.Initialization forwards the character's presses and drags to these same
        // handlers, so a drag that begins on the character slides the panels too.
        dragListener.OnPress += lobby.OnPress;
        dragListener.OnDrag += lobby.OnDrag;
        // UILobby.Show switches this object off while the tutorial runs, which stops drags on the
        // background.
        lobby.m_DragBoxCollider = drag;


        // Parent for the pooled UILobbyCharacter that UILobby.Initialization takes; its origin is
        // where the feet stand.
        lobby.m_TransOfCharacter = UIStyle.NewObject("Character", root.Transform, 0f, kCHARACTER_FEET_Y).Transform;

        // The buttons draw over the character, whose panel sits just above the lobby's.
        var gui = UIStyle.NewObject("GUI", root.Transform);
        // UILobby.Show puts the character at Depth + 1, so with the lobby at 20 the order is 20,
        // 21, 22. A smaller step here would put the buttons level with the character.
        UIStyle.AddPanel(gui, kDEPTH + 2);
        // ShowMainButton and HideMainButton toggle this root, so whatever hangs under it
        // disappears together while panorama and character stay.
        lobby.m_RootOfGUI = gui;
        BuildStoryButtons(lobby, gui.Transform, text);

        // Left column under the top bar: the timed packages.
        var top = UIStyle.NewObject("TopAnchor", gui.Transform);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // The timer plates are wider than the icons: far enough in that they keep the safe margin.
        var gridObj = UIStyle.NewObject("Packages", top.Transform, -kSIDE_X + 28f, 640f - UITopBar.kHEIGHT - 80f);
        var grid = gridObj.AddComponent<UIGrid>();
        grid.Arrangement = UIArrangement.Vertical;
        grid.CellHeight = 164f;
        grid.CellWidth = 160f;
        grid.HideInactive = true;
        lobby.m_GridOfPackage = grid;

        // Right column under the mail button: mission, free reward, offerwall.
        float y = 640f - UITopBar.kHEIGHT - 62f - 128f;
        var mission = LobbyWidgets.RoundButton(top.Transform, "Mission", kSIDE_X + 10f, y, "icon_mission", lobby.OnTouchMission, text.GetLocalText(kTEXT_MISSION));
        // Starts with the mission text; UpdateMissionLabel puts the remaining time here while a
        // mission counts down.
        lobby.m_LabelOfMission = LobbyWidgets.Caption(mission);
        lobby.m_SpriteOfNewMission = Badge(mission.Transform, "badge_new");

        // The handler reads m_RewardedAd when touched, because the component is added to this
        // button's own object and so cannot exist yet.
        var adButton = LobbyWidgets.RoundButton(top.Transform, "RewardedAd", kSIDE_X + 10f, y - 128f, "icon_ad", () => lobby.m_RewardedAd?.OnTouch(), text.GetLocalText(kTEXT_FREE));
        var ad = adButton.SceneObject.AddComponent<UILobbyRewardedAd>();
        ad.m_LabelOfAds = LobbyWidgets.Caption(adButton);
        // Relies on RoundButton naming its icon child "Icon"; under another name the field is
        // null.
        ad.m_SpriteOfIcon = adButton.Transform.Find("Icon")?.SceneObject.GetComponent<UISprite>();
        ad.m_RootOfAdAlarm = Badge(adButton.Transform, "badge_new").SceneObject;
        lobby.m_RewardedAd = ad;

        var offer = LobbyWidgets.RoundButton(top.Transform, "Offerwall", kSIDE_X + 10f, y - 256f, "icon_offerwall", lobby.OnTouchOfferwall, text.GetLocalText(kTEXT_OFFERS), LobbyWidgets.kATLAS_LOBBY);
        lobby.m_SpriteOfOfferSale = Badge(offer.Transform, "badge_new");
        return root;
    }

    private static UISprite Badge(Transform parent, string sprite)
    {
        var badge = LobbyWidgets.AtlasSprite(parent, "Badge", "Common32", sprite, 30, 30, 16, 34f, 34f);
        // Hidden until its owner has something to announce: UpdateMissionDT for the mission, Show
        // for an offerwall event.
        badge.SceneObject.SetActive(false);
        return badge;
    }

    /// <summary>
    /// This array and the next two are indexed by the kSTORY_BUTTON value, so a new or moved enum
    /// member needs the same change in all three. Value 4, Special, takes "story_special", kHINT
    /// and "icon_heart".
    /// </summary>
    private static readonly string[] s_PlateSprites = ["story_episode", "story_critical", "story_ending", "story_hidden", "story_special"];
    private static readonly Color[] s_PlateColors = [UIStyle.kACCENT, new(0x8E, 0x2F, 0x5C), UIStyle.kGOLD, new(0x3B, 0x34, 0x70), UIStyle.kHINT];
    private static readonly string[] s_Glyphs = ["icon_play", "flag_what", "icon_star", "icon_star", "icon_heart"];

    private static void BuildStoryButtons(UILobby lobby, Transform gui, TextManager text)
    {
        var anchor = UIStyle.NewObject("StoryButtons", gui, 0f, kSTORY_BUTTON_Y);
        anchor.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Bottom;
        // Five is the length of UILobby.m_RootOfStoryButtons and the number of kSTORY_BUTTON
        // members; the three must agree.
        for (int i = 0; i < 5; i++)
        {
            var kind = (kSTORY_BUTTON)i;
            var plate = LobbyWidgets.AtlasSprite(anchor.Transform, kind.ToString(), LobbyWidgets.kATLAS_LOBBY, s_PlateSprites[i], 480, 140, 20);
            // Without the lobby atlas the plate falls back to the shared rounded sprite in its own
            // colour, so the button can still be seen and told apart.
            if (plate.Atlas == null)
            {
                plate.Atlas = UIStyle.Atlas;
                plate.SpriteName = UIStyle.kSPRITE_ROUND;
                plate.Type = UISpriteType.Sliced;
                plate.Color = s_PlateColors[i];
            }
            plate.SceneObject.AddComponent<Collider>();
            // All plates share one handler, which decides by the type of the next episode and not
            // by the plate touched.
            plate.SceneObject.AddComponent<UIButton>().OnClick += lobby.OnTouchEnterStory;
            // Sits on the plate's own object, so disc, texts and digits swell with it.
            var pulse = plate.SceneObject.AddComponent<LobbyPulse>();
            _ = pulse;
            // Dark text for Ending, whose fallback plate is gold; the other plates take the light
            // text colour.
            Color ink = kind is kSTORY_BUTTON.Ending ? UIStyle.kDEEP_BG : UIStyle.kTEXT_PRIMARY;

            // The play disc on the right.
            var disc = LobbyWidgets.AtlasSprite(plate.Transform, "Disc", LobbyWidgets.kATLAS_LOBBY, "play_disc", 96, 96, 21, 170f, 0f);
            _ = disc;
            LobbyWidgets.AtlasSprite(plate.Transform, "Play", "Common32", "icon_play", 48, 48, 22, 174f, 0f);

            if (kind == kSTORY_BUTTON.Episode)
            {
                var caption = UIStyle.Label(plate.Transform, "Caption", text.GetLocalText(kTEXT_STORY_FIRST), UIStyle.kSIZE_SMALL, true, UIStyle.kTEXT_PRIMARY, 150, 22);
                caption.Transform.LocalPosition = new Vector3(-140f, 40f, 0f);
                // The two starting digits are replaced by UpdateStoryButton: scene 27 shows 2 and
                // 7, scene 105 shows 0 and 5. SetDigit restores the width and height given here
                // after each change of sprite.
                lobby.m_SpriteOfSceneNumbers[0] = LobbyWidgets.AtlasSprite(plate.Transform, "Tens", "Common32", "imagefont_0", 50, 72, 22, -166f, -14f);
                lobby.m_SpriteOfSceneNumbers[1] = LobbyWidgets.AtlasSprite(plate.Transform, "Units", "Common32", "imagefont_1", 50, 72, 22, -114f, -14f);
                var play = UIStyle.Label(plate.Transform, "Title", text.GetLocalText(kTEXT_PLAY), UIStyle.kSIZE_TITLE, true, ink, 200, 22);
                play.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
            }
            else
            {
                LobbyWidgets.AtlasSprite(plate.Transform, "Glyph", "Common32", s_Glyphs[i], 64, 64, 22, -180f, 0f);
                var title = UIStyle.Label(plate.Transform, "Title", text.GetLocalText(kTEXT_STORY_FIRST + i), UIStyle.kSIZE_CHOICE, true, ink, 250, 22);
                // A long translation shrinks to fit. Centred on -10 and 250 wide, the title runs
                // from -135 to 115, between the glyph's edge at -148 and the disc's at 122.
                title.Overflow = UILabelOverflow.ShrinkContent;
                title.Height = 40;
                title.Transform.LocalPosition = new Vector3(-10f, 18f, 0f);
                // The default serves both Ending and HiddenEnding, which share one subtitle.
                int sub = kind switch { kSTORY_BUTTON.Critical => kTEXT_CRITICAL_SUB, kSTORY_BUTTON.Special => kTEXT_SPECIAL_SUB, _ => kTEXT_ENDING_SUB };
                var line = UIStyle.Label(plate.Transform, "Sub", text.GetLocalText(sub), UIStyle.kSIZE_SMALL, false, ink, 250, 22);
                line.Overflow = UILabelOverflow.ShrinkContent;
                line.Height = 30;
                line.Transform.LocalPosition = new Vector3(-10f, -24f, 0f);
            }
            plate.SceneObject.SetActive(false);
            // The index must equal the enum value, since UpdateStoryButton activates the entry
            // whose index matches StoryButton.
            lobby.m_RootOfStoryButtons[i] = plate.SceneObject;
        }

        // Takes the plates' place when there is no next episode.
        var none = UIStyle.Label(anchor.Transform, "NoNext", text.GetLocalText(kTEXT_NO_NEXT), UIStyle.kSIZE_BODY, true, UIStyle.kTEXT_SECONDARY, 520, 20);
        none.Effect = UILabelEffect.Shadow;
        none.EffectColor = UIStyle.kDEEP_BG;
        none.SceneObject.SetActive(false);
        lobby.m_LabelOfNoNext = none;

        var reward = UIStyle.Sprite(anchor.Transform, "MainReward", UIStyle.kSPRITE_ROUND, 440, 46, UIStyle.kDEEP_BG, 18, true, 0.86f);
        reward.Transform.LocalPosition = new Vector3(0f, 100f, 0f);
        LobbyWidgets.AtlasSprite(reward.Transform, "Gem", "Common32", "icon_gem_small", 34, 34, 19, -196f, 0f);
        // Empty until UpdateStoryButton fills in the reward; the strip around it is shown for
        // episodes of type Main and hidden for the rest.
        var label = UIStyle.Label(reward.Transform, "Label", "", UIStyle.kSIZE_SMALL, true, UIStyle.kGOLD, 370, 19);
        label.Overflow = UILabelOverflow.ShrinkContent;
        label.Height = 30;
        label.Transform.LocalPosition = new Vector3(16f, 0f, 0f);
        lobby.m_RootOfMainEpisodeReward = reward.SceneObject;
        lobby.m_LabelOfReward = label;
    }
}

/// <summary>A slow pulse of scale that invites a touch (the story button).</summary>
public class LobbyPulse : Component
{
    public float kPERIOD = 1.8f;
    public float kAMOUNT = 0.025f;
    private float m_Time;

    public override void Update()
    {
        m_Time += Time.DeltaTime;
        // The sine is lifted from -1..1 to 0..1, so the scale runs from 1 to 1.025 and does not
        // drop below the plate's own size. It starts at 1.0125, peaks at 0.45 s and is back to 1
        // at 1.35 s.
        float s = 1f + (MathF.Sin(m_Time / kPERIOD * MathF.Tau) + 1f) * 0.5f * kAMOUNT;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The panorama behind the lobby, by the time of day of the player's clock: day, dusk or night.</summary>
public class LobbyBackground : Component
{
    public const int kWIDTH = 1800;
    public const int kHEIGHT = 1560;
    public const float kCENTER_X = 260f;
    public const string kBUNDLE = "BG";

    public UITexture? m_Texture;
    public ParticleEmitter? m_Motes;
    private string? m_Time;
    private float m_Check;

    public string? TimeOfDay => m_Time;

    /// <summary>The picture for a local hour: day 7-17, dusk 5-7 and 17-20, night otherwise.</summary>
    public static string TimeOf(int hour) => hour switch
    {
        >= 7 and < 17 => "Day",
        >= 17 and < 20 => "Dusk",
        >= 5 and < 7 => "Dusk",
        _ => "Night",
    };

    // The panorama last shown, kept across lobby builds: the resource cache is cleared whenever a layer closes, and
    // decoding an 1800 x 1560 picture again costs most of an opening. Undrawn, it still unloads as any picture does
    // (during an episode), so keeping it costs no memory.
    private static string? s_PicturePath;
    private static TextureData? s_Picture;

    private static TextureData? Picture(string time)
    {
        string path = "Textures/BG/Lobby_" + time;
        // The kept picture serves again if it has the same path and has not been unloaded
        // meanwhile. A failed load leaves both fields null, so the next call tries again.
        if (s_Picture is { IsDisposed: false } kept && s_PicturePath == path)
            return kept;
        s_Picture = SpriteManager.LoadTexture(kBUNDLE, path);
        s_PicturePath = s_Picture is null ? null : path;
        return s_Picture;
    }

    /// <summary>
    /// Milliseconds to hours, wrapped to 0-23. 90,000,000 ms is hour 25 and gives 1; the added 24
    /// turns a negative remainder round, so -3,600,000 ms gives 23.
    /// </summary>
    public static int LocalHour() => (int)(GameClock.GetLocalCurrentTime() / 3_600_000 % 24 + 24) % 24;

    public override void OnEnable() => Refresh();

    public override void Update()
    {
        m_Check += Time.DeltaTime;
        // Looks at the clock about twice a minute, so the panorama changes up to some 30 seconds
        // after the hour turns.
        if (m_Check < 30f) return;
        m_Check = 0f;
        Refresh();
    }

    /// <summary>
    /// An hour set in LobbyPreview takes precedence over the player's clock.
    /// </summary>
    public void Refresh() => Apply(TimeOf(LobbyPreview.HourOverride ?? LocalHour()));

    public void Apply(string time)
    {
        // An unchanged time costs nothing. Without a texture it returns before m_Time is stored;
        // otherwise a refresh that came too early would make later ones look already done.
        if (m_Time == time || m_Texture == null) return;
        m_Time = time;
        var image = Picture(time);
        m_Texture.MainTexture = image;
        // Set again after the picture, so the panorama keeps its size whatever the picture's own.
        m_Texture.Width = kWIDTH;
        m_Texture.Height = kHEIGHT;
        // Fireflies at dusk and night; drifting light motes by day.
        if (m_Motes != null)
            m_Motes.StartColor = time == "Day" ? UIStyle.Fade(Color.White, 0.6f) : UIStyle.Fade(UIStyle.kGOLD, 0.9f);
    }
}
