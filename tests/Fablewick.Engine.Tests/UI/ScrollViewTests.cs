/*
 * Drives a scroll view with injected touches, one host frame at a time, and checks where the
 * content ends up; a last test covers grid layout. MakeList builds a clipped panel with a vertical
 * view and draggable items, and Drag plays a press, a run of moves and a release. The tests then
 * read the view's local position, which grows as content scrolls up. Frame counts matter, since a
 * drag over fewer frames is a faster one.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests.UI;

public class ScrollViewTests : EngineTest
{
    /// <summary>
    /// Builds items 100 px high in a 400 px window, so ten items give 1000 px of content and 600 px
    /// of travel.
    /// </summary>
    UIScrollView MakeList(int items, out UIPanel panel)
    {
        panel = MakePanel("list", 1);
        panel.Clipping = UIClipping.SoftClip;
        // The window is centred on the origin, so its top is at y = 200. The first item, centred
        // at 150, spans 100 to 200 and touches that edge.
        panel.ClipRegion = new Vector4(0, 0, 400, 400);
        var view = panel.SceneObject.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        // Items from the top of the window downwards, 100 px apart.
        for (int i = 0; i < items; i++)
        {
            var w = MakeTouchable("item" + i, panel.Transform, 0, new Vector2(0, 150 - i * 100), 400, 100);
            w.SceneObject.AddComponent<UIDragScrollView>();
        }
        // One frame runs before any test touches the list, so the new objects have been through an
        // update.
        Host.Step();
        return view;
    }

    /// <summary>
    /// Touch Y grows downwards, so a toY below fromY moves the finger up. Speed is the distance
    /// over frames: 800 to 600 in 4 frames is 50 px a frame. The last move already lands on toY, so
    /// the release adds no motion.
    /// </summary>
    void Drag(float fromY, float toY, int frames)
    {
        Input.InjectTouch(0, true, new Vector2(360, fromY));
        Host.Step();
        for (int f = 1; f <= frames; f++)
        {
            Input.InjectTouch(0, true, new Vector2(360, fromY + (toY - fromY) * f / frames));
            Host.Step();
        }
        Input.InjectTouch(0, false, new Vector2(360, toY));
        Host.Step();
    }

    [Fact]
    public void DragMovesContentAndKeepsTheWindowInPlace()
    {
        var view = MakeList(10, out var panel);
        // Finger moves up 200 px: content scrolls up.
        Drag(700, 500, 10);
        float y = view.Transform.LocalPosition.Y;
        Assert.True(y > 150, $"content moved {y}");
        // The clip offset is the exact opposite of the content's position; without that the window
        // would travel along with the content.
        Assert.Equal(-y, panel.ClipOffset.Y, 2);
    }

    [Fact]
    public void MomentumCarriesOnAfterReleaseThenStops()
    {
        var view = MakeList(30, out _);
        Drag(800, 600, 4); // a fast flick
        float atRelease = view.Transform.LocalPosition.Y;
        Host.StepSeconds(0.3f);
        float later = view.Transform.LocalPosition.Y;
        Assert.True(later > atRelease + 20, $"no momentum: {atRelease} -> {later}");
        // Three seconds is ample for the glide to die out. The extra half second then shows the
        // position holding, and the velocity must be exactly zero.
        Host.StepSeconds(3f);
        float settled = view.Transform.LocalPosition.Y;
        Host.StepSeconds(0.5f);
        Assert.Equal(settled, view.Transform.LocalPosition.Y, 0.1);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void HoldingStillBeforeReleaseDoesNotFling()
    {
        var view = MakeList(30, out _);
        Input.InjectTouch(0, true, new Vector2(360, 800));
        Host.Step();
        for (int f = 1; f <= 4; f++)
        {
            // Same 50 px a frame as the flick in the momentum test, so the pause before the
            // release is what makes the difference.
            Input.InjectTouch(0, true, new Vector2(360, 800 - 50 * f));
            Host.Step();
        }
        Host.StepSeconds(0.2f); // held still
        float atRelease = view.Transform.LocalPosition.Y;
        Input.InjectTouch(0, false, new Vector2(360, 600));
        Host.StepSeconds(0.5f);
        Assert.True(view.Transform.LocalPosition.Y - atRelease < 5f, $"flung {view.Transform.LocalPosition.Y - atRelease} px");
    }

    [Fact]
    public void ContentSpringsBackWithinBounds()
    {
        var view = MakeList(10, out _);
        // Pull down past the top: the content must come back to the start.
        Drag(500, 800, 10);
        Host.StepSeconds(2f);
        // Precision 0 compares whole pixels, which leaves room for the tail of the spring.
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 0);

        // Fling far up: it stops with the last item at the bottom of the window.
        Drag(780, 300, 3);
        Host.StepSeconds(4f);
        var bounds = view.ContentBounds;
        var clip = view.Panel!.LocalClipRect;
        // Y is the lower edge of both rectangles here, so equal values put the end of the content
        // on the bottom of the window.
        Assert.Equal(clip.Y, bounds.Y, 0);
    }

    [Fact]
    public void SetDragAmountAndResetPosition()
    {
        var view = MakeList(10, out _);
        // The amounts run from 0 at the start to 1 at the end, horizontal first.
        view.SetDragAmount(0, 1);
        Assert.Equal(600, view.Transform.LocalPosition.Y, 0.05); // 1000 px of content in a 400 px window
        view.ResetPosition();
        Assert.Equal(0, view.Transform.LocalPosition.Y, 0.05);
    }

    [Fact]
    public void GridPlacesChildrenInRowsAndSkipsInactive()
    {
        var root = new SceneObject("grid");
        var grid = root.AddComponent<UIGrid>();
        grid.CellWidth = 100; grid.CellHeight = 50; grid.MaxPerLine = 2;
        var kids = new List<SceneObject>();
        for (int i = 0; i < 5; i++) kids.Add(new SceneObject("c" + i, root.Transform));
        kids[1].SetActive(false);
        grid.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), kids[0].Transform.LocalPosition);
        // The inactive child takes no cell: c2 moves up into the second one, and c3 opens the next
        // row, 50 px lower because rows run downwards.
        Assert.Equal(new Vector3(100, 0, 0), kids[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(0, -50, 0), kids[3].Transform.LocalPosition);
        Assert.Equal(new Vector3(100, -50, 0), kids[4].Transform.LocalPosition);

        // Centred, vertical: two rows per column, the block centred on the grid's origin.
        grid.Arrangement = UIArrangement.Vertical;
        grid.Centered = true;
        grid.Reposition();
        // MaxPerLine now counts rows in a column. The four active children form a 2 by 2 block
        // whose origins span 100 by 50, so centring shifts each by (-50, +25): c2 goes from (0,
        // -50) to (-50, -25).
        Assert.Equal(new Vector3(-50, 25, 0), kids[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(-50, -25, 0), kids[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(50, 25, 0), kids[3].Transform.LocalPosition);
    }
}
