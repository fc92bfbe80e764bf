/*
 * Posts and withdraws desktop notifications over D-Bus, opening the connection when the first call
 * needs it. Both public calls first await the shared connection step, then write one message and
 * await the service's reply. The connection and the task that opened it are kept in fields, so
 * later calls reuse the outcome of that first attempt. A missing bus or a D-Bus error becomes a
 * log line and a null or false result.
 */
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Tmds.DBus.Protocol;

namespace Fablewick.Game.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service on the session bus
/// (org.freedesktop.Notifications). Without a session bus or the service, every call does nothing
/// and reports so: the game never fails for want of it.
/// </summary>
public sealed class DesktopNotifications : IDisposable
{
    const string kSERVICE = "org.freedesktop.Notifications";
    const string kPATH = "/org/freedesktop/Notifications";
    public const string kAPP_NAME = "Fablewick";

    readonly string? m_Address;
    DBusConnection? m_Connection;
    /// <summary>
    /// Holds the outcome of the connection attempt, failure included: once it has ended in false,
    /// later calls get null without trying the bus again.
    /// </summary>
    Task<bool>? m_Connecting;

    /// <summary>The session bus of this desktop (DBUS_SESSION_BUS_ADDRESS), or another address (tests).</summary>
    public DesktopNotifications(string? address = null)
    {
        m_Address = address ?? DBusAddress.Session;
    }

    /// <summary>
    /// Tells only that an address is known; the connection may still fail, which shows up as a null
    /// or false result from the calls.
    /// </summary>
    public bool HasBus => !string.IsNullOrEmpty(m_Address);

    async Task<DBusConnection?> Connect()
    {
        if (!HasBus) return null;
        // Calls that arrive while the attempt is running await this same task. Task.Run keeps the
        // connection's set-up off the caller's thread.
        m_Connecting ??= Task.Run(async () =>
        {
            try
            {
                m_Connection = new DBusConnection(m_Address!);
                await m_Connection.ConnectAsync().ConfigureAwait(false);
                return true;
            }
            catch (Exception e)
            {
                Log.Info("notifications: no session bus (" + e.Message + "); notifications stay in the game");
                // The field is still null here if the constructor threw, for instance on a
                // malformed address.
                m_Connection?.Dispose();
                m_Connection = null;
                return false;
            }
        });
        return await m_Connecting.ConfigureAwait(false) ? m_Connection : null;
    }

    /// <summary>Posts a notification; its id on the service, or null when there is no service.</summary>
    public async Task<uint?> NotifyAsync(string summary, string body, uint replacesId = 0)
    {
        var connection = await Connect().ConfigureAwait(false);
        if (connection == null) return null;
        try
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                // The writes below must follow this signature in order and type: s, u, s, s, s,
                // then as (array of strings), a{sv} (dictionary) and i. A changed argument needs
                // its letter changed too.
                writer.WriteMethodCallHeader(destination: kSERVICE, path: kPATH, @interface: kSERVICE, member: "Notify", signature: "susssasa{sv}i");
                writer.WriteString(kAPP_NAME);
                writer.WriteUInt32(replacesId);
                writer.WriteString("");
                writer.WriteString(summary);
                writer.WriteString(body);
                writer.WriteArray(Array.Empty<string>());
                var hints = writer.WriteDictionaryStart();
                writer.WriteDictionaryEnd(hints);
                writer.WriteInt32(-1);
                message = writer.CreateMessage();
            }
            // The reply's single UInt32 is the notification's id; pass it as replacesId to update
            // that notification, or to CloseAsync to withdraw it.
            return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
            Log.Info("notifications: the notification service did not take it (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Withdraws a notification posted earlier (shown or not).</summary>
    public async Task<bool> CloseAsync(uint id)
    {
        var connection = await Connect().ConfigureAwait(false);
        if (connection == null) return false;
        try
        {
            MessageBuffer message;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(destination: kSERVICE, path: kPATH, @interface: kSERVICE, member: "CloseNotification", signature: "u");
                writer.WriteUInt32(id);
                message = writer.CreateMessage();
            }
            await connection.CallMethodAsync(message).ConfigureAwait(false);
            // Reached only once the service has replied without an error, because an error reply
            // is thrown by the await above.
            return true;
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
            Log.Info("notifications: a notification could not be withdrawn (" + e.Message + ")");
            return false;
        }
    }

    public void Dispose() => m_Connection?.Dispose();
}
