/*
 * Turns the command line and two environment variables into one ServerSettings, then either runs
 * the server until it is asked to stop or makes a single SQLite backup. Arguments are read in full
 * before anything acts on them, except that a bad option or --help ends the run at once. The
 * backup path starts no server and so runs no migration. The returned number becomes the process
 * exit code: 0 for success, 1 when the start or the backup cannot go ahead, 2 for wrong usage.
 */
using Tapolis.Server;

return await ServerProgram.RunAsync(args);

internal static class ServerProgram
{
    private const string Help = """
        Tapolis Online server

          --urls URL[;URL]      where to listen (default http://127.0.0.1:5280; port 0 picks a free port)
          --data-dir DIR        the data folder, for the SQLite database (default $XDG_DATA_HOME/tapolis-server)
          --database CONN       a PostgreSQL connection string, "Host=…;Port=…;Username=…;Database=…"
                                (or the environment variable TAPOLIS_DATABASE); without it, SQLite
          --top-page-cache MS   answer a board's first page from memory for up to MS milliseconds (default 0)
          --trust-proxy IP      believe X-Forwarded-For from this proxy too (loopback always is)
          --cert PATH           HTTPS certificate for https:// URLs: a PFX, or a PEM with --cert-key
          --cert-key PATH       the PEM certificate's private key
          --log-level LEVEL     Information (a line per request, the default), Warning, Error
          --log-json            one JSON object per log line
          --backup PATH         copy the SQLite database to PATH with SQLite's online backup, then exit
                                (safe while a server runs on it; for PostgreSQL use pg_dump)
          --help                this text

        The PFX password, if any, comes from the environment variable TAPOLIS_CERT_PASSWORD.
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        // The environment variable is read first, so a --database option in the loop below
        // replaces it.
        var settings = new ServerSettings { Database = Environment.GetEnvironmentVariable("TAPOLIS_DATABASE") };
        var proxies = new List<string>();
        string? backup = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not parsed as an option. With "--urls X" at 0 and 1, i becomes 1
            // here and the loop goes on at 2. When nothing follows, the exception ends in the
            // catch below and exit code 2.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }
            try
            {
                switch (args[i])
                {
                    case "--help" or "-h":
                        Console.WriteLine(Help);
                        return 0;
                    case "--urls": settings.Urls = Value(); break;
                    case "--data-dir": settings.DataDir = Path.GetFullPath(Value()); break;
                    case "--database": settings.Database = Value(); break;
                    // May be given several times, each adding one proxy; for the other options
                    // that take a value, the last one wins.
                    case "--trust-proxy": proxies.Add(Value()); break;
                    case "--top-page-cache":
                        var ms = Value();
                        // NumberStyles.None admits digits only, so a sign, a space or a decimal
                        // point fails the parse and no check for negatives is needed. 60000
                        // passes; 60001 is refused.
                        if (!int.TryParse(ms, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var milliseconds) || milliseconds > 60_000)
                            throw new ArgumentException($"--top-page-cache takes milliseconds from 0 to 60000, not \"{ms}\".");
                        settings.TopPageCacheTime = TimeSpan.FromMilliseconds(milliseconds);
                        break;
                    case "--cert": settings.CertificatePath = Value(); break;
                    case "--cert-key": settings.CertificateKeyPath = Value(); break;
                    case "--log-json": settings.JsonLogs = true; break;
                    case "--backup": backup = Path.GetFullPath(Value()); break;
                    case "--log-level":
                        var text = Value();
                        if (!Enum.TryParse<LogLevel>(text, ignoreCase: true, out var level))
                            throw new ArgumentException($"Unknown log level \"{text}\".");
                        settings.LogLevel = level;
                        break;
                    default: throw new ArgumentException($"Unknown option \"{args[i]}\". Try --help.");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
        }
        settings.TrustedProxies = proxies;
        settings.CertificatePassword = Environment.GetEnvironmentVariable("TAPOLIS_CERT_PASSWORD");

        // Decided only after the loop, so a --data-dir that follows --backup still selects the
        // source database.
        if (backup is not null) return Backup(settings, backup);

        // Declared outside the try, which covers the start alone: an exception while serving is
        // not reported as a failed start.
        TapolisServer server;
        try
        {
            server = await TapolisServer.StartAsync(settings);
        }
        catch (Exception e)
        {
            // The exception's own text can quote a connection string; the type and our words are enough.
            Console.Error.WriteLine($"The server could not start: {e.GetType().Name}: {Describe(e)}");
            return 1;
        }
        // Leaving this block disposes the server, which stops the host and then closes the
        // database, so the "stopped" line below prints only after both.
        await using (server)
        {
            Console.WriteLine($"Tapolis server listening on {string.Join(", ", server.Addresses)} ({server.DatabaseDescription})");
            await server.WaitForShutdownAsync();
        }
        Console.WriteLine("Tapolis server stopped.");
        return 0;
    }

    /// <summary>
    /// Refuses whenever a PostgreSQL connection string is set, even if it came from the environment
    /// variable and not from --database.
    /// </summary>
    private static int Backup(ServerSettings settings, string target)
    {
        if (!string.IsNullOrWhiteSpace(settings.Database))
        {
            Console.Error.WriteLine("--backup copies the SQLite database; back up PostgreSQL with pg_dump.");
            return 2;
        }
        var source = Path.Combine(settings.ResolvedDataDir, Tapolis.Server.Data.SqliteDb.FileName);
        if (!File.Exists(source))
        {
            Console.Error.WriteLine($"There is no database at {source}.");
            return 1;
        }
        // SQLite's backup replaces whatever the destination database holds, so an existing file is
        // refused before it is opened.
        if (File.Exists(target))
        {
            Console.Error.WriteLine($"{target} exists already; choose a new file.");
            return 1;
        }
        // Read-only mode never creates a missing source. Without pooling, disposing a connection
        // closes its file at once instead of keeping it open for reuse.
        using var from = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = source, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        using var to = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = target, Pooling = false }.ToString());
        from.Open();
        to.Open();
        // The online backup copies a consistent snapshot page by page while the server keeps writing.
        from.BackupDatabase(to);
        Console.WriteLine($"Backed up {source} to {target}.");
        return 0;
    }

    /// <summary>
    /// PostgresException derives from NpgsqlException, so its arm must stay first: it means the
    /// server answered with an error, and the SQL state is worth showing.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        Npgsql.PostgresException pg => $"the database refused ({pg.SqlState}: {pg.MessageText})",
        Npgsql.NpgsqlException => "the database cannot be reached",
        IOException or UnauthorizedAccessException => e.Message,
        Microsoft.Data.Sqlite.SqliteException s => s.Message,
        _ => e.Message,
    };
}
