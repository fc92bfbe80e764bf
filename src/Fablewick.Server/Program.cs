/*
 * Turns command-line arguments into one run of the game server or of an operator task, then exits
 * with a code. Run parses the arguments against the tree that Build makes from the option tables,
 * and the chosen action collects the typed options into a dictionary keyed by bare option name.
 * That dictionary goes to the command's method, which opens a GameServer through OpenServer, works
 * on it and disposes it on return. Guarded wraps each action, so success gives 0, a failed
 * operation 1 and a usage mistake 2.
 */
using System.CommandLine;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Fablewick.Rules;
using Fablewick.Rules.Auth;
using Fablewick.Rules.Functions;
using Fablewick.Server;
using Fablewick.Server.Analytics;
using Fablewick.Server.Auth;
using Fablewick.Server.Http;
using Fablewick.Server.Storage;
using Fablewick.Tables;

// Matches only when --version is the sole argument, and needs no data folder. The "version"
// command is a different thing: it shows or sets the version record kept in the store.
if (args is ["--version"])
{
    Console.WriteLine("fablewick-server " + typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
    return 0;
}
return CommandLine.Run(args);

/// <summary>fablewick-server: the HTTP host and the operator commands, all on one data folder.</summary>
static class CommandLine
{
    const string kUSAGE = """
        usage:
          fablewick-server serve --urls http://127.0.0.1:PORT --data DIR [--content DIR] [--operator-urls URL] [--dev-identity] [--dev-ads]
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
          fablewick-server upload tables DIR --data DIR [--server-version N]
          fablewick-server upload platform FILE --data DIR [--platform AOS|IOS]
        Every command also takes:
          --store sqlite|postgres    where player records live (default sqlite, in the data folder;
                                     or FABLEWICK_SERVER_STORE)
          --connection-string TEXT   the PostgreSQL database, "Host=…;Port=…;Username=…;Database=…"
                                     (or FABLEWICK_SERVER_CONNECTION)
          --settings FILE            the settings file with the signing and operator keys (default
                                     DIR/server-settings.json); processes sharing a database name one file
        The operator functions and /metrics are served on --operator-urls (default http://127.0.0.1:8081),
        with the operator credential (OperatorKey in the settings file).
        "upload tables" keeps a table folder's Scripts/*.json as the server tables of a content version
        (by default the published one); "upload platform" stores a platform version record ({"AOS": …,
        "IOS": …}, or one record with --platform).
        --dev-identity serves a development OpenID Connect provider at /dev-identity (a page to type a name
        on) and accepts its ID tokens as the sign-in of google.com, facebook.com and apple.com.
        --dev-ads serves the development stand-in of an ad network ("devAdNetwork"): it signs the callback
        that completes a rewarded ad view. Real networks call "adCallback" with the shared AdNetworkSecret.
        """;

    /// <summary>
    /// Build adds these to the root as recursive options. The description switch there names the
    /// first three and lets "settings" fall to its default arm, so a further name here needs its
    /// own arm.
    /// </summary>
    static readonly string[] s_Common = { "data", "store", "connection-string", "settings" };
    /// <summary>
    /// Names listed here become bool options that need no value. The command methods test them only
    /// for presence, through Opt(...) != null.
    /// </summary>
    static readonly HashSet<string> s_Flags = new() { "all", "show", "dev-identity", "dev-ads" };
    /// <summary>
    /// Names listed here become string[] options whose values are all kept in order. Read them from
    /// the dictionary itself, as Urls and MailSend do, because Opt returns only the last value.
    /// </summary>
    static readonly HashSet<string> s_Repeatable = new() { "reward", "urls", "operator-urls" };

    /// <summary>The options each command knows besides the common ones; anything else is refused.</summary>
    static readonly Dictionary<string, string[]> s_Known = new()
    {
        ["serve"] = new[] { "urls", "content", "operator-urls", "dev-identity", "dev-ads" },
        ["version"] = new[] { "platform", "essential", "review", "url", "name", "code", "server-version", "bundle-version", "state", "show" },
        ["notice add"] = new[] { "language", "image", "link", "event", "start", "end", "order", "platform" },
        ["notice list"] = Array.Empty<string>(),
        ["mail send"] = new[] { "to", "all", "title", "message", "language", "link", "reward", "start", "end", "content" },
        ["offerwall credit"] = new[] { "to", "amount" },
        ["upload tables"] = new[] { "server-version" },
        ["upload platform"] = new[] { "platform" },
        ["analytics counts"] = new[] { "from", "to" },
    };

    /// <summary>What each command does with its options (and its one argument, for the upload commands).</summary>
    static readonly Dictionary<string, Func<string?, Dictionary<string, List<string>>, int>> s_Actions = new()
    {
        ["serve"] = (_, o) => Serve(o),
        ["version"] = (_, o) => Version(o),
        ["notice add"] = (_, o) => NoticeAdd(o),
        ["notice list"] = (_, o) => NoticeList(o),
        ["mail send"] = (_, o) => MailSend(o),
        ["offerwall credit"] = (_, o) => OfferwallCredit(o),
        ["upload tables"] = (folder, o) => UploadTables(folder!, o),
        ["upload platform"] = (file, o) => UploadPlatform(file!, o),
        ["analytics counts"] = (_, o) => AnalyticsCounts(o),
    };

    /// <summary>
    /// The command tree: every command and its options as System.CommandLine symbols (help, parsing, refusal of
    /// unknown options and missing values); each action hands the options it was given to the command's method.
    /// </summary>
    static RootCommand Build()
    {
        var root = new RootCommand("fablewick-server: the game server's HTTP host and its operator commands, all on one data folder");
        // Recursive lets a common option be typed after any subcommand, as in "notice list --data
        // DIR", although it is declared once on the root.
        var common = s_Common.Select(n => new Option<string>("--" + n) { Recursive = true, Description = n switch
        {
            "data" => "the data folder (the SQLite store, the settings and the log)",
            "store" => "sqlite|postgres: where player records live (default sqlite; or " + GameStores.kENV_STORE + ")",
            "connection-string" => "the PostgreSQL database (or " + GameStores.kENV_CONNECTION + ")",
            _ => "the settings file with the signing and operator keys (default DIR/server-settings.json)",
        } }).ToList();
        foreach (var o in common) root.Options.Add(o);
        // Holds one parent command per first word, so that two-word commands with the same first
        // word hang under the same parent.
        var groups = new Dictionary<string, Command>();
        foreach (var (name, known) in s_Known)
        {
            var words = name.Split(' ');
            Command parent = root;
            if (words.Length == 2)
            {
                // "notice add" creates "notice" and adds it to the root; "notice list" then finds
                // it here and reuses it. Without the lookup the root would get two commands of the
                // same name.
                if (!groups.TryGetValue(words[0], out var group)) { groups[words[0]] = group = new Command(words[0]); root.Subcommands.Add(group); }
                parent = group;
            }
            var command = new Command(words[^1]);
            var options = new List<Option>();
            foreach (var n in known)
            {
                // With AllowMultipleArgumentsPerToken off, each value needs its own option:
                // "--reward 1:5 --reward 2:3" gives two rewards, while "--reward 1:5 2:3" does not
                // take the second as a reward.
                Option option = s_Flags.Contains(n) ? new Option<bool>("--" + n)
                    : s_Repeatable.Contains(n) ? new Option<string[]>("--" + n) { AllowMultipleArgumentsPerToken = false }
                    : new Option<string>("--" + n);
                command.Options.Add(option);
                options.Add(option);
            }
            // Only the upload commands take a positional argument, and the parser reports an error
            // when it is missing. That is why s_Actions can pass folder! and file! on without a
            // null check.
            Argument<string>? argument = name.StartsWith("upload ", StringComparison.Ordinal) ? new Argument<string>(words[1] == "tables" ? "DIR" : "FILE") : null;
            if (argument != null) command.Arguments.Add(argument);
            // The lambda runs only when Run invokes the parse result. It captures this iteration's
            // own name, options and argument, so each command reads its own set.
            command.SetAction(result => Guarded(() =>
            {
                var given = new Dictionary<string, List<string>>();
                foreach (var option in options.Concat(common))
                {
                    // Skips options that were not typed, including those the parser fills in by
                    // default. A key in the dictionary therefore means the user gave the option,
                    // which the null tests in the command methods rely on.
                    if (result.GetResult(option) is not { Implicit: false } found) continue;
                    var key = option.Name.TrimStart('-');
                    // A bare flag such as --all has no value tokens and is stored as "true", so no
                    // list is ever empty and Opt can take the last element. Repeated options
                    // collect here: "--reward 1:5 --reward 2:3" becomes the list "1:5", "2:3".
                    given[key] = found.Tokens.Count == 0 ? new List<string> { "true" } : found.Tokens.Select(t => t.Value).ToList();
                }
                // Each name in s_Known needs an entry in s_Actions under the same text. A missing
                // one shows up only when the command runs, as a KeyNotFoundException that Guarded
                // does not catch.
                return s_Actions[name](argument != null ? result.GetValue(argument) : null, given);
            }));
            parent.Subcommands.Add(command);
        }
        return root;
    }

    /// <summary>
    /// Returns the process exit code. Parse errors are reported here and no command method runs;
    /// otherwise the code is the one the command's action returns.
    /// </summary>
    public static int Run(string[] args)
    {
        // A call without arguments prints the usage to standard output, unlike Usage, which writes
        // to standard error, but it still returns 2.
        if (args.Length == 0) { Console.WriteLine(kUSAGE); return 2; }
        var parsed = Build().Parse(args);
        // A help switch anywhere in the arguments bypasses the error report, so "upload tables
        // --help" shows help although DIR is missing.
        if (parsed.Errors.Count > 0 && !args.Any(a => a is "-h" or "--help" or "-?"))
        {
            // The command's own words for the first thing it could not take, then the whole usage.
            var command = string.Join(' ', parsed.CommandResult.Command.Parents.OfType<Command>().Where(c => c is not RootCommand).Reverse().Select(c => c.Name).Append(parsed.CommandResult.Command.Name));
            // An unknown option is looked for first because it is the most exact thing to report:
            // "serve --port 1" gives: unknown option --port for "serve".
            var unknown = parsed.UnmatchedTokens.FirstOrDefault(t => t.StartsWith("--", StringComparison.Ordinal));
            if (unknown != null) return Usage(parsed.CommandResult.Command is RootCommand ? $"unknown option {unknown}" : $"unknown option {unknown} for \"{command}\"");
            // Parsing stopped at the root or at a group, so no runnable command was named. The
            // words before the first option are quoted back: "notice remove --data d" gives:
            // unknown command "notice remove".
            if (parsed.CommandResult.Command is RootCommand || parsed.CommandResult.Command.Subcommands.Count > 0)
                return Usage($"unknown command \"{string.Join(' ', args.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)))}\"");
            return Usage(parsed.Errors[0].Message);
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// Maps exceptions to exit codes: a usage mistake prints the usage and gives 2, while a refused
    /// request or a failed file or store operation prints only its message and gives 1. Other
    /// exception types pass through, so a command that wants a short message must throw one of
    /// these.
    /// </summary>
    static int Guarded(Func<int> action)
    {
        try { return action(); }
        catch (UsageException e) { return Usage(e.Message); }
        catch (BadRequestException e) { Console.Error.WriteLine($"fablewick-server: {e.Message}"); return 1; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"fablewick-server: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Thrown for a missing or malformed option or argument. It may be thrown after the server is
    /// open, since the command's using declaration disposes the server before Guarded reports the
    /// message.
    /// </summary>
    sealed class UsageException(string message) : Exception(message);

    static int Usage(string message)
    {
        Console.Error.WriteLine($"fablewick-server: {message}");
        Console.Error.WriteLine(kUSAGE);
        return 2;
    }

    /// <summary>
    /// Returns the last value given, or null when the option was not typed.
    /// </summary>
    static string? Opt(Dictionary<string, List<string>> o, string name) => o.TryGetValue(name, out var v) ? v[^1] : null;
    static string Need(Dictionary<string, List<string>> o, string name) => Opt(o, name) ?? throw new UsageException($"--{name} is required");

    /// <summary>
    /// Returns null when the option is absent, so callers can tell that from a typed 0. A leading
    /// sign is accepted; spaces, thousands separators and values outside the int range, such as
    /// 3000000000, are usage errors.
    /// </summary>
    static int? IntOpt(Dictionary<string, List<string>> o, string name)
    {
        var s = Opt(o, name);
        if (s == null) return null;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} must be an integer");
    }

    /// <summary>
    /// An absent option reads as 0, the same as a typed 0. NumberStyles.None allows digits only, so
    /// "-1" is refused.
    /// </summary>
    static long LongOpt(Dictionary<string, List<string>> o, string name)
    {
        var s = Opt(o, name);
        if (s == null) return 0;
        return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} must be epoch milliseconds");
    }

    /// <summary>The server on the store the options name; a one-off command (all but serve) writes no settings or log file.</summary>
    static GameServer OpenServer(Dictionary<string, List<string>> o, bool quiet = true, IEnumerable<IIdentityProvider>? providers = null)
        => GameServer.Open(new GameServerOptions
        {
            KeepsFiles = !quiet,
            Providers = providers,
            DataFolder = Need(o, "data"),
            ContentFolder = Opt(o, "content"),
            LogToConsole = !quiet,
            OpenStore = GameStores.Opener(Opt(o, "store") ?? NonEmpty(Environment.GetEnvironmentVariable(GameStores.kENV_STORE)),
                Opt(o, "connection-string") ?? NonEmpty(Environment.GetEnvironmentVariable(GameStores.kENV_CONNECTION)), Need(o, "data")),
            SettingsFile = Opt(o, "settings"),
            DevAdNetwork = Opt(o, "dev-ads") != null,
        });

    /// <summary>
    /// Makes a blank environment variable count as unset. OpenServer applies it only to the
    /// environment fallbacks, which are read when the matching option was not typed.
    /// </summary>
    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static int Serve(Dictionary<string, List<string>> o)
    {
        var urls = Urls(o, "urls", "http://127.0.0.1:8080");
        var operatorUrls = Urls(o, "operator-urls", "http://127.0.0.1:8081");
        var content = Opt(o, "content");
        // Checked before the server is opened, so a mistyped folder ends as a usage error without
        // touching the store.
        if (content != null && !Directory.Exists(Path.Combine(content, "Scripts")))
            throw new UsageException($"--content {content} holds no Scripts folder");
        // Created before the server because the server's options take the identity providers it
        // makes. It starts with the first configured address and gets the bound one after the
        // player host has started.
        var dev = Opt(o, "dev-identity") != null ? new DevIdentityProvider(Need(o, "data"), urls[0]) : null;
        using var server = OpenServer(o, quiet: false, dev?.CreateProviders(Console.Error.WriteLine));
        // One unreadable table is enough to refuse to serve. All the errors are printed first, so
        // they can be corrected in one go.
        if (server.TableErrors.Count > 0)
        {
            foreach (var e in server.TableErrors) Console.Error.WriteLine($"fablewick-server: {e}");
            Console.Error.WriteLine($"fablewick-server: {server.TableErrors.Count} table(s) of {content} could not be read; not serving");
            return 1;
        }
        // Reached without table errors but also without tables, for example on a new data folder
        // with neither an upload nor --content. The rules need tables to judge by, so this ends
        // with 1.
        if (!server.TableSource.HasTables)
        {
            Console.Error.WriteLine($"fablewick-server: no tables to judge by: content version {server.TableSource.PublishedVersion} has no uploaded tables "
                + "(fablewick-server upload tables DIR) and no --content DIR was given; not serving");
            return 1;
        }
        // Both hosts work on the same GameServer but listen on separate address lists, which keeps
        // the operator functions off the player addresses.
        var players = HttpHost.Build(server, urls);
        var operators = HttpHost.BuildOperator(server, operatorUrls);
        dev?.Map(players);
        // The operator host starts first: if its address cannot be bound, Start throws and the
        // player port never opens.
        operators.Start();
        players.Start();
        // Only after Start does Urls hold the bound addresses. With port 0 in --urls, the real
        // port is known here and not before.
        dev?.UseAddress(players.Urls.First());
        server.Log.Info($"serving players on {string.Join(", ", players.Urls)} and operators on {string.Join(", ", operatorUrls)}; "
            + $"{server.Store.Kind} store; rules judge by the tables of {server.TableSource.Source}"
            + (dev != null ? $"; development sign-in at {dev.Issuer} for {string.Join(", ", DevIdentityProvider.kPROVIDERS)}" : ""));
        // Blocks until the player host is told to stop, for instance by Ctrl+C. The operator host
        // is then stopped in turn, before the using declaration disposes the server that both
        // share.
        try { players.WaitForShutdown(); }
        finally { operators.StopAsync().GetAwaiter().GetResult(); }
        return 0;
    }

    /// <summary>
    /// Has two modes: --show prints the server data and returns before anything is written,
    /// whatever else was typed; otherwise the options are stored through SetVersion and the
    /// resulting record is printed.
    /// </summary>
    static int Version(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        // Upper-cased so that "ios" and "IOS" name the same record; without the option the record
        // is that of AOS.
        var platform = (Opt(o, "platform") ?? "AOS").ToUpperInvariant();
        if (Opt(o, "show") != null)
        {
            Console.WriteLine(server.Operator.GetServerData().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        var name = Opt(o, "name");
        int code = IntOpt(o, "code") ?? Codes.kVERSION;
        // This and the bundle version are required only together with --name. Without a name they
        // fall to 0; with one, a missing number throws before SetVersion runs, so nothing is half
        // stored.
        int serverVersion = IntOpt(o, "server-version") ?? (name != null ? throw new UsageException("--server-version is required with --name") : 0);
        int bundleVersion = IntOpt(o, "bundle-version") ?? (name != null ? throw new UsageException("--bundle-version is required with --name") : 0);
        // Essential, review, url and name go in as null when not typed, which keeps "not given"
        // distinct from 0 or an empty text.
        var record = server.Operator.SetVersion(platform, IntOpt(o, "essential"), IntOpt(o, "review"), Opt(o, "url"), name, code, serverVersion, bundleVersion, Opt(o, "state") ?? "Release");
        Console.WriteLine(record.ToJsonString());
        return 0;
    }

    static int NoticeAdd(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        // The single --link fills both platform URLs. Absent texts become "" and absent numbers 0,
        // while a missing --image throws here, before anything is added.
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
        // --language is checked while the arguments are evaluated, so a missing one also leaves
        // the notices unchanged.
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

    /// <summary>
    /// Checks the recipient and the rewards before opening the server, then builds the mail and
    /// sends it in one call.
    /// </summary>
    static int MailSend(Dictionary<string, List<string>> o)
    {
        var to = Opt(o, "to");
        bool all = Opt(o, "all") != null;
        // True when both or neither are given. With neither, to == null is true and !all is true;
        // with both, the two sides are false and false. Exactly one makes them differ.
        if ((to == null) == !all) throw new UsageException("give either --to UID or --all");
        var rewards = new List<ItemQtyData>();
        foreach (var r in o.TryGetValue("reward", out var list) ? list : new List<string>())
        {
            var parts = r.Split(':');
            // "1001:5" is code 1001 and quantity 5. A missing colon, a third part or a number that
            // does not fit an int refuses the whole command, so no mail goes out with only some of
            // its rewards.
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var code) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var qty))
                throw new UsageException($"--reward \"{r}\" must be CODE:QTY");
            rewards.Add(new ItemQtyData(code, qty));
        }
        using var server = OpenServer(o);
        // MakeMail is given the server's tables, and a --content folder typed with this command
        // reaches them through OpenServer. A malformed --start or --end throws here, before the
        // send.
        var mail = OperatorService.MakeMail(Opt(o, "language") ?? "ENGLISH", Opt(o, "title") ?? "", Opt(o, "message") ?? "", Opt(o, "link") ?? "",
            rewards, LongOpt(o, "start"), LongOpt(o, "end"), server.Tables);
        // A null recipient stands for all accounts; the check at the top ensures that it is null
        // only when --all was typed.
        long reached = server.Operator.SendMail(to, mail);
        Console.WriteLine(all ? $"mail sent to all {reached} account(s)" : $"mail sent to {to}");
        return 0;
    }

    /// <summary>
    /// Accepts both repeated options and semicolon lists: "--urls a;b --urls c" gives a, b, c. The
    /// fallback is used only when the option is absent, never added to typed addresses.
    /// </summary>
    static List<string> Urls(Dictionary<string, List<string>> o, string name, string fallback)
        => o.TryGetValue(name, out var u) ? u.SelectMany(x => x.Split(';', StringSplitOptions.RemoveEmptyEntries)).ToList() : new List<string> { fallback };

    static int UploadTables(string folder, Dictionary<string, List<string>> o)
    {
        // Takes either a folder that contains Scripts or the Scripts folder itself.
        var scripts = Directory.Exists(Path.Combine(folder, "Scripts")) ? Path.Combine(folder, "Scripts") : folder;
        if (!Directory.Exists(scripts)) throw new UsageException($"{folder} is not a folder");
        // The constants are paths under "Scripts/", and the slice cuts off that many characters
        // without looking at them. A constant added to this list must begin with that prefix, or
        // its file name comes out wrong.
        var known = new[] { GameTables.kITEM, GameTables.kSHOP, GameTables.kCHARACTER, GameTables.kMISSION, GameTables.kVALUE, GameTables.kTUTORIAL,
            GameTables.kRANDOMITEM, GameTables.kCURRENCYSALE, GameTables.kATTENDANCE, GameTables.kSELECTITEM, GameTables.kDIRECTION_SEQ, GameTables.kSELECT }
            .Select(p => p["Scripts/".Length..]).ToArray();
        // Gathers the raw text of the listed tables that exist. Other files in the folder are
        // ignored and absent tables are skipped, so a partial set is accepted as long as it is not
        // empty.
        var texts = new Dictionary<string, string>();
        foreach (var name in known)
        {
            var file = Path.Combine(scripts, name + ".json");
            if (File.Exists(file)) texts[name] = File.ReadAllText(file);
        }
        if (texts.Count == 0) throw new UsageException($"{scripts} holds none of the server tables ({string.Join(", ", known.Select(k => k + ".json"))})");
        // Opened only after the files have been read, so a wrong folder or an unreadable file
        // fails before the store is touched.
        using var server = OpenServer(o);
        // Naming another version stores tables for it without publishing it; the closing message
        // compares the two numbers and says which case applied.
        int version = IntOpt(o, "server-version") ?? server.TableSource.PublishedVersion;
        server.Operator.UploadTables(version, texts);
        Console.WriteLine($"uploaded {texts.Count} table(s) as content version {version}"
            + (version == server.TableSource.PublishedVersion ? " (the published version: the rules judge by them now)" : $" (published is {server.TableSource.PublishedVersion})"));
        return 0;
    }

    static int UploadPlatform(string file, Dictionary<string, List<string>> o)
    {
        if (!File.Exists(file)) throw new UsageException($"{file} does not exist");
        JsonObject doc;
        // An array, a number or a JSON null fails the cast and is refused. JsonException is
        // rethrown as InvalidDataException because Guarded does not catch it; the user then sees
        // the file name and exit code 1.
        try { doc = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new InvalidDataException($"{file}: must hold a JSON object"); }
        catch (System.Text.Json.JsonException e) { throw new InvalidDataException($"{file}: {e.Message}"); }
        using var server = OpenServer(o);
        var platform = Opt(o, "platform");
        // With --platform the whole document is one record; without it, the exact keys "AOS" and
        // "IOS" are picked and other keys ignored. ToArray checks both before the first write, so
        // a malformed IOS entry also keeps the AOS one from being stored.
        var records = platform != null ? new[] { (platform.ToUpperInvariant(), doc) }
            : doc.Where(kv => kv.Key is "AOS" or "IOS").Select(kv => (kv.Key, kv.Value as JsonObject ?? throw new InvalidDataException($"{file}: {kv.Key} must be an object"))).ToArray();
        if (records.Length == 0) throw new InvalidDataException($"{file}: holds neither \"AOS\" nor \"IOS\" (or name one record with --platform)");
        foreach (var (name, record) in records) server.Operator.SetPlatformRecord(name, record);
        Console.WriteLine($"stored the platform record of {string.Join(" and ", records.Select(r => r.Item1))}; published content version {server.TableSource.PublishedVersion}");
        return 0;
    }

    static int AnalyticsCounts(Dictionary<string, List<string>> o)
    {
        string? from = Opt(o, "from"), to = Opt(o, "to");
        // Either end may be left out. A typed day must match the pattern exactly, so "2024-2-1" is
        // refused where "2024-02-01" passes; the text itself is handed on, not a parsed date.
        foreach (var day in new[] { from, to })
            if (day != null && !DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                throw new UsageException($"\"{day}\" is not a day (YYYY-MM-DD)");
        using var server = OpenServer(o);
        return AccountCommands.AnalyticsCounts(server, from, to);
    }

    static int OfferwallCredit(Dictionary<string, List<string>> o)
    {
        using var server = OpenServer(o);
        // Both options are read before the call is made, so a missing --to or --amount credits
        // nothing.
        server.Operator.CreditOfferwall(Need(o, "to"), IntOpt(o, "amount") ?? throw new UsageException("--amount is required"));
        Console.WriteLine("credited");
        return 0;
    }
}
