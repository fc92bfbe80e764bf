/*
 * Feeds raw pointer events to Input and checks the touches that come out. The tests inject downs,
 * moves and ups with InjectTouch, run Host.Step to turn them into touch state, and then read
 * TouchCount, GetTouch or Touches. A finger that goes down and up within one frame is spread over
 * two, so the game still sees Began before Ended.
 */
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Microsoft.Xna.Framework;

namespace Fablewick.Engine.Tests;

public class InputTests : EngineTest
{
    // Each frame: events "d x,y" (down/move) or "u x,y" (up) for pointer 0, then the phase seen (or "-" for none).
    [Theory]
    [InlineData("d 10,10 | | u 10,10 |", "Began Stationary Ended -")]
    [InlineData("d 10,10 u 10,10 | |", "Began Ended -")]
    [InlineData("d 10,10 d 20,10 u 30,10 | |", "Began Ended -")]
    [InlineData("d 10,10 | d 15,10 d 20,10 | u 20,10 |", "Began Moved+10 Ended -")]
    [InlineData("u 5,5 |", "-")]
    public void PointerEventsBecomeTouchPhases(string frames, string expected)
    {
        var seen = new List<string>();
        var steps = frames.Split('|');
        // The extra empty step adds one idle frame, giving a late Ended or "-" somewhere to show.
        foreach (var step in steps.Append(""))
        {
            var tokens = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Tokens come in pairs, so several events can share a frame: "d 15,10 d 20,10" after a
            // down at 10,10 is seen as one move of +10.
            for (int i = 0; i + 1 < tokens.Length; i += 2)
            {
                var xy = tokens[i + 1].Split(',');
                Input.InjectTouch(0, tokens[i] == "d", new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
            }
            Host.Step();
            if (Input.TouchCount == 0) { seen.Add("-"); continue; }
            var t = Input.GetTouch(0);
            seen.Add(t.Phase == TouchPhase.Moved ? $"Moved+{t.DeltaPosition.X}" : t.Phase.ToString());
        }
        // Compare the frames the case names; trailing frames are idle.
        var want = expected.Split(' ');
        Assert.Equal(want, seen.Take(want.Length));
    }

    [Fact]
    public void TouchPositionsAreInUiSpaceWithYUp()
    {
        Input.InjectTouch(3, true, new Vector2(0, 0));
        Host.Step();
        var t = Input.GetTouch(0);
        Assert.Equal(3, t.Id);
        // Design (0, 0) is the top left corner and UI space has its origin in the centre: x = 0 -
        // 360, y = 640 - 0.
        Assert.Equal(new Vector2(-360, 640), t.Position);
        Assert.Equal(new Vector2(0, 0), t.ScreenPosition);
    }

    [Fact]
    public void TwoPointersAreIndependent()
    {
        Input.InjectTouch(1, true, new Vector2(100, 100));
        Input.InjectTouch(2, true, new Vector2(200, 200));
        Input.InjectTouch(1, false, new Vector2(100, 100));
        Host.Step();
        // Pointer 1 is already up, but its Began has to be seen first.
        Assert.Equal(2, Input.TouchCount);
        Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.Touches.First(t => t.Id == 1).Phase);
        Assert.Equal(TouchPhase.Stationary, Input.Touches.First(t => t.Id == 2).Phase);
    }
}
