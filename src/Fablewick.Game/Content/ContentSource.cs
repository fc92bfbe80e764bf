using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Text;
using Fablewick.Game.Vn.Data;
using Fablewick.Tables;

namespace Fablewick.Game.Content;

/// <summary>
/// Switches the running game's tables, server texts and story scripts to the validated bundles. Until
/// validation completes only the built-in shell and title resources are in use.
/// </summary>
public static class ContentSource
{
    public const string kSERVER_TEXT_PATH = "Scripts/STRING_SERVER";

    /// <summary>Whether the tables, texts and scripts come from the bundles (else from the built-in copies).</summary>
    public static bool IsFromBundles { get; private set; }

    public static void UseBundles()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool bundles = AssetBundleSetting.Instance.GetBundleType() == AssetBundleSetting.kBUNDLE_TYPE.Server;
        if (bundles)
        {
            TextManager.Instance.LoadBundleTextFile(kBUNDLE.Scripts, kSERVER_TEXT_PATH, ".json", true);
            TableManager.Instance.SetSource(path => ResourceManager.Instance.LoadBundleJson(kBUNDLE.Scripts, path));
            VNTools.ResourcePath = VNTools.kRESOURCE_PATH.AseetBundle;
        }
        else
        {
            // A build without bundles plays from its built-in copies.
            var json = Resources.LoadText(kSERVER_TEXT_PATH);
            if (json != null)
                TextManager.Instance.LoadJson(json, false, true, kSERVER_TEXT_PATH);
            TableManager.Instance.SetSource(null);
        }
        TableManager.Instance.LoadDefaultBundles();
        IsFromBundles = bundles;
        SDebug.Log($"content: tables, texts and scripts from {(bundles ? "the bundles" : "the built-in copies")} ({clock.ElapsedMilliseconds} ms)");
    }

    /// <summary>Back to the built-in copies (a restart, tests).</summary>
    public static void Reset()
    {
        IsFromBundles = false;
        TableManager.Instance.SetSource(null);
    }
}
