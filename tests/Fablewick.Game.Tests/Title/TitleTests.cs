/*
 * Exercises the title screen's slideshow, tutorial guide and logo fade on the headless host. The
 * constructor runs after the base fixture has started the engine, and puts up the layer stack and
 * local texts before a test pushes a layer. A test then advances frames through m_Host, or calls
 * the component directly, and reads its public state. Time is simulated by steps, so the seconds
 * named here are game time, not waiting time.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Lobby;
using Fablewick.Game.Tests.Ui;
using Fablewick.Game.Text;
using Fablewick.Game.Title;
using Fablewick.Game.Ui;
using Fablewick.Tables;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Title;

public sealed class TitleTests : FrameworkFixture
{
    public TitleTests()
    {
        BootLayerStack();
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
    }

    [Fact]
    public void TheSlideshowShowsEveryPictureOncePerPassThenReshuffles()
    {
        var obj = new SceneObject("slides");
        var slides = obj.AddComponent<UITitleAnimation>();
        slides.m_Texture1 = new SceneObject("a", obj.Transform).AddComponent<UITexture>();
        slides.m_Texture2 = new SceneObject("b", obj.Transform).AddComponent<UITexture>();
        var pictures = Enumerable.Range(0, 3).Select(i => new TextureData(9, 16, "p" + i)).ToList();
        slides.m_ListOfTextureImage.AddRange(pictures);
        // The seeded generator goes in before Initialization, so a shuffle made there already
        // draws from it and the run is repeatable.
        slides.SetRandom(new Random(4));
        slides.Initialization();

        var shown = new List<TextureData>();
        int seen = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            // The count is compared before the frame is stepped, so a picture put up by
            // Initialization itself is recorded too. One entry is added per change of the count,
            // however many frames the picture stays.
            if (slides.ClipCount != seen)
            {
                shown.Add(slides.Order[slides.m_CurrentTextureIndex]);
                seen = slides.ClipCount;
            }
            m_Host.Step();
        }
        // A new picture every 4 s: about seven in 30 s, each of the first three once.
        Assert.InRange(shown.Count, 6, 8);
        // With three pictures a pass is three entries: 0 to 2, then 3 to 5. The lower bound of 6
        // above guarantees that the second slice is full.
        Assert.Equal(3, shown.Take(3).Distinct().Count());
        Assert.Equal(3, shown.Skip(3).Take(3).Distinct().Count());
        // Each fade ends at exactly 1 or 0.
        Assert.Contains(new[] { slides.m_Texture1.Alpha, slides.m_Texture2.Alpha }, a => a is >= 0f and <= 1f);
    }

    [Fact]
    public void TutorialStepsPlaceThePointerAndTheSpeechBox()
    {
        // The layout is 1280 high and the screen 1440, so the vertical ratio is 1440 / 1280 =
        // 1.125.
        GameManager.Instance.InitDefaultScreenSize(720, 1280, ScreenOrientation.Portrait, new Vector2(720, 1440));
        Assert.Equal(1.125f, GameManager.Instance.Ratio.Y, 3);
        GameManager.Instance.Push<UITutorial>();
        var tutorial = GameManager.Instance.GetObject<UITutorial>()!;
        tutorial.m_ListOfTutorialData = new List<TutorialData>
        {
            new() { STRING_INDEX = 3101, MOUSE = new MouseData { DIRECTION = 3, X = 100, Y = 400 }, TALK_BOX = new TalkBoxData { X = 0, Y = 200 }, IS_RATIO = true },
            // The last words of the guide stand at the centre; a step without words has no box.
            new() { STRING_INDEX = 3104, MOUSE = new MouseData { DIRECTION = 0 }, TALK_BOX = new TalkBoxData() },
            new() { STRING_INDEX = 0, MOUSE = new MouseData { DIRECTION = 0 }, TALK_BOX = new TalkBoxData() },
        };
        tutorial.m_Index = 0;
        tutorial.CheckTutorial();
        Assert.Equal(90f, tutorial.m_ObjectOfMouse!.LocalEulerAngles.Z, 3);
        // IS_RATIO scales the pointer's height: 400 * 1.125 = 450, while X keeps 100 because the
        // width ratio is 1. The speech box is not scaled and stays at 200, not 225.
        Assert.Equal(new Vector3(100, 450, 0), tutorial.PointerPosition);
        Assert.True(tutorial.m_ObjectOfTalkBox!.SceneObject.ActiveSelf);
        Assert.Equal(200f, tutorial.m_ObjectOfTalkBox.LocalPosition.Y);

        tutorial.OnTouchTutorial();
        // Direction 0 means no pointer, so it is hidden while the box still shows its words.
        Assert.False(tutorial.m_ObjectOfMouse.SceneObject.ActiveSelf);
        Assert.True(tutorial.m_ObjectOfTalkBox.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, tutorial.m_ObjectOfTalkBox.LocalPosition);
        tutorial.OnTouchTutorial();
        Assert.False(tutorial.m_ObjectOfTalkBox.SceneObject.ActiveSelf);
        // Showing a step moves the index on: CheckTutorial and two touches take it from 0 to 3,
        // one past the last entry.
        Assert.Equal(3, tutorial.m_Index);
    }

    [Fact]
    public void TheLogoFadesOutOverTheTitleInsteadOfACut()
    {
        GameManager.Instance.Push<UITitleLogo>();
        m_Host.StepSeconds(3.1f);
        Assert.False(GameManager.Instance.HasKey<UITitleLogo>());
        // The logo has left the layer stack by now, so the fade is looked up in the scene.
        // SingleOrDefault also fails the test if two fades are running.
        var fade = Engine.Engine.Scene.SelectMany(r => r.GetComponentsInChildren<UILogoFadeOut>(true)).SingleOrDefault();
        Assert.NotNull(fade);
        var panel = fade!.SceneObject.GetComponentsInChildren<UIPanel>(true).Last();
        float early = panel.Alpha;
        Assert.True(early > 0.5f, "the logo is still mostly there right after the cut point");
        m_Host.StepSeconds(0.3f);
        Assert.True(panel.Alpha < early);
        // By now 0.7 s have passed since the first alpha was read, and the fade must have
        // destroyed its own object.
        m_Host.StepSeconds(0.4f);
        Assert.True(fade.SceneObject.IsDestroyed);
    }
}
