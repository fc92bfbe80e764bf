/*
 * Gives a test a clean start by tearing down the previous root, engine state and data folder and
 * then building new ones. The order matters: the old root goes before the engine is reset, and the
 * data path and templates are set before the new root is created.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Net;
using Fablewick.Game.Text;
using Fablewick.Game.Ui;
using EngineCore = Fablewick.Engine.Engine;

namespace Fablewick.Game.Tests.App;

/// <summary>A fresh engine, data folder and set of game singletons, as a new run of the program would find them.</summary>
public static class TestEnvironment
{
    /// <summary>
    /// Null until the first Reset; each later Reset deletes the folder of the one before.
    /// </summary>
    static string? s_DataFolder;

    public static void Reset()
    {
        GameRoot.Current?.Dispose();
        EngineCore.ResetForTests();
        Log.WriteToStderr = false;
        if (s_DataFolder is not null)
        {
            try { Directory.Delete(s_DataFolder, true); } catch (IOException) { }
        }
        s_DataFolder = Path.Combine(Path.GetTempPath(), "fablewick-data-test-" + Guid.NewGuid().ToString("N"));
        Application.SetPersistentDataPath(s_DataFolder);
        LocalizationSettings.SetInstance(null);
        Fablewick.Game.Tests.Ui.TestTemplates.RegisterAll();
        GameRoot.Create();
    }
}
