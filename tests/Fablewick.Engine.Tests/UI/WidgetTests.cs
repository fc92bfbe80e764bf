/*
 * Checks the geometry, alpha, panel membership and text reveal of widgets, and the life of
 * particles. Most tests build a small hierarchy under a panel, call GetGeometry directly and
 * compare quad counts or the bounding box from Extent, so nothing has to be drawn. Coordinates are
 * local to the widget, with Y upwards and the origin at its pivot. Only the particle test advances
 * the host's clock.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class WidgetTests : EngineTest
{
    /// <summary>
    /// The trailing 20 is the sprite's border in pixels, which the sliced tests rely on.
    /// </summary>
    static UIAtlas Atlas() => UIAtlas.Build("t", ("panel", ImageMaker.RoundedRect(64, 64, 18, Color.White, Color.Gray, 2), 20));

    /// <summary>
    /// The sprite keeps its default pivot, the centre, so 300 by 200 spans -150 to 150 and -100 to
    /// 100.
    /// </summary>
    UISprite MakeSprite(UISpriteType type, float w = 300, float h = 200)
    {
        var p = MakePanel("p", 0);
        var s = new SceneObject("s", p.Transform).AddComponent<UISprite>();
        s.Atlas = Atlas();
        s.SpriteName = "panel";
        s.Type = type;
        s.Width = w;
        s.Height = h;
        return s;
    }

    /// <summary>
    /// Gives the bounding box of the used vertices, four to a quad. Reading stops at QuadCount × 4,
    /// so any spare room in Positions is ignored. With no quads the result is inverted, Min at
    /// float.MaxValue and Max at float.MinValue, and so matches no real rectangle.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Extent(UIGeometry g)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < g.QuadCount * 4; i++)
        {
            min = Vector2.Min(min, g.Positions[i]);
            max = Vector2.Max(max, g.Positions[i]);
        }
        return (min, max);
    }

    [Fact]
    public void SlicedSpriteKeepsCornersAtBorderSize()
    {
        var s = MakeSprite(UISpriteType.Sliced);
        var g = s.GetGeometry();
        // Three columns by three rows: four corners, four edges and the middle.
        Assert.Equal(9, g.QuadCount);
        Assert.Equal((new Vector2(-150, -100), new Vector2(150, 100)), Extent(g));
        // The top-left corner quad is exactly the 20 px border.
        Assert.Equal(new Vector2(-150, 100), g.Positions[0]);
        // Vertices 0 and 2 are opposite corners of the quad: 20 px in from -150 is -130, and 20 px
        // down from 100 is 80.
        Assert.Equal(new Vector2(-130, 80), g.Positions[2]);
    }

    [Fact]
    public void SlicedBordersShrinkWhenTheWidgetIsSmallerThanThem()
    {
        // Two 20 px borders need 40 px but the widget has 20, so unshrunk corners would reach
        // outside the ±10 rectangle.
        var s = MakeSprite(UISpriteType.Sliced, 20, 20);
        var (min, max) = Extent(s.GetGeometry());
        Assert.Equal(new Vector2(-10, -10), min);
        Assert.Equal(new Vector2(10, 10), max);
    }

    [Fact]
    public void PivotMovesTheRectangle()
    {
        var s = MakeSprite(UISpriteType.Simple, 100, 50);
        s.Pivot = UIWidget.PivotType.TopLeft;
        // With the pivot at the top left, the rectangle lies to the right of the origin and below
        // it.
        Assert.Equal((new Vector2(0, -50), new Vector2(100, 0)), Extent(s.GetGeometry()));
    }

    /// <summary>
    /// At half fill, horizontal keeps the left half, inverting it keeps the right half, and
    /// vertical keeps the bottom half.
    /// </summary>
    [Theory]
    [InlineData(UIFillDirection.Horizontal, false, -150f, 0f, -100f, 100f)]
    [InlineData(UIFillDirection.Horizontal, true, 0f, 150f, -100f, 100f)]
    [InlineData(UIFillDirection.Vertical, false, -150f, 150f, -100f, 0f)]
    public void FilledSpriteShowsTheFilledPart(UIFillDirection dir, bool invert, float x0, float x1, float y0, float y1)
    {
        var s = MakeSprite(UISpriteType.Filled);
        s.FillDirection = dir;
        s.Invert = invert;
        s.FillAmount = 0.5f;
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), Extent(s.GetGeometry()));
    }

    [Fact]
    public void RadialFillCoversItsShareOfTheCircle()
    {
        var s = MakeSprite(UISpriteType.Filled, 100, 100);
        s.FillDirection = UIFillDirection.Radial360;
        s.FillAmount = 0.25f; // top to the right edge, clockwise
        // A quarter turn clockwise from the top covers just the upper right quadrant, 0 to 50 on
        // both axes.
        var (min, max) = Extent(s.GetGeometry());
        Assert.Equal(0f, min.X, 3);
        Assert.Equal(50f, max.X, 3);
        Assert.Equal(0f, min.Y, 3);
        Assert.Equal(50f, max.Y, 3);
    }

    [Fact]
    public void AlphaMultipliesDownTheHierarchy()
    {
        var p = MakePanel("p", 0);
        p.Alpha = 0.5f;
        var parent = new SceneObject("parent", p.Transform).AddComponent<UIWidget>();
        parent.Alpha = 0.5f;
        var child = new SceneObject("child", parent.Transform).AddComponent<UIWidget>();
        child.Color = new Color(255, 255, 255, 128);
        // The panel's 0.5, the parent's 0.5 and the child's own colour alpha of 128/255 multiply
        // to about 0.125. Raising the parent to 1 must show at once, without a frame in between.
        Assert.Equal(0.25f * 128 / 255f, child.FinalAlpha, 3);
        parent.Alpha = 1f;
        Assert.Equal(0.5f * 128 / 255f, child.FinalAlpha, 3);
    }

    [Fact]
    public void WidgetsMovedToAnotherPanelFollow()
    {
        var a = MakePanel("a", 0);
        var b = MakePanel("b", 1);
        var w = new SceneObject("w", a.Transform).AddComponent<UIWidget>();
        Assert.Same(a, w.Panel);
        // Reparenting must change both sides: the widget's Panel and the old panel's list, or
        // panel a would go on holding a widget that has left it.
        w.Transform.SetParent(b.Transform);
        Assert.Same(b, w.Panel);
        Assert.DoesNotContain(w, a.Widgets);
        var late = new SceneObject("late");
        var orphan = new SceneObject("orphan", late.Transform).AddComponent<UIWidget>();
        Assert.Null(orphan.Panel);
        // The widget existed before any panel above it, so adding one later must reach descendants
        // already in place.
        late.AddComponent<UIPanel>();
        Assert.NotNull(orphan.Panel);
    }

    [Fact]
    public void VisibleCharactersRevealWithoutANewLayout()
    {
        var p = MakePanel("p", 0);
        var l = new SceneObject("l", p.Transform).AddComponent<UILabel>();
        l.Width = 300;
        l.Text = "[b]Typed[/b] one letter at a time";
        // Taken after the text is set, as the baseline: neither reading CharacterCount nor the
        // loop below may add a layout run.
        int runs = l.Layout.LayoutRuns;
        Assert.Equal(UILabel.StripMarkup(l.Text).Length, l.CharacterCount);
        // Runs from 0, nothing shown, up to and including the full count. CharacterCount leaves
        // tags out, so a step is never spent on markup.
        for (int i = 0; i <= l.CharacterCount; i++)
        {
            l.VisibleCharacters = i;
            l.GetGeometry();
        }
        Assert.Equal(runs, l.Layout.LayoutRuns);
    }

    /// <summary>
    /// A run ends where the decoration or the colour changes. A shadow draws each run once more,
    /// giving 2, and an outline four times more, giving 5.
    /// </summary>
    [Theory]
    [InlineData("[u]under[/u] and [s]struck[/s]", UILabelEffect.None, 2)]
    [InlineData("[u]one two[/u]", UILabelEffect.None, 1)]     // one line under both words and the space
    [InlineData("[u]a[/u] b [u]c[/u]", UILabelEffect.None, 2)]
    [InlineData("[u][ff0000]red[-]white[/u]", UILabelEffect.None, 2)] // split where the colour changes
    [InlineData("[u]shadowed[/u]", UILabelEffect.Shadow, 2)]
    [InlineData("[u]outlined[/u]", UILabelEffect.Outline, 5)]
    public void DecorationsAreOneQuadPerRunAndRepeatForEffects(string text, UILabelEffect effect, int quads)
    {
        // Headless there are no glyph quads, so the geometry holds exactly the decoration quads.
        var p = MakePanel("p", 0);
        var l = new SceneObject("l", p.Transform).AddComponent<UILabel>();
        l.Width = 600;
        l.Effect = effect;
        l.Text = text;
        Assert.Equal(quads, l.GetGeometry().QuadCount);
    }

    [Fact]
    public void ParticlesBurstAndDie()
    {
        var p = MakePanel("p", 0);
        var e = new SceneObject("fx", p.Transform).AddComponent<ParticleEmitter>();
        e.Texture = ImageMaker.SoftDot(16, Color.White);
        // Equal limits fix the lifetime at 0.5 s, so the whole burst is gone after the 0.6 s step.
        e.LifetimeMin = e.LifetimeMax = 0.5f;
        e.Burst(12);
        Assert.True(e.IsPlaying);
        Host.Step();
        Assert.Equal(12, e.GetGeometry().QuadCount);
        Host.StepSeconds(0.6f);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.GetGeometry().QuadCount);

        e.Rate = 30f;
        e.EmitArea = new Vector2(720, 1280);
        Host.StepSeconds(1f);
        // At 30 a second and 0.5 s of life about 15 are alive at once; the range allows for frame
        // timing.
        Assert.InRange(e.AliveCount, 10, 20);
    }
}
