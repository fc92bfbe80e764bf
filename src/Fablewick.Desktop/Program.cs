using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Lobby;
using Fablewick.Game.Story;
using Fablewick.Game.Ui;

if (args is ["--version"])
{
    Console.WriteLine("fablewick " + UtilManager.GetAppVersion());
    return 0;
}
// Host flags (--data, --capture/--at, --tap, --tap-every) belong to the engine; what is left is the game's.
var options = HostOptions.Parse(args, out var rest);
var errors = options.Errors.ToList();
// Writer's mode: --story FILE plays a script file instead of the game.
StoryWriterOptions.TryParse(rest, out var story, out rest, out var storyError);
if (storyError != null)
    errors.Add(storyError);
// --lobby ACCOUNT opens the lobby with a fixture account (captures, benchmarks).
LobbyPreview.TryParse(rest, out var lobby, out rest, out var lobbyError);
if (lobbyError != null)
    errors.Add(lobbyError);
// --shell SCREEN opens one of the shell's screens over the fixture lobby (captures).
ShellPreview.TryParse(rest, out var shell, out rest, out var shellError);
if (shellError != null)
    errors.Add(shellError);
// --episode ACCOUNT plays the episodes with the game's own server from a fixture account (captures).
EpisodePreview.TryParse(rest, out var episode, out rest, out var episodeError);
if (episodeError != null)
    errors.Add(episodeError);
if (rest.Length > 0)
    errors.Add($"unknown option '{rest[0]}'");
if (errors.Count > 0)
{
    foreach (var error in errors)
        Console.Error.WriteLine("fablewick: " + error);
    Console.Error.WriteLine("usage: fablewick [--data DIR] [--capture DIR --at T1,T2,...] [--tap X,Y@T]... [--tap-every S] [--headless] [--exit-after-first-frame] [" + StoryWriterOptions.kUSAGE + "] [" + LobbyPreview.kUSAGE + "] [" + EpisodePreview.kUSAGE + "] [" + ShellPreview.kUSAGE + "]");
    return 2;
}

// Without a window the game runs on the fixed clock until it quits, for at most ten minutes of game time.
const float kHEADLESS_MAX_SECONDS = 600f;
Action boot = () =>
{
    // Every manager is made here, in one order, before any scene starts; both hosts boot the same way.
    GameRoot.Create();
    if (story != null)
        StoryWriterMode.Boot(story);
    else if (lobby != null)
        lobby.Boot();
    else if (shell != null)
        shell.Boot();
    else if (episode is { } e)
        EpisodePreview.Boot(e.Account, e.Name);
    else
        Initialization.Boot();
};
return options.Headless
    ? HeadlessHost.Run(options, boot, kHEADLESS_MAX_SECONDS)
    : WindowHost.Run(options, boot);
