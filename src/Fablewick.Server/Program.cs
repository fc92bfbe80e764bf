using System.Globalization;
using System.Text.Json.Nodes;
using Fablewick.Server;
using Fablewick.Server.Functions;
using Fablewick.Server.Http;
using Fablewick.Tables;

return CommandLine.Run(args);

/// <summary>fablewick-server: the HTTP host and the operator commands, all on one data folder.</summary>
static class CommandLine
{
    const string kUSAGE = """
        usage:
          fablewick-server serve --urls http://127.0.0.1:PORT --data DIR [--content DIR] [--dev-identity]
          fablewick-server version --data DIR [--platform AOS|IOS] [--essential N] [--review N] [--url URL]
                                   [--name NAME --code N --server-version N --bundle-version N [--state Release|Review|Test]]
          fablewick-server version --data DIR --show
          fablewick-server notice add --data DIR --language CODE --image URL [--link URL] [--event NAME]
                                      [--start MS] [--end MS] [--order N] [--platform AOS|IOS]
          fablewick-server notice list --data DIR
          fablewick-server mail send --data DIR (--to UID | --all) [--title TEXT] [--message TEXT] [--language CODE]
                                     [--link URL] [--reward CODE:QTY]... [--start MS] [--end MS] [--content DIR]
          fablewick-server offerwall credit --data DIR --to UID --amount N
          fablewick-server analytics counts --data DIR [--from YYYY-MM-DD] [--to YYYY-MM-DD]
        The operator credential for the operator functions is OperatorKey in DIR/server-settings.json.
        """;

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "-h" or "--help") { Console.WriteLine(kUSAGE); return args.Length == 0 ? 2 : 0; }
            var (words, options) = Parse(args);
            return words switch
            {
                ["serve"] => Serve(options),
                ["version"] => Version(options),
                ["notice", "add"] => NoticeAdd(options),
                ["notice", "list"] => NoticeList(options),
                ["mail", "send"] => MailSend(options),
                ["offerwall", "credit"] => OfferwallCredit(options),
                ["analytics", "counts"] => AccountCommands.AnalyticsCounts(Need(options, "data"), Opt(options, "from"), Opt(options, "to")),
                _ => Usage($"unknown command \"{string.Join(' ', words)}\""),
            };
        }
        catch (UsageException e) { return Usage(e.Message); }
        catch (BadRequestException e) { Console.Error.WriteLine($"fablewick-server: {e.Message}"); return 1; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"fablewick-server: {e.Message}");
            return 1;
        }
    }

    sealed class UsageException(string message) : Exception(message);

    static int Usage(string message)
    {
        Console.Error.WriteLine($"fablewick-server: {message}");
        Console.Error.WriteLine(kUSAGE);
        return 2;
    }

    static (List<string> words, Dictionary<string, List<string>> options) Parse(string[] args)
    {
        var words = new List<string>();
        var options = new Dictionary<string, List<string>>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { words.Add(args[i]); continue; }
            var name = args[i][2..];
            string value = "true";
            if (name is not ("all" or "show" or "dev-identity"))
            {
                if (i + 1 >= args.Length) throw new UsageException($"--{name} needs a value");
                value = args[++i];
            }
            if (!options.TryGetValue(name, out var list)) options[name] = list = new List<string>();
            list.Add(value);
        }
        return (words, options);
    }

    static string? Opt(Dictionary<string, List<string>> o, string name) => o.TryGetValue(name, out var v) ? v[^1] : null;
    static string Need(Dictionary<string, List<string>> o, string name) => Opt(o, name) ?? throw new UsageException($"--{name} is required");

    static int? IntOpt(Dictionary<string, List<string>> o, string name)
    {
        var s = Opt(o, name);
        if (s == null) return null;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} must be an integer");
    }

    static long LongOpt(Dictionary<string, List<string>> o, string name)
    {
        var s = Opt(o, name);
        if (s == null) return 0;
        return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} must be epoch milliseconds");
    }

    static GameServer OpenServer(Dictionary<string, List<string>> o, bool quiet = true)
        => GameServer.Open(new GameServerOptions { DataFolder = Need(o, "data"), ContentFolder = Opt(o, "content"), LogToConsole = !quiet });

    static int Serve(Dictionary<string, List<string>> o)
    {
        var urls = o.TryGetValue("urls", out var u) ? u.SelectMany(x => x.Split(';', StringSplitOptions.RemoveEmptyEntries)).ToList() : new List<string> { "http://127.0.0.1:8080" };
        var dev = Opt(o, "dev-identity") != null ? new Fablewick.Server.Auth.DevIdentityProvider(Need(o, "data"), urls[0]) : null;
        using var server = dev == null ? OpenServer(o, quiet: false)
            : GameServer.Open(new GameServerOptions { DataFolder = Need(o, "data"), ContentFolder = Opt(o, "content"), Providers = dev.CreateProviders(Console.Error.WriteLine) });
        if (server.TableErrors.Count > 0) server.Log.Warn($"{server.TableErrors.Count} table(s) could not be read; their rows are empty");
        var content = Opt(o, "content");
        if (content == null || !Directory.Exists(Path.Combine(content, "Scripts")))
            server.Log.Warn("no content tables (--content DIR with Scripts/*.json): every rule sees empty tables");
        var app = HttpHost.Build(server, urls);
        dev?.Map(app);
        app.Start();
        dev?.UseAddress(app.Urls.First());
        server.Log.Info($"serving on {string.Join(", ", app.Urls)}; data in {Path.GetFullPath(Need(o, "data"))}"
            + (dev != null ? $"; development sign-in at {dev.Issuer} for {string.Join(", ", Fablewick.Server.Auth.DevIdentityProvider.kPROVIDERS)}" : ""));
        app.WaitForShutdown();
        return 0;
    }

    static int Version(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        var platform = (Opt(o, "platform") ?? "AOS").ToUpperInvariant();
        if (Opt(o, "show") != null)
        {
            Console.WriteLine(server.Operator.GetServerData().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        var name = Opt(o, "name");
        int code = IntOpt(o, "code") ?? Codes.kVERSION;
        int serverVersion = IntOpt(o, "server-version") ?? (name != null ? throw new UsageException("--server-version is required with --name") : 0);
        int bundleVersion = IntOpt(o, "bundle-version") ?? (name != null ? throw new UsageException("--bundle-version is required with --name") : 0);
        var record = server.Operator.SetVersion(platform, IntOpt(o, "essential"), IntOpt(o, "review"), Opt(o, "url"), name, code, serverVersion, bundleVersion, Opt(o, "state") ?? "Release");
        Console.WriteLine(record.ToJsonString());
        return 0;
    }

    static int NoticeAdd(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        var notice = new JsonObject
        {
            ["APP_EVENT"] = Opt(o, "event") ?? "",
            ["AOS_URL"] = Opt(o, "link") ?? "",
            ["IOS_URL"] = Opt(o, "link") ?? "",
            ["STDT"] = LongOpt(o, "start"),
            ["EDDT"] = LongOpt(o, "end"),
            ["ORDER_BY_ASC"] = IntOpt(o, "order") ?? 0,
            ["PLATFORM"] = Opt(o, "platform") ?? "",
            ["IMAGE_PATH"] = Need(o, "image"),
        };
        long id = server.Operator.AddNotice(Need(o, "language"), notice);
        Console.WriteLine($"notice {id} added");
        return 0;
    }

    static int NoticeList(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        Console.WriteLine(server.Operator.GetNoticeData().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

    static int MailSend(Dictionary<string, List<string>> o)
    {
        var to = Opt(o, "to");
        bool all = Opt(o, "all") != null;
        if ((to == null) == !all) throw new UsageException("give either --to UID or --all");
        var rewards = new List<ItemQtyData>();
        foreach (var r in o.TryGetValue("reward", out var list) ? list : new List<string>())
        {
            var parts = r.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var code) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var qty))
                throw new UsageException($"--reward \"{r}\" must be CODE:QTY");
            rewards.Add(new ItemQtyData(code, qty));
        }
        using var server = OpenServer(o);
        var mail = OperatorService.MakeMail(Opt(o, "language") ?? "ENGLISH", Opt(o, "title") ?? "", Opt(o, "message") ?? "", Opt(o, "link") ?? "",
            rewards, LongOpt(o, "start"), LongOpt(o, "end"), server.Tables);
        long reached = server.Operator.SendMail(to, mail);
        Console.WriteLine(all ? $"mail sent to all {reached} account(s)" : $"mail sent to {to}");
        return 0;
    }

    static int OfferwallCredit(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        server.Operator.CreditOfferwall(Need(o, "to"), IntOpt(o, "amount") ?? throw new UsageException("--amount is required"));
        Console.WriteLine("credited");
        return 0;
    }
}
