using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Parkside.Server.Storage;

namespace Parkside.Server.Tests;

/// <summary>
/// A private PostgreSQL cluster for this test process: made with initdb in a temporary folder and
/// started with pg_ctl on a free loopback port at first use; stopped and removed when the process
/// ends, and by a detached watchdog should the process be killed. Each <see cref="OpenFresh"/> gets
/// its own empty schema, so tests never see each other's rows.
/// PARKSIDE_TEST_POSTGRES (a connection string) uses that server instead of starting one.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _schemas;

    private readonly string _connectionString;
    private readonly string? _folder;
    private readonly string[] _asOwner;
    private readonly string? _pgCtl;

    private PostgresCluster(string connectionString, string? folder, string[] asOwner, string? pgCtl)
    {
        _connectionString = connectionString;
        _folder = folder;
        _asOwner = asOwner;
        _pgCtl = pgCtl;
    }

    public static PostgresCluster Instance => Shared.Value;

    /// <summary>A database on its own new schema, migrated as a server would migrate it.</summary>
    public Database OpenFresh() => Database.OpenPostgres(NewSchema());

    /// <summary>The connection string of a new, empty schema (open it as often as needed).</summary>
    public string NewSchema()
    {
        var schema = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _schemas)}";
        using (var c = new NpgsqlConnection(_connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The name is made here from two numbers, never from outside input.
            cmd.CommandText = $"CREATE SCHEMA {schema}";
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(_connectionString) { SearchPath = schema }.ConnectionString;
    }

    private static PostgresCluster Create()
    {
        if (Environment.GetEnvironmentVariable("PARKSIDE_TEST_POSTGRES") is { Length: > 0 } given)
        {
            return new PostgresCluster(given, null, [], null);
        }
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb and pg_ctl were not found (PATH, /usr/lib/postgresql/*/bin): run scripts/ensure-deps.sh --test");
        var folder = Directory.CreateTempSubdirectory("parkside-pg-").FullName;
        // initdb refuses to run as root; there the cluster belongs to the postgres account.
        string[] asOwner = Environment.UserName == "root" ? ["runuser", "-u", "postgres", "--"] : [];
        if (asOwner.Length > 0)
        {
            Run(["chown", "postgres", folder]);
        }
        var data = Path.Combine(folder, "data");
        var pgCtl = Path.Combine(bin, "pg_ctl");
        Run([.. asOwner, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "parkside", "-E", "UTF8", "--no-locale", "--no-sync"]);
        var cluster = default(PostgresCluster);
        for (var attempt = 0; cluster is null; attempt++)
        {
            var port = FreePort();
            var settings = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
            try
            {
                Run([.. asOwner, pgCtl, "-D", data, "-o", settings, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start"]);
                var cs = new NpgsqlConnectionStringBuilder
                {
                    Host = "127.0.0.1",
                    Port = port,
                    Username = "parkside",
                    Database = "postgres",
                    MaxPoolSize = 40,
                    IncludeErrorDetail = true,
                }.ConnectionString;
                cluster = new PostgresCluster(cs, folder, asOwner, pgCtl);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Someone took the port between the probe and the start.
            }
        }
        cluster.Watch();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
        return cluster;
    }

    /// <summary>Stops and removes the cluster once this process is gone, however it ended.</summary>
    private void Watch()
    {
        var owner = string.Join(' ', _asOwner);
        var data = Path.Combine(_folder!, "data");
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; " +
            $"{owner} '{_pgCtl}' -D '{data}' -m immediate -w stop >/dev/null 2>&1; rm -rf '{_folder}'";
        var psi = new ProcessStartInfo("setsid", ["sh", "-c", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var _ = Process.Start(psi);
    }

    private void Stop()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            Run([.. _asOwner, _pgCtl!, "-D", Path.Combine(_folder!, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already stopped; the watchdog removes the folder either way.
        }
        try
        {
            Directory.Delete(_folder!, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string? FindBin()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin"))
            : [];
        return path.Concat(versions).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string[] command)
    {
        var psi = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', command)} failed ({p.ExitCode}): {errors}{output.Result}");
        }
    }
}

/// <summary>The databases every store test runs against.</summary>
public enum Backend
{
    Sqlite,
    Postgres,
}

internal static class TestDatabases
{
    public static Database Open(Backend backend) =>
        backend == Backend.Sqlite ? Database.OpenInMemory() : PostgresCluster.Instance.OpenFresh();

    /// <summary>
    /// Two servers' views of one database: on PostgreSQL two pools on one schema, as two nodes
    /// would have; SQLite serves one server, so both are the same database.
    /// </summary>
    public static (Database First, Database Second) TwoServers(Backend backend)
    {
        if (backend == Backend.Sqlite)
        {
            var db = Database.OpenInMemory();
            return (db, db);
        }
        var cs = PostgresCluster.Instance.NewSchema();
        return (Database.OpenPostgres(cs), Database.OpenPostgres(cs));
    }

    /// <summary>Opens the same database each time it is called: a file for SQLite, a schema for PostgreSQL.</summary>
    public static (Func<Database> Open, Action Remove) Reopenable(Backend backend)
    {
        if (backend == Backend.Postgres)
        {
            var cs = PostgresCluster.Instance.NewSchema();
            return (() => Database.OpenPostgres(cs), () => { });
        }
        var path = Path.Combine(Path.GetTempPath(), $"parkside-{Guid.NewGuid():N}.db");
        return (() => Database.OpenFile(path), () => File.Delete(path));
    }
}
