/*
 * Turns the argument list into one record that says whether to print text, run a token or
 * event-key command, or serve. Parse sets configuration settings aside, builds the command tree
 * with Flags, parses the rest and reads the values back through the same option objects;
 * ToSettings then fills gaps from the environment. Validators in the tree hold the rules between
 * flags, and Parse turns an error into a ServerStartException of one line. The library only parses
 * and writes the help text: running a command is left to the caller.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer;

/// <summary>What "token create|list|revoke" asks for, read and checked from the command line.</summary>
public sealed record TokenRequest(string Verb, TokenScope Scope = TokenScope.Push, string? App = null, string? Platform = null,
    string? Label = null, string? Expires = null, long? Id = null);

/// <summary>What "event-key create|list|revoke" asks for.</summary>
public sealed record EventKeyRequest(string Verb, string? App = null, string? Platform = null, long? Id = null);

/// <summary>
/// The server's command line, declared in one place: serving (the default) and the "token" and "event-key" subcommands. A flag the
/// server does not know, a missing value or a bad one is one line and status 2; --help and --version print and exit.
/// "--Section:Key=value" settings go on to the host's configuration, as does --urls.
/// </summary>
public sealed partial record ServerCommandLine(string? DataDir, string? Db, bool AllowPlainHttp, TokenRequest? Token, string[] HostArgs)
{
    public const string ProgramName = "Ombrel.AdServer";

    /// <summary>Set for "event-key create|list|revoke".</summary>
    public EventKeyRequest? EventKey { get; init; }

    /// <summary>Set when --help or --version asked for text instead of a run: print it and exit 0.</summary>
    public string? Text { get; init; }

    /// <summary>"--Section:Key=value": a configuration setting, taken by the host (a colon before the '=').</summary>
    [GeneratedRegex(@"\A--[A-Za-z][A-Za-z0-9_]*(:[A-Za-z0-9_]+)+=", RegexOptions.CultureInvariant)]
    private static partial Regex SettingPattern();

    /// <summary>
    /// Holds the option objects, which serve both to declare a flag and to look up its value. Parse
    /// must therefore read from the very instance whose Build made the tree; options of another
    /// instance are not in its result.
    /// </summary>
    sealed class Flags
    {
        public readonly Option<string> DataDir = Valued("--data-dir", "DIR", "folder of the embedded database (else OMBREL_ADSERVER_DATA, else the per-user data folder)");
        public readonly Option<string> Db = Valued("--db", "CONNECTION", "a PostgreSQL connection string (else OMBREL_ADSERVER_DB or ConnectionStrings:AdServer, else the embedded SQLite database)");
        public readonly Option<bool> AllowPlainHttp = new("--allow-plain-http") { Description = "let plain HTTP listen on addresses other than loopback (behind a TLS-ending proxy)" };
        public readonly Option<string> Urls = Valued("--urls", "URLS", $"addresses to listen on, separated by ';' (default {ListenAddressCheck.DefaultUrl})");

        public readonly Option<string> App = Valued("--app", "ID", "the app's identifier (push and read tokens)");
        public readonly Option<string> Platform = Valued("--platform", "Google|Apple", "the app's platform (push and read tokens)");
        public readonly Option<string> Label = Valued("--label", "TEXT", "a name for the token, shown in lists and the audit log (default APP/PLATFORM, or \"admin\")");
        public readonly Option<bool> Read = new("--read") { Description = "a read token: versions, documents and reports of the app, no changes" };
        public readonly Option<bool> Admin = new("--admin") { Description = "an admin token: every app, tokens, audit, retention, the admin page" };
        public readonly Option<string> Expires = Valued("--expires", "DAYSd|DATE", "when the token stops working: a number of days (\"90d\") or a UTC date (\"2027-06-30\")");
        public readonly Option<long?> Id = Number("the token's number, as token list shows it", "token list");

        /// <summary>
        /// Separate objects from App, Platform and Id above, though spelt the same on the command
        /// line, because their help text and messages differ. A value given to event-key is found
        /// only through these.
        /// </summary>
        public readonly Option<string> KeyApp = Valued("--app", "ID", "the app's identifier");
        public readonly Option<string> KeyPlatform = Valued("--platform", "Google|Apple", "the app's platform");
        public readonly Option<long?> KeyId = Number("the event key's number, as event-key list shows it", "event-key list");

        static Option<long?> Number(string description, string listedBy) => new("--id")
        {
            Description = description,
            HelpName = "N",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // NumberStyles.None takes digits alone, so "-3", "+3" and " 3" fail, as does a
                // number too big for a long; "007" is 7. A failure adds an error, and Parse then
                // throws before the null is read.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    return id;
                }
                r.AddError($"--id needs the number that {listedBy} shows, not \"{text}\".");
                return null;
            },
        };

        public RootCommand Build()
        {
            var root = new RootCommand("The ad configuration server: serves each app's ad plan and takes pushes of new ones.");
            foreach (var o in new Option[] { DataDir, Db })
            {
                // Recursive lets the flag stand after a subcommand too, as in "token list
                // --data-dir DIR". The two options added below the loop lack it and belong to the
                // root alone.
                o.Recursive = true;
                root.Options.Add(o);
            }
            root.Options.Add(AllowPlainHttp);
            root.Options.Add(Urls);

            var create = new Command("create", "make a token; it is printed once, alone on the last line") { App, Platform, Label, Read, Admin, Expires };
            // The rules for a token's scope: an admin token names neither app nor platform, while
            // a push or read token names both. Several tests may add an error, but Parse shows a
            // single one, so a user with two faults learns of them one at a time.
            create.Validators.Add(r =>
            {
                var admin = r.GetResult(Admin) is not null;
                if (admin && r.GetResult(Read) is not null)
                {
                    r.AddError("token create: give --read or --admin, not both.");
                }
                if (admin && (r.GetResult(App) is not null || r.GetResult(Platform) is not null))
                {
                    r.AddError("token create --admin: an admin token covers every app; leave out --app and --platform.");
                }
                if (!admin && r.GetResult(App) is null)
                {
                    r.AddError("token create needs --app ID: the app's identifier (letters, digits, '.', '-', '_').");
                }
                if (!admin && r.GetResult(Platform) is null)
                {
                    r.AddError("token create needs --platform Google or --platform Apple.");
                }
            });
            var list = new Command("list", "list the tokens: id, scope, app, platform, label, created, last used, expiry, state");
            var revoke = new Command("revoke", "revoke a token; requests with it are refused from then on") { Id };
            revoke.Validators.Add(r =>
            {
                if (r.GetResult(Id) is null)
                {
                    r.AddError("token revoke needs --id N (the number that token list shows).");
                }
            });
            var token = new Command("token", "manage the tokens that push, read and administer") { create, list, revoke };
            token.Validators.Add(r =>
            {
                // A chosen subcommand shows up as a CommandResult among the children; options such
                // as --data-dir are children too, hence the test of the type and not of the count.
                if (r.Children.All(c => c is not CommandResult))
                {
                    r.AddError("token needs create, list or revoke.");
                }
            });
            root.Subcommands.Add(token);

            // Has the same name as the token command; Parse tells them apart by the parent's name,
            // so renaming "event-key" here means changing the test there.
            var keyCreate = new Command("create", "make an event key for an app; it is printed once, alone on the last line") { KeyApp, KeyPlatform };
            keyCreate.Validators.Add(r =>
            {
                if (r.GetResult(KeyApp) is null)
                {
                    r.AddError("event-key create needs --app ID: the app's identifier (letters, digits, '.', '-', '_').");
                }
                if (r.GetResult(KeyPlatform) is null)
                {
                    r.AddError("event-key create needs --platform Google or --platform Apple.");
                }
            });
            var keyList = new Command("list", "list every app's event keys: id, app, platform, created, state");
            var keyRevoke = new Command("revoke", "revoke an event key; batches sent with it are refused from then on") { KeyId };
            keyRevoke.Validators.Add(r =>
            {
                if (r.GetResult(KeyId) is null)
                {
                    r.AddError("event-key revoke needs --id N (the number that event-key list shows).");
                }
            });
            var eventKey = new Command("event-key", "manage the keys games send their ad event counts with") { keyCreate, keyList, keyRevoke };
            eventKey.Validators.Add(r =>
            {
                if (r.Children.All(c => c is not CommandResult))
                {
                    r.AddError("event-key needs create, list or revoke.");
                }
            });
            root.Subcommands.Add(eventKey);
            // Both may be given alone: the root serves, and "token" alone gets the validator's line above. The actions
            // never run (the program reads the parse result itself); they only mark the commands as complete.
            root.SetAction(_ => 0);
            token.SetAction(_ => 0);
            create.SetAction(_ => 0);
            list.SetAction(_ => 0);
            revoke.SetAction(_ => 0);
            foreach (var c in new[] { eventKey, keyCreate, keyList, keyRevoke })
            {
                c.SetAction(_ => 0);
            }
            return root;
        }

        static Option<string> Valued(string name, string helpName, string description)
        {
            var option = new Option<string>(name) { Description = description, HelpName = helpName };
            // "--data-dir --db x" forgot the folder: a flag is never taken as another flag's value, nor is "" one.
            option.Validators.Add(r =>
            {
                // Only the first token is looked at. An empty text or one that starts with "--" is
                // refused, so a label like "--x" cannot be given; a single dash passes this test.
                if (r.Tokens.Count > 0 && (r.Tokens[0].Value.Length == 0 || r.Tokens[0].Value.StartsWith("--", StringComparison.Ordinal)))
                {
                    r.AddError($"{name} needs a value.");
                }
            });
            return option;
        }
    }

    static ParserConfiguration Configuration => new() { ResponseFileTokenReplacer = null };

    /// <summary>Reads the command line; throws <see cref="ServerStartException"/> with one line for a bad one.</summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        // Settings are taken out first, since the parser would call them unknown.
        // "--Logging:LogLevel:Default=Debug" is one; "--urls=X" is not, as no colon comes before
        // its '=', and neither is a setting whose value follows as a separate word.
        var settings = args.Where(a => SettingPattern().IsMatch(a)).ToList();
        var rest = args.Where(a => !SettingPattern().IsMatch(a)).ToList();
        var f = new Flags();
        var root = f.Build();
        var result = root.Parse(rest, Configuration);
        var version = root.Options.OfType<VersionOption>().Single();
        if (result.Action is HelpAction || result.GetResult(version) is not null)
        {
            if (result.Errors.Count > 0)
            {
                // "--version --urls X" is refused, not taken as a request to serve on the default port.
                throw new ServerStartException(OneLine(result.Errors[0].Message) + " Try --help.");
            }
            if (result.Action is not HelpAction)
            {
                return new ServerCommandLine(null, null, false, null, []) { Text = $"{ProgramName} {Version}" };
            }
            var output = new StringWriter();
            // The only place where an action is invoked: the help goes into a string, so that Main
            // does the printing.
            result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new ServerCommandLine(null, null, false, null, []) { Text = output.ToString().TrimEnd() };
        }
        var unmatched = result.UnmatchedTokens;
        // The library also reports each unmatched word as an error that quotes it, like '--foo'.
        // Those are passed over here so that the lines below can word them; an error that quotes
        // none of them, such as a missing --id, comes first.
        if (result.Errors.FirstOrDefault(e => !unmatched.Any(t => e.Message.Contains($"'{t}'", StringComparison.Ordinal))) is { } error)
        {
            throw new ServerStartException(OneLine(error.Message) + " Try --help.");
        }
        if (unmatched.Count > 0)
        {
            var word = unmatched[0];
            throw new ServerStartException(word.StartsWith('-') ? $"Unknown option \"{word}\". Try --help." : $"Unexpected word \"{word}\". Try --help.");
        }

        TokenRequest? token = null;
        EventKeyRequest? eventKey = null;
        // The innermost command that was named. When serving it is the root, so neither branch
        // below applies and both requests stay null.
        var verb = result.CommandResult.Command.Name;
        // Must come before the next test, which takes the same verbs whatever the parent is and
        // would turn "event-key list" into a token request.
        if (verb is "create" or "list" or "revoke" && result.CommandResult.Parent is CommandResult { Command.Name: "event-key" })
        {
            eventKey = new EventKeyRequest(verb, result.GetValue(f.KeyApp), result.GetValue(f.KeyPlatform), result.GetValue(f.KeyId));
        }
        else if (verb is "create" or "list" or "revoke")
        {
            // Neither flag means Push; list and revoke have no such flags, so they carry Push as
            // well.
            var scope = result.GetValue(f.Admin) ? TokenScope.Admin : result.GetValue(f.Read) ? TokenScope.Read : TokenScope.Push;
            token = new TokenRequest(verb, scope, result.GetValue(f.App), result.GetValue(f.Platform), result.GetValue(f.Label),
                result.GetValue(f.Expires), result.GetValue(f.Id));
        }
        // What the host gets: --urls as a name and a value, then the settings in the order typed.
        // Without --urls no default is filled in here.
        var hostArgs = new List<string>();
        if (result.GetValue(f.Urls) is { } urls)
        {
            hostArgs.AddRange(["--urls", urls]);
        }
        hostArgs.AddRange(settings);
        // Holds what the flags said and nothing else; environment variables come in with
        // ToSettings, so a null folder or database means the flag was not given.
        return new ServerCommandLine(result.GetValue(f.DataDir), result.GetValue(f.Db), result.GetValue(f.AllowPlainHttp), token, hostArgs.ToArray())
        {
            EventKey = eventKey,
        };
    }

    /// <summary>
    /// The version that --version prints: the one set for every project in Directory.Build.props, with 12 hex digits
    /// of the commit when the build knew it (as the game prints it).
    /// </summary>
    public static string Version { get; } = ShortVersion(
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0");

    /// <summary>
    /// Cuts what follows the '+' to 12 characters: in "1.2.0+0123456789abcdef" plus is 5 and 16
    /// characters follow, so the first 18 stay, "1.2.0+0123456789ab". Without a '+', or with 12 or
    /// fewer after it, the text is returned whole.
    /// </summary>
    internal static string ShortVersion(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 || informational.Length - plus - 1 <= 12 ? informational : informational[..(plus + 13)];
    }

    /// <summary>The settings these flags select, with the environment filling what the flags leave out.</summary>
    public ServerSettings ToSettings()
    {
        // The flag wins over the variable and the variable over the default. DefaultDataDir can
        // throw, but ?? calls it only when the other two are missing. The folder is worked out
        // even when a connection string is given.
        var dir = DataDir ?? NonEmpty(Environment.GetEnvironmentVariable("OMBREL_ADSERVER_DATA")) ?? DefaultDataDir();
        // Null when neither names a database; the choice then lies with whoever reads the
        // settings.
        var db = Db ?? NonEmpty(Environment.GetEnvironmentVariable("OMBREL_ADSERVER_DB"));
        return new ServerSettings { DataDir = dir, PostgresConnectionString = db, AllowPlainHttp = AllowPlainHttp };
    }

    /// <summary>The per-user data folder ($XDG_DATA_HOME or ~/.local/share on Linux) with "ombrel-adserver" in it.</summary>
    static string DefaultDataDir()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it a new
        // account would get an empty string and the error below.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            throw new ServerStartException("There is no per-user data folder here; give the server one with --data-dir DIR or OMBREL_ADSERVER_DATA.");
        }
        return Path.Combine(root, "ombrel-adserver");
    }

    /// <summary>
    /// A variable set to nothing or to blanks counts as unset, so the next source is tried.
    /// </summary>
    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
