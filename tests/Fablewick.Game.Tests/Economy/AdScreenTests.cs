/*
 * Opens the ad layer on a built scene and measures its chip twice, while the count runs and after
 * the rewarded time has passed, then closes it and expects a watched ad to be reported. Span
 * reduces a widget's world corners to its left and right edges, so sprites under different parents
 * can be compared.
 */
using Fablewick.Engine.UI;
using Fablewick.Game.Economy;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;

namespace Fablewick.Game.Tests.Economy;

/// <summary>The ad screen's count-down chip, in both languages, on the demo's texts.</summary>
[Collection("game")]
public sealed class AdScreenTests : IDisposable
{
    readonly EconomyScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    static UISprite Part(UIAdPlayer layer, string name)
        => layer.SceneObject.GetComponentsInChildren<UISprite>(true).First(s => s.SceneObject.Name == name);

    static (float Left, float Right) Span(UIWidget w)
    {
        var corners = w.WorldCorners;
        return (corners.Min(c => c.X), corners.Max(c => c.X));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Korean")]
    public void The_chip_holds_each_count_down_text_on_one_line_between_the_ad_tag_and_the_close_button(string language)
    {
        m_Scene.Build(language);
        // Stays null until the layer calls back, and Assert.True fails on null, so a callback that
        // never comes fails the test too.
        bool? watched = null;
        var layer = EconomyScene.Push<UIAdPlayer>(l => l.Begin(true, w => watched = w));
        var label = layer.m_LabelOfCount!;
        var chip = Part(layer, "CountChip");
        var tag = Span(Part(layer, "AdTag"));
        var close = Span(Part(layer, "BtnClose"));

        void Check(string state)
        {
            Assert.Equal(1, label.LineCount);
            // The text needs the padding on both sides; one unit of tolerance is allowed.
            Assert.True(chip.Width >= label.PrintedSize.X + 2f * UIAdPlayer.kCHIP_PADDING - 1f, state + ": the text reaches the chip's edge");
            var span = Span(chip);
            Assert.True(span.Left > tag.Right && span.Right < close.Left, state + ": the chip runs into the AD tag or the close button");
        }

        Check("counting");
        // Counts 60 frames to a second and adds 10 to get past the boundary: 5 seconds would be
        // 310 frames.
        Frames.Step((int)(layer.kREWARDED_SECONDS * 60f) + 10);
        Assert.Equal(TextManager.Instance.GetLocalText(UIAdPlayer.kTEXT_REWARDED), label.Text);
        Check("rewarded");
        layer.OnTouchClose();
        Assert.True(watched);
    }
}
