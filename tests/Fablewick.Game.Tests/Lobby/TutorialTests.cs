using Fablewick.Engine.UI;
using Fablewick.Game.Lobby;
using Fablewick.Game.Ui;
using Microsoft.Xna.Framework;

namespace Fablewick.Game.Tests.Lobby;

/// <summary>The lobby's guide for a player just back from the prologue, on the demo's tables and texts.</summary>
public sealed class TutorialTests : LobbyFixture
{
    [Fact]
    public void The_story_button_is_lifted_above_the_dimming_even_when_the_lobby_was_still_fading_in()
    {
        var lobby = Open("player");
        // The guide opens while the lobby's controls take no touch yet (not drawn in, not in place).
        var panel = lobby.CacheGameObject.GetComponent<UIPanel>()!;
        panel.Alpha = 0f;
        m_GM.Push<UITutorial>();
        var tutorial = m_GM.GetObject<UITutorial>();
        Assert.NotNull(tutorial);
        m_Host.Step();
        Assert.Null(tutorial!.m_ObjectTarget);

        panel.Alpha = 1f;
        m_Host.Step();
        var target = tutorial.m_ObjectTarget;
        Assert.NotNull(target);
        Assert.Same(lobby.m_RootOfStoryButtons[(int)UILobby.kSTORY_BUTTON.Episode], target);
        // Its pictures are drawn by the guide's panel now, above the dimming.
        Assert.Same(tutorial.CacheGameObject.GetComponent<UIPanel>(), target!.GetComponent<UISprite>()!.Panel);

        // Every step shows its words (the last one's box at the centre): no step is a dimmed screen with nothing to read.
        var steps = Fablewick.Game.Data.TableManager.Instance.Tables.Tutorial;
        var button = lobby.m_RootOfStoryButtons[(int)UILobby.kSTORY_BUTTON.Episode]!;
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.True(tutorial.m_ObjectOfTalkBox!.SceneObject.ActiveSelf, "step " + (i + 1) + " shows no words");
            Assert.NotEqual(string.Empty, tutorial.m_LabelOfTalkbox!.Text);
            tutorial.OnTouchTutorial();
            m_Host.Step();
            // Past the first step the story button is back in the lobby.
            Assert.NotSame(tutorial.CacheTransform, button.Transform.Parent);
        }
    }

    [Fact]
    public void No_step_s_pointer_covers_a_text_of_the_lobby_or_its_top_bar()
    {
        var lobby = Open("player");
        m_GM.Push<UITutorial>();
        var tutorial = m_GM.GetObject<UITutorial>()!;
        // Everything in place: the lobby drawn in, the progress bar risen.
        m_Host.StepSeconds(2f);
        var steps = Fablewick.Game.Data.TableManager.Instance.Tables.Tutorial;
        for (int i = 0; i < steps.Count; i++)
        {
            var mouse = tutorial.m_ObjectOfMouse!.SceneObject;
            if (mouse.ActiveSelf)
            {
                // At rest (the pointer bobs back from its tip from here).
                mouse.Transform.LocalPosition = tutorial.PointerPosition;
                var hand = Bounds(mouse.GetComponentInChildren<UITexture>()!.WorldCorners);
                // Texts drawn under the guide: every other layer's (a lifted control is the guide's own child now).
                foreach (var layer in m_GM.Layers.Where(l => l is not UITutorial && l.SceneObject.ActiveSelf))
                    foreach (var label in layer.SceneObject.GetComponentsInChildren<UILabel>())
                    {
                        if (!label.HasContent || label.FinalAlpha <= 0.05f)
                            continue;
                        var text = Bounds(PrintedCorners(label));
                        Assert.False(hand.Intersects(text),
                            $"step {i + 1}: the pointer {hand} covers \"{label.Text}\" {text} of {layer.GetType().Name}");
                    }
            }
            tutorial.OnTouchTutorial();
            m_Host.Step();
        }
    }

    // The rectangle the label's text is printed in (the widget may be wider than its words).
    static Vector2[] PrintedCorners(UILabel label)
    {
        label.ProcessText();
        var r = label.LocalRect;
        float width = MathF.Min(r.Z, label.PrintedSize.X);
        float x = label.Alignment switch
        {
            UITextAlignment.Left or UITextAlignment.Justified => r.X,
            UITextAlignment.Right => r.X + r.Z - width,
            _ => r.X + (r.Z - width) / 2f,
        };
        // The block sits at the top, middle or bottom of a taller rectangle as the pivot says.
        float height = MathF.Min(r.W, label.PrintedSize.Y);
        float spare = r.W - height, pivotY = label.PivotOffset.Y;
        float top = r.Y + r.W - (label.Overflow is UILabelOverflow.ResizeFreely or UILabelOverflow.ResizeHeight || pivotY >= 1f ? 0f : pivotY <= 0f ? spare : spare * 0.5f);
        float y = top - height;
        var m = label.Transform.WorldMatrix;
        return new[] { new Vector2(x, y), new Vector2(x, top), new Vector2(x + width, top), new Vector2(x + width, y) }
            .Select(c => Vector2.Transform(c, m)).ToArray();
    }

    static RectangleF Bounds(Vector2[] corners)
    {
        float left = corners.Min(c => c.X), bottom = corners.Min(c => c.Y);
        return new RectangleF(left, bottom, corners.Max(c => c.X) - left, corners.Max(c => c.Y) - bottom);
    }

    readonly record struct RectangleF(float X, float Y, float W, float H)
    {
        public bool Intersects(RectangleF o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;
        public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
    }
}
