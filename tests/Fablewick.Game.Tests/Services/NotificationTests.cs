/*
 * Drives PushManager and MobileNotificationManager through simulated focus changes and a restart,
 * and reads the schedule they keep; one test then follows a due notification to a D-Bus service
 * and its withdrawal. MobileNotificationManager.BusAddress selects the bus: the constructor
 * empties it, the bus test sets its own daemon's address before it initializes the manager, and
 * Dispose sets it to null. The managers are shared singletons, so they are disposed after each
 * test.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fablewick.Engine;
using Fablewick.Engine.Extensions;
using Fablewick.Engine.Graphics;
using Fablewick.Engine.Hosting;
using Fablewick.Engine.Services;
using Fablewick.Engine.UI;
using Fablewick.Engine.Video;
using Fablewick.Game.App;
using Fablewick.Game.Data;
using Fablewick.Game.Lobby;
using Fablewick.Game.Net;
using Fablewick.Game.Services;
using Fablewick.Game.Tests.App;
using Fablewick.Game.Tests.Net;
using Fablewick.Game.Text;
using Tmds.DBus.Protocol;

namespace Fablewick.Game.Tests.Services;

/// <summary>
/// Re-engagement notifications: the policy (what is scheduled when the game leaves the foreground) and
/// the desktop delivery over a real session bus (dbus-daemon, started here) to a notification service
/// the test owns on it.
/// </summary>
[Collection("game")]
public sealed class NotificationTests : IDisposable
{
    public NotificationTests()
    {
        TestEnvironment.Reset();
        MobileNotificationManager.BusAddress = "";
    }

    public void Dispose()
    {
        // PushManager goes first, since it is the one that schedules through the other manager.
        if (PushManager.HasInstance) PushManager.Instance.DisposeObject();
        if (MobileNotificationManager.HasInstance) MobileNotificationManager.Instance.DisposeObject();
        MobileNotificationManager.BusAddress = null;
    }

    /// <summary>
    /// Loads the texts before the record, because the scheduled notifications take their titles
    /// from them. The server texts are optional and skipped if the resource is absent.
    /// </summary>
    static void SignedInPlayer(bool push)
    {
        TextManager.Instance.LoadLocalTextFile(TextManager.kLOCAL_TEXT_PATH, true);
        if (Resources.LoadText("Scripts/STRING_SERVER") is { } texts) TextManager.Instance.LoadJson(texts, false, true, "server texts");
        // The preview record is built for the current time, and the focus test relies on its
        // mission still running.
        Assert.True(DataManager.Instance.SetUserData(JsonNode.Parse(LobbyPreview.Record("player", GameClock.GetCurrentTime())), SettingData.kLOGIN_TYPE.Guest), DataManager.Instance.LastRefusal);
        DataManager.Instance.SettingData.PUSH = push;
    }

    [Fact]
    public void Leaving_schedules_the_absence_notifications_and_coming_back_withdraws_them()
    {
        var push = PushManager.Instance;
        var mobile = MobileNotificationManager.Instance;
        // Before the user record has arrived (the title), leaving schedules nothing.
        push.Initialization();
        Application.SimulateFocus(false);
        Assert.Empty(mobile.ScheduledList);
        Application.SimulateFocus(true);

        SignedInPlayer(push: true);
        Application.SimulateFocus(false);
        // The player's mission runs: its end, then the three absence notifications, with the bundle texts.
        Assert.Equal([PushManager.kTYPE.Mission, PushManager.kTYPE.NotConnected3Hours, PushManager.kTYPE.NotConnected1Day, PushManager.kTYPE.NotConnected3Days],
            mobile.ScheduledList.Select(s => (PushManager.kTYPE)s.ID));
        Assert.Equal(TextManager.Instance.GetBundleText(7014), mobile.ScheduledList[1].TITLE);
        // Read after the scheduling, so the differences below come out slightly under the full
        // delay.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(mobile.ScheduledList[0].FIRE_DT - now, DataManager.Instance.GetRemainMissionSeconds() * 1000L - 2000, DataManager.Instance.GetRemainMissionSeconds() * 1000L + 10);
        // Three hours are 10,800,000 ms; the lower bound leaves 10 seconds for a slow machine.
        Assert.InRange(mobile.ScheduledList[1].FIRE_DT - now, 10_790_000, 10_800_000);
        // Leaving again (unfocused, then closed) keeps one of each.
        Application.SimulateFocus(false);
        // Four and not eight: a second loss of focus replaces the entries instead of adding to
        // them.
        Assert.Equal(4, mobile.ScheduledList.Count);
        Application.SimulateFocus(true);
        Assert.Empty(mobile.ScheduledList);

        // The user record is still loaded, so the empty list can only come from the setting.
        DataManager.Instance.SettingData.PUSH = false;
        Application.SimulateFocus(false);
        Assert.Empty(mobile.ScheduledList);
    }

    [Fact]
    public void What_fell_due_while_the_game_was_closed_is_told_at_the_next_start()
    {
        var mobile = MobileNotificationManager.Instance;
        mobile.Initialization();
        // The last argument is a delay in seconds: this one falls due during the sleep below,
        // while the one of 86400 is a day away.
        mobile.ScheduleNotitication("Time to light the lanterns", "Wickmere is waiting", (int)PushManager.kTYPE.NotConnected3Hours, 1);
        mobile.ScheduleNotitication("Later", "not yet", (int)PushManager.kTYPE.NotConnected1Day, 86400);
        mobile.DisposeObject();
        GameRoot.Renew();
        // Sleeps past the 1 second delay while no manager is running, so the next one has to find
        // the entry in what was kept.
        Thread.Sleep(1100);

        var next = MobileNotificationManager.Instance;
        next.Initialization();
        Assert.Equal(["Time to light the lanterns"], next.DueWhileClosed.Select(d => d.TITLE));
    }

    /// <summary>A notification service on the test's bus: records what it is asked to show and to close.</summary>
    sealed class NotificationService : IPathMethodHandler
    {
        /// <summary>
        /// Both lists are filled by the connection's handler while the test polls them, so they are
        /// locked on themselves.
        /// </summary>
        public readonly List<(uint Id, string Summary)> Shown = new();
        public readonly List<uint> Closed = new();
        /// <summary>
        /// Raised before use, so the first id is 41; the ids must be above zero because the test
        /// waits for a positive POSTED_ID.
        /// </summary>
        uint m_Next = 40;

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString)
            {
                case "Notify":
                {
                    // A D-Bus body has no field names, so the values must be read in signature
                    // order: application name, replaced id, icon, then the summary. The rest is
                    // left unread.
                    var reader = request.GetBodyReader();
                    reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    uint id = ++m_Next;
                    lock (Shown) Shown.Add((id, summary));
                    // The caller gets its notification id from this single uint32 and must send
                    // the same one back to close it.
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(id);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "CloseNotification":
                {
                    var id = request.GetBodyReader().ReadUInt32();
                    lock (Closed) Closed.Add(id);
                    // No signature, since the reply carries no value; it is still sent because the
                    // caller waits for it.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }

    [Fact]
    public async Task A_due_notification_goes_to_the_session_bus_and_is_withdrawn_on_return()
    {
        if (!File.Exists("/usr/bin/dbus-daemon")) return; // no bus on this machine: the in-game record is tested above
        // With --nofork the daemon stays the process started here, so Kill reaches it;
        // --print-address=1 writes the bus address to standard output, where the first line is
        // read.
        using var daemon = Process.Start(new ProcessStartInfo("dbus-daemon", "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        })!;
        try
        {
            var address = (await daemon.StandardOutput.ReadLineAsync())!.Trim();
            using var serviceConnection = new DBusConnection(address);
            await serviceConnection.ConnectAsync();
            var service = new NotificationService();
            // Registered before the name is requested, so that a call sent to the name already
            // finds its handler.
            serviceConnection.AddMethodHandler(service);
            await serviceConnection.RequestNameAsync("org.freedesktop.Notifications");

            // The service answers before the game's first notification.
            using (var direct = new Fablewick.Game.Platform.DesktopNotifications(address))
            {
                var t = direct.NotifyAsync("probe", "probe");
                // Raced against 5 seconds, so that a call which hangs fails the test instead of
                // blocking it.
                var first = await Task.WhenAny(t, Task.Delay(5000));
                Assert.True(first == t, "the probe did not finish");
                Assert.NotNull(await t);
            }
            // Removes the probe, so that the count of 1 awaited below means the game's own
            // notification.
            lock (service.Shown) service.Shown.Clear();
            MobileNotificationManager.BusAddress = address;
            var mobile = MobileNotificationManager.Instance;
            mobile.Initialization();
            Assert.True(mobile.HasService);
            mobile.ScheduleNotitication("Mission complete!", "Come and collect your reward.", (int)PushManager.kTYPE.Mission, 1);
            // One frame right after scheduling must show nothing, as the delay of 1 second has not
            // passed.
            Frames.Step();
            Assert.Empty(service.Shown);
            Thread.Sleep(1050);
            // Waits for POSTED_ID too, because the service records the call before the manager has
            // its reply, and withdrawing needs that id.
            Frames.StepUntil(() => { lock (service.Shown) return service.Shown.Count == 1 && mobile.ScheduledList[0].POSTED_ID > 0; }, 10);
            Assert.Equal("Mission complete!", service.Shown[0].Summary);

            mobile.CancelAllNotifiaction();
            Frames.StepUntil(() => { lock (service.Closed) return service.Closed.Count == 1; }, 10);
            Assert.Equal(service.Shown[0].Id, service.Closed[0]);
        }
        finally
        {
            if (!daemon.HasExited) daemon.Kill();
        }
    }

    /// <summary>
    /// Covers two cases: an empty address, where HasBus is false, and an address whose socket does
    /// not exist. Both must answer null instead of throwing.
    /// </summary>
    [Fact]
    public async Task Without_a_bus_nothing_fails()
    {
        var none = new Fablewick.Game.Platform.DesktopNotifications("");
        Assert.False(none.HasBus);
        Assert.Null(await none.NotifyAsync("a", "b"));
        Assert.False(await none.CloseAsync(1));
        var gone = new Fablewick.Game.Platform.DesktopNotifications("unix:path=/nonexistent/bus");
        Assert.Null(await gone.NotifyAsync("a", "b"));
    }
}
