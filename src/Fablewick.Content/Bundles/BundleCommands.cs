/*
 * Turns the arguments of the delivery tool into an exit code. TryRun picks a handler by the first
 * argument and hands it the rest, from which the handler takes its values with Option and
 * Positionals. A handler can refuse its command line by throwing ArgumentException, which TryRun
 * answers with the usage text; failures of the work itself are written out by the handler and come
 * back as its return value. Linter is static, so it must be set before Build runs to have any
 * effect.
 */
using Fablewick.Bundles;

namespace Fablewick.Content.Bundles;

/// <summary>
/// The delivery commands of fablewick-content: keygen, build, serve, publish.
/// <see cref="TryRun"/> answers null for any other command so the caller can go on.
/// </summary>
public static class BundleCommands
{
    /// <summary>
    /// Holds the path of the private key file, not the PEM text; Build reads it only when --key is
    /// absent.
    /// </summary>
    public const string kENV_SIGNING_KEY = "FABLEWICK_CONTENT_SIGNING_KEY";

    /// <summary>
    /// Checks a content folder before it is built: answers the number of errors (reported on the writer).
    /// Null while no linter is wired in; then the build says so and goes on.
    /// </summary>
    public static Func<string, TextWriter, int>? Linter;

    /// <summary>
    /// The default code 35 and the variable name are typed out here, so they must be changed by
    /// hand together with kCLIENT_VERSION_CODE and kENV_SIGNING_KEY.
    /// </summary>
    public const string kUSAGE = """
          keygen --out DIR                     make a content signing key pair (DIR/content-signing.pem, .pub.pem)
          build DIR --version N --out OUT [--key FILE] [--replace]
                                               pack DIR into signed bundles in OUT/AOS/N/ (key: --key or $FABLEWICK_CONTENT_SIGNING_KEY)
          serve OUT [--urls http://127.0.0.1:PORT]
                                               serve a published folder over HTTP (with range requests)
          publish --version N --server-data DIR [--out OUT [--public-key FILE]] [--server EXE] [--code 35]
                                               point the server's version record at content version N
        """;

    /// <summary>
    /// Null means "not one of these commands" and is also the answer to an empty command line; a
    /// number is the exit code of a command that was recognised.
    /// </summary>
    public static int? TryRun(string[] args)
    {
        if (args.Length == 0) return null;
        var rest = args.Skip(1).ToArray();
        try
        {
            return args[0] switch
            {
                "keygen" => KeyGen(rest),
                "build" => Build(rest, Console.Out, Console.Error),
                "serve" => Serve(rest),
                "publish" => BundlePublisher.Run(rest, Console.Out, Console.Error),
                _ => null,
            };
        }
        catch (ArgumentException ex)
        {
            // Only ArgumentException and its subclasses become a usage error with code 2; other
            // exceptions pass on to the caller.
            Console.Error.WriteLine($"{args[0]}: {ex.Message}");
            Console.Error.WriteLine("usage:\n" + kUSAGE);
            return 2;
        }
    }

    /// <summary>Value of "--name VALUE"; null when absent; a flag without its value is an error.</summary>
    internal static string? Option(string[] args, string name)
    {
        // The first occurrence of the name counts; a repeated option is ignored.
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
        return args[i + 1];
    }

    /// <summary>The arguments that are neither options nor option values.</summary>
    internal static List<string> Positionals(string[] args, params string[] flags)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                // An option is taken to own the next argument unless it is named in flags. With
                // "--replace" as a flag, "--replace content --version 7" leaves just "content";
                // without it, "content" would be swallowed as a value.
                if (!flags.Contains(args[i])) i++;
                continue;
            }
            list.Add(args[i]);
        }
        return list;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+7", " 7" and "1,000" are refused. A number too
    /// large for an int fails to parse and gets the same message, while "0" parses and is stopped
    /// by the range check.
    /// </summary>
    internal static int ParseVersion(string? text)
    {
        if (text is null) throw new ArgumentException("--version N is required");
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw new ArgumentException($"--version {text} is not a positive whole number");
        return v;
    }

    private static int KeyGen(string[] args)
    {
        var dir = Option(args, "--out") ?? throw new ArgumentException("--out DIR is required");
        Directory.CreateDirectory(dir);
        var priv = Path.Combine(dir, "content-signing.pem");
        var pub = Path.Combine(dir, "content-signing.pub.pem");
        // Clients that hold the old public key would refuse content signed with a new one, so an
        // existing private key ends the command before a pair is made.
        if (File.Exists(priv)) { Console.Error.WriteLine($"keygen: {priv} exists; not replacing a signing key"); return 1; }
        var (privatePem, publicPem) = ContentSignature.CreateKeyPair();
        // The private key file is readable by its owner only from the moment it exists.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the test; elsewhere it gives the file
        // mode 600 at creation.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(priv, System.Text.Encoding.ASCII, options)) w.Write(privatePem);
        File.WriteAllText(pub, publicPem);
        Console.Out.WriteLine($"keygen: private key {priv} (keep it out of the repository), public key {pub}");
        return 0;
    }

    /// <summary>
    /// Answers 0 when built, 1 when lint or the builder refuses, 2 when there is no readable key.
    /// The key is read before linting, so a wrong path shows up early.
    /// </summary>
    public static int Build(string[] args, TextWriter output, TextWriter errors)
    {
        var pos = Positionals(args, "--replace");
        if (pos.Count != 1) throw new ArgumentException("build needs one content folder");
        var version = ParseVersion(Option(args, "--version"));
        var outDir = Option(args, "--out") ?? throw new ArgumentException("--out OUT is required");
        var keyFile = Option(args, "--key") ?? Environment.GetEnvironmentVariable(kENV_SIGNING_KEY);
        if (string.IsNullOrEmpty(keyFile))
        {
            errors.WriteLine($"build: no signing key: pass --key FILE or set {kENV_SIGNING_KEY} (make one with `fablewick-content keygen --out DIR`)");
            return 2;
        }
        string keyPem;
        // Only reading is tested here; text that is not a usable key comes to light when
        // BundleBuilder signs.
        try { keyPem = File.ReadAllText(keyFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"build: cannot read the signing key {keyFile}: {ex.Message}");
            return 2;
        }

        if (Linter is null)
            output.WriteLine("build: no content linter is available; building without a lint pass");
        else
        {
            int lintErrors = Linter(pos[0], errors);
            if (lintErrors > 0)
            {
                errors.WriteLine($"build: the content has {lintErrors} lint errors; nothing was built");
                return 1;
            }
        }

        var result = new BundleBuilder
        {
            ContentDir = pos[0],
            OutDir = outDir,
            Version = version,
            PrivateKeyPem = keyPem,
            Replace = args.Contains("--replace"),
            Out = output,
            Err = errors,
        }.Build();
        // The builder has already written its reasons to errors, so null needs no further message.
        return result is null ? 1 : 0;
    }

    /// <summary>
    /// No flags are named, so each "--" argument takes the next one as its value. The default
    /// address is loopback, reachable from this machine only.
    /// </summary>
    private static int Serve(string[] args)
    {
        var pos = Positionals(args);
        if (pos.Count != 1) throw new ArgumentException("serve needs one published folder");
        var urls = Option(args, "--urls") ?? "http://127.0.0.1:8080";
        return ContentServer.Run(pos[0], urls, Console.Out);
    }
}
