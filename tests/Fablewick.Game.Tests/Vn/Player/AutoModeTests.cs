/*
 * Runs a two-line story through the shared StoryManager in auto mode and checks that a background
 * flicker of endless duration is cut to one second, after which the second line starts without a
 * tap.
 */
using Fablewick.Game.Story;
using Fablewick.Game.Tests.Vn.Layers;
using Fablewick.Game.Ui;
using Fablewick.Game.Vn.Layers;
using Fablewick.Game.Vn.Player;

namespace Fablewick.Game.Tests.Vn.Player;

/// <summary>The picture layers driven by the story player.</summary>
public sealed class AutoModeTests : IDisposable
{
    private readonly LayerScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void AutoModeTurnsAnEndlessFlickerIntoOneSecond()
    {
        var lines = TestStory.Read("""
            [{"INDEX":1,"BG":{"IMAGE_NAME":"A","EFFECT":5,"DURATION":-1},"SCRIPT":{"ENGLISH":""}},
             {"INDEX":2,"BG":{"IMAGE_NAME":"B"},"SCRIPT":{"ENGLISH":""}}]
            """);
        var story = StoryManager.Instance;
        story.Notify(StoryManager.kNOTIFY.UseResourcesFolder);
        story.SetLanguage("English");
        story.LoadLayers(new List<VNSelectData>());
        story.Auto = kAUTO.Fast;
        story.EnterStory(lines, "auto.json", (_, _) => { });
        var bg = GameManager.Instance.GetObject<UIBaseBackground>()!;
        Assert.Equal(1f, lines[0].BG.DURATION);
        Assert.True(bg.IsEnableDirection());
        m_Scene.Host.StepSeconds(0.9f);
        Assert.Equal(1, story.GetCurrentIndex());
        Assert.True(m_Scene.Host.StepUntil(() => story.GetCurrentIndex() == 2, 0.3f));
        Assert.Equal("B", bg.ImageName);
        Assert.True(bg.m_Texture!.Enabled);
    }
}
