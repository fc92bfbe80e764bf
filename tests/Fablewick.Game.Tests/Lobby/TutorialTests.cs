using Fablewick.Engine.UI;
using Fablewick.Game.Lobby;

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
}
