using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Net.Backend;
using Fablewick.Game.Tests.App;

namespace Fablewick.Game.Tests.Net.Backend;

[Collection("game")]
public sealed class BackendSettingsTests
{
    [Fact]
    public void Server_address_is_a_setting_kept_on_the_device_and_overridable()
    {
        TestEnvironment.Reset();
        Assert.Equal(BackendSettings.kMODE.InProcess, BackendSettings.Load().MODE);

        new BackendSettings { MODE = BackendSettings.kMODE.Http, SERVER_URL = "http://127.0.0.1:7001/" }.Save();
        var stored = BackendSettings.Load();
        Assert.Equal((BackendSettings.kMODE.Http, "http://127.0.0.1:7001/"), (stored.MODE, stored.SERVER_URL));

        Environment.SetEnvironmentVariable("FABLEWICK_SERVER_URL", "http://127.0.0.1:7002/");
        try
        {
            Assert.Equal("http://127.0.0.1:7002/", BackendSettings.Load().SERVER_URL);
        }
        finally
        {
            Environment.SetEnvironmentVariable("FABLEWICK_SERVER_URL", null);
        }

        // Anything but a web address falls back to the game's own server.
        using var backend = GameBackend.Create(new BackendSettings { MODE = BackendSettings.kMODE.Http, SERVER_URL = "file:///etc/passwd", DATA_FOLDER = Path.Combine(Application.PersistentDataPath, "server") });
        Assert.IsType<InProcessGameBackend>(backend);

        Preferences.SetString(BackendSettings.kPREFERENCE_KEY, "not json");
        Assert.Equal(BackendSettings.kMODE.InProcess, BackendSettings.Load().MODE);
    }
}
