using System.Text.Json;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.Data;

namespace Fablewick.Game.Net.Backend;

/// <summary>
/// The signed-in account as the back-end client keeps it between runs: user id, session token,
/// guest or not, linked providers. Kept in its own file in the data folder, readable by the owner only;
/// the token is never logged.
/// </summary>
public sealed class BackendSession
{
    public string UID = "";
    public string TOKEN = "";
    public bool IS_ANONYMOUS;
    public List<string> PROVIDERS = new();

    public static BackendSession? Load(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        try
        {
            var session = JsonRecord.Read<BackendSession>(JsonNode.Parse(File.ReadAllText(path)), Path.GetFileName(path));
            return session.UID.Length > 0 && session.TOKEN.Length > 0 ? session : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or JsonRecordException)
        {
            Log.Warning(path + ": the stored sign-in is unreadable and was dropped (" + e.GetType().Name + ")");
            return null;
        }
    }

    public void Save(string? path)
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(tmp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(JsonRecord.Write(this).ToJsonString());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(path + ": the sign-in could not be stored (" + e.Message + "); the next run signs in again");
        }
    }

    public static void Delete(string? path)
    {
        if (path is null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning(path + ": " + e.Message); }
    }
}

/// <summary>A call the back-end answered with a failure (transport, refused session, bad request);
/// <see cref="Status"/> is the answer's status when there was one (503: busy, nothing changed, send it again).</summary>
public sealed class BackendCallException(string message, int status = 0) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>The back-end read the request and refused it for good: sending it again will not help.</summary>
public sealed class BackendRefusedException(string message) : Exception(message);
