namespace Ombrel.AdServer;

/// <summary>
/// The server's own flags, taken out of the command line before the rest goes to ASP.NET Core (which reads
/// "--urls" and "--Section:Key=value" settings itself):
///   --data-dir DIR          folder of the embedded database (else OMBREL_ADSERVER_DATA, else the user's data folder)
///   --db CONNECTION         a PostgreSQL connection string (else OMBREL_ADSERVER_DB, else the embedded SQLite database)
///   --allow-plain-http      let plain HTTP listen on addresses other than loopback
///   token create|list|revoke ...   manage push tokens instead of serving
/// </summary>
public sealed record ServerCommandLine(string? DataDir, string? Db, bool AllowPlainHttp, string[]? TokenArgs, string[] HostArgs)
{
    public const string Usage = """
        Usage: Ombrel.AdServer [--data-dir DIR] [--db CONNECTION] [--allow-plain-http] [--urls URLS] [--Section:Key=value ...]
               Ombrel.AdServer [--data-dir DIR] [--db CONNECTION] token create --app ID --platform Google|Apple [--label TEXT]
               Ombrel.AdServer [--data-dir DIR] [--db CONNECTION] token list
               Ombrel.AdServer [--data-dir DIR] [--db CONNECTION] token revoke --id N
        """;

    public static ServerCommandLine Parse(string[] args)
    {
        string? dataDir = null;
        string? db = null;
        var allowPlainHttp = false;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--data-dir":
                    dataDir = Value(args, ref i, a);
                    break;
                case "--db":
                    db = Value(args, ref i, a);
                    break;
                case "--allow-plain-http":
                    allowPlainHttp = true;
                    break;
                case "token":
                    return new ServerCommandLine(dataDir, db, allowPlainHttp, args[(i + 1)..], rest.ToArray());
                case var _ when a.StartsWith("--data-dir=", StringComparison.Ordinal):
                    dataDir = a["--data-dir=".Length..];
                    break;
                case var _ when a.StartsWith("--db=", StringComparison.Ordinal):
                    db = a["--db=".Length..];
                    break;
                default:
                    rest.Add(a);
                    break;
            }
        }
        return new ServerCommandLine(dataDir, db, allowPlainHttp, null, rest.ToArray());
    }

    /// <summary>The settings these flags select, with the environment filling what the flags leave out.</summary>
    public ServerSettings ToSettings()
    {
        var dir = DataDir ?? NonEmpty(Environment.GetEnvironmentVariable("OMBREL_ADSERVER_DATA")) ?? DefaultDataDir();
        var db = Db ?? NonEmpty(Environment.GetEnvironmentVariable("OMBREL_ADSERVER_DB"));
        return new ServerSettings { DataDir = dir, PostgresConnectionString = db, AllowPlainHttp = AllowPlainHttp };
    }

    /// <summary>The per-user data folder ($XDG_DATA_HOME or ~/.local/share on Linux) with "ombrel-adserver" in it.</summary>
    static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            throw new ServerStartException("There is no per-user data folder here; give the server one with --data-dir DIR or OMBREL_ADSERVER_DATA.");
        }
        return Path.Combine(root, "ombrel-adserver");
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static string Value(string[] args, ref int i, string flag)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ServerStartException($"{flag} needs a value.\n{Usage}");
        }
        return args[++i];
    }
}
