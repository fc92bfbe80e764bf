/*
 * Tests what an operator can change and whether players and clients then see it. Two tests start
 * the server program as a child process with command line arguments and judge it by exit code and
 * printed text; the other two call the operator service or the upload functions of the harness's
 * server directly. After a successful command the effect is read back through the harness's own
 * server, so these tests also cover data passing from one process to the other through the shared
 * store.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;
using static Fablewick.Tables.Codes;

namespace Fablewick.Server.Tests;

/// <summary>The operator commands of the real executable, against the data folder of a running server.</summary>
public class OperatorTests
{
    /// <summary>
    /// Runs one command to its end and returns its exit code with all it printed. The harness's
    /// store arguments are added after the given ones, so the child works on the same store as the
    /// harness.
    /// </summary>
    static (int code, string output) Run(Harness h, params string[] args)
    {
        args = args.Concat(h.StoreArgs).ToArray();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The program is expected beside the test assembly, in the folder the tests run from.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "fablewick-server.dll"));
        // ArgumentList passes each value as one argument, so a title with a space such as "Hello
        // all" needs no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Standard output comes first in the text and errors after it, whatever order they were
        // printed in.
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void VersionNoticeAndMailCommands()
    {
        using var h = new Harness();
        h.Clock.Set(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000);   // the commands stamp real time, after this account
        var p = h.NewPlayer();

        // No platform is given, yet the values are read back under AOS below.
        var (c1, o1) = Run(h, "version", "--data", h.Data, "--essential", "30", "--review", "35", "--url", "https://example.invalid/app",
            "--name", "1.2.0", "--code", "35", "--server-version", "2", "--bundle-version", "7");
        // The output is passed as the assertion message, so a failing command shows its own
        // explanation in the test report.
        Assert.True(c1 == 0, o1);
        var (c2, o2) = Run(h, "notice", "add", "--data", h.Data, "--language", "ENGLISH", "--image", "https://cdn.invalid/n1.png", "--order", "2");
        Assert.True(c2 == 0, o2);
        // A reward is written as item code, colon, quantity, and the option may be repeated.
        var (c3, o3) = Run(h, "mail", "send", "--data", h.Data, "--to", p.Uid, "--title", "Sorry", "--reward", "200:30", "--reward", "201:2");
        Assert.True(c3 == 0, o3);
        var (c4, o4) = Run(h, "mail", "send", "--data", h.Data, "--all", "--title", "Hello all", "--reward", "211:1");
        Assert.True(c4 == 0, o4);

        // The harness's server was already running when the commands wrote, so it must pick up the
        // new data without a restart.
        var server = JsonNode.Parse(h.Server.Invoke("onGetServerData", "", null).Text)!;
        Assert.Equal(35, server["AOS"]!["REVIEW_VERSION"]!.GetValue<int>());
        Assert.Equal(30, server["AOS"]!["ESSENTIAL_VERSION"]!.GetValue<int>());
        Assert.Equal(7, server["AOS"]!["VERSION"]!["1.2.0"]!["BUNDLE_VERSION"]!.GetValue<int>());
        var notices = JsonNode.Parse(h.Server.Invoke("onGetNoticeData", "", null).Text)!;
        Assert.Equal("https://cdn.invalid/n1.png", notices["ENGLISH"]!.AsObject().Single().Value!["IMAGE_PATH"]!.GetValue<string>());

        // One mail was sent to this player and one to all, and both must be in the same mailbox.
        var mails = p.Call("user", kAPI_TYPE_USER_GET_ALL)["MAIL"]!.AsObject();
        Assert.Equal(2, mails.Count);
        Assert.Contains(mails, m => m.Value!["LOCALIZATION"]![0]!["TITLE"]!.GetValue<string>() == "Sorry");
        // Without a MAIL_ID the call collects from all mails: the 30 gems come from the first one
        // and the ticket from the second.
        Assert.False(Player.IsError(p.Call("mail", kAPI_TYPE_MAIL_OBTAIN)));
        Assert.Equal(30, p.Qty(kITEM_CASH));
        Assert.Equal(1, p.Qty(kITEM_TICKET));
    }

    /// <summary>
    /// Exit code 2 is for commands that cannot be understood: an unknown word, no receiver, a
    /// reward without a quantity. Exit code 1 is for well-formed commands whose values are refused,
    /// such as item 999 or the state "Gold".
    /// </summary>
    [Theory]
    [InlineData(2, "frobnicate", "--data", "DIR")]
    [InlineData(2, "mail", "send", "--data", "DIR", "--title", "x")]                         // neither --to nor --all
    [InlineData(2, "mail", "send", "--data", "DIR", "--all", "--reward", "lots")]
    [InlineData(1, "mail", "send", "--data", "DIR", "--all", "--reward", "999:1", "--content", "FIXTURES")]   // not an item
    [InlineData(1, "version", "--data", "DIR", "--name", "x", "--server-version", "1", "--bundle-version", "1", "--state", "Gold")]
    public void BadCommandsAreRefusedWithAMessage(int expected, params string[] args)
    {
        using var h = new Harness();
        // Attribute arguments must be constants, so the rows carry the words DIR and FIXTURES, and
        // the real folders are put in here.
        var (code, output) = Run(h, args.Select(a => a == "DIR" ? h.Data : a == "FIXTURES" ? Harness.Fixtures : a).ToArray());
        Assert.Equal(expected, code);
        Assert.Contains("fablewick-server:", output);
    }

    /// <summary>
    /// Makes the same purchase twice with only the version setting changed in between, so the
    /// setting alone opens row 322.
    /// </summary>
    [Fact]
    public void ReviewModeOpensTheLobbyPackage()
    {
        using var h = new Harness();
        var p = h.NewPlayer();
        // Enough gems are given first, so the refusal below is about the row and not about its
        // price.
        h.Give(p.Uid, kITEM_CASH, 100);
        Assert.Equal(ErrorCodes.kNOT_ALLOWED, Player.ErrorCode(p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 322 })));
        h.Server.Operator.SetVersion("AOS", null, kVERSION, null, null, 0, 0, 0, "Release");
        Assert.False(Player.IsError(p.Call("shop", kAPI_TYPE_SHOP_PURCHASE, new JsonObject { ["INDEX"] = 322 })));
    }

    [Fact]
    public void PlatformUploadIsChecked()
    {
        using var h = new Harness();
        // DATA is a string that itself holds JSON, so the record is serialised once on its own and
        // again as part of the request.
        string Upload(string data) => new JsonObject { ["PLATFORM"] = "AOS", ["DATA"] = data }.ToJsonString();
        var key = h.Server.Settings.OperatorKey;
        // Readable JSON with just one field is refused with 400, just like text that is not JSON
        // at all.
        Assert.Equal(400, h.Server.Invoke("uploadServerPlatformData", Upload("{\"ESSENTIAL_VERSION\":1}"), key).Status);
        Assert.Equal(400, h.Server.Invoke("uploadServerPlatformData", Upload("not json"), key).Status);
        // Starts from the default record, so the upload has the fields the check asks for.
        var good = OperatorService.DefaultPlatformRecord();
        good["CHECK_SERVER"] = new JsonObject { ["EDDT"] = 0, ["FORMAT"] = "yy-dd HH:MM", ["STDT"] = 0, ["TYPE"] = 0 };
        Assert.Equal(200, h.Server.Invoke("uploadServerPlatformData", Upload(good.ToJsonString()), key).Status);
        var tables = new JsonObject { ["SERVER_VERSION"] = 3, ["TABLE"] = new JsonObject { ["VALUE"] = "[{\"INDEX\":1,\"VALUE\":2}]" } }.ToJsonString();
        Assert.Equal(200, h.Server.Invoke("uploadServerData", tables, key).Status);
        var check = JsonNode.Parse(h.Server.Invoke("checkServerData", "{\"SERVER_VERSION\":3}", key).Text)!;
        // The table was uploaded as text and must come back as the same text, character for
        // character.
        Assert.Equal("[{\"INDEX\":1,\"VALUE\":2}]", check["TABLE"]!["VALUE"]!.GetValue<string>());
    }
}
