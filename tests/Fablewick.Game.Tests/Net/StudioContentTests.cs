/*
 * Plays the first prologue story on the repository's own content tables instead of the small test
 * set, with client and server in one process. The constructor opens the server on that content
 * folder and points the client's TableManager at the same files. The test then signs in through
 * PlaySession, starts and clears the story, and compares both records after each step.
 */
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;
using Fablewick.Rules;
using Fablewick.Tables;

namespace Fablewick.Game.Tests.Net;

/// <summary>The client and the server on the studio's own tables: the first episode from sign-in to clear.</summary>
[Collection("game")]
public sealed class StudioContentTests : IDisposable
{
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "fablewick-studio-" + Guid.NewGuid().ToString("N"));
    readonly GameServer m_Server;
    readonly ManualClock m_Clock = new(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    readonly string m_Content;

    public StudioContentTests()
    {
        TestEnvironment.Reset();
        m_Content = Repository.Content;
        m_Server = GameServer.Open(new GameServerOptions { DataFolder = m_Folder, ContentFolder = m_Content, Clock = m_Clock, LogToConsole = false });
        // The client asks for tables by path without an extension; null tells it that there is no
        // such file.
        TableManager.Instance.SetSource(path =>
        {
            var file = Path.Combine(m_Content, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
        TableManager.Instance.LoadDefaultBundles();
    }

    public void Dispose()
    {
        GameBackend.Use(null);
        TableManager.Instance.SetSource(null);
        // Closes the server's files before the folder is deleted.
        m_Server.Dispose();
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    [Fact]
    public void First_episode_from_sign_in_to_clear()
    {
        // Checked first, so that a faulty table is reported as such and not as a puzzling failure
        // later in the story.
        Assert.Empty(m_Server.TableErrors);
        var session = new PlaySession(m_Server, m_Clock, new InProcessGameBackend(m_Server));
        session.SignIn();
        session.AssertSameAsServer();
        var first = TableManager.Instance.Tables.Directions.First(d => d.TYPE == DirectionData.kTYPE.Prologue);
        PlaySession.Await(done => NetworkManager.Instance.ReqStartStory(first.INDEX, done));
        session.AssertSameAsServer();
        var cleared = false;
        // Clears the story with no choices made.
        NetworkManager.Instance.ReqClearStory(first, [], _ => cleared = true);
        Frames.StepUntil(() => cleared);
        Assert.True(DataManager.Instance.IsClearStory(first.INDEX));
        // The expected scene comes from the table row, so the test holds when the content changes.
        Assert.Equal(first.SCENE_NUMBER.NEXT, DataManager.Instance.UserStoryData!.SCENE_NUMBER);
        session.AssertSameAsServer();
    }
}
