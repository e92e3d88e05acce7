/*
 * Builds one immutable settings record from several sources. Resolve stacks them in a
 * configuration builder, where a source added later overrides an earlier one, then reads each key
 * through Address, PortNumber or Flag, which check the text and fall back with a warning when it
 * is unusable. FromEnvironment and FromCommandLine turn their input into the same "Client:Name"
 * keys the JSON file uses, which is what lets the sources override each other. The checks see just
 * the winning text of a key, so a rejected value gives the default and not the value of a weaker
 * source.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Parkside.Client.Account;

/// <summary>
/// Server addresses, ports and switches, from (weakest first) the defaults, the "Client" section of
/// appsettings.json next to the executable, PARKSIDE_CLIENT__* environment variables and the command line.
/// </summary>
public sealed record ClientSettings
{
    /// <summary>
    /// Used both as the record's initial values and as the fallbacks in Resolve, so a record made
    /// without Resolve has the same ports.
    /// </summary>
    public const int DefaultPort = 11115;
    public const int DefaultUdpPort = 16115;
    public const string Section = "Client";
    /// <summary>
    /// Only this part is cut from a variable's name; the section name that follows has to stay, as
    /// it becomes the first part of the key.
    /// </summary>
    public const string EnvironmentPrefix = "PARKSIDE_";

    /// <summary>The game server; empty means none is configured and the embedded server is used.</summary>
    public string ServerIp { get; init; } = "";
    public int Port { get; init; } = DefaultPort;
    public int UdpPort { get; init; } = DefaultUdpPort;
    public bool ChangeServer { get; init; }
    public string ServerUs { get; init; } = "";
    public string ServerAsia { get; init; } = "";
    public bool LockMove { get; init; }

    /// <summary>The game's store page, opened by the rating popup.</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>
    /// Resolve empties an address that fails the check, so a mistyped server counts as none
    /// configured.
    /// </summary>
    public bool HasServerAddress => ServerIp.Length > 0;

    /// <summary>Resolves the settings; a bad value is logged and the weaker source's value kept.</summary>
    public static ClientSettings Resolve(IReadOnlyList<string> args, string? appSettingsPath = null,
        IDictionary<string, string?>? environment = null, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        // Only null selects the default path; an empty string is kept and means no file, which the
        // retry below relies on.
        appSettingsPath ??= Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var builder = new ConfigurationBuilder();
        if (File.Exists(appSettingsPath))
            builder.AddJsonFile(appSettingsPath, optional: true, reloadOnChange: false);
        // A given dictionary replaces the process environment entirely, so a caller can resolve
        // settings independently of the machine.
        if (environment is null)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
            builder.AddInMemoryCollection(FromEnvironment(environment));
        // Added last so that the command line wins over the file and the environment.
        builder.AddInMemoryCollection(FromCommandLine(args, log));

        IConfigurationSection section;
        try
        {
            // The file is parsed in Build, not when it is added, so this is where a malformed one
            // throws.
            section = builder.Build().GetSection(Section);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            log.LogWarning("Client settings file {Path} is not readable: {Error}", appSettingsPath, e.Message);
            // Starts again without the file, so one broken file does not lose the environment and
            // command line. File.Exists is false for the empty path, so the second pass adds no
            // file and cannot come back here for the same reason.
            return Resolve(args, appSettingsPath: "", environment, log);
        }

        // StoreUrl is the one value taken without a check, merely trimmed.
        var s = new ClientSettings
        {
            ServerIp = Address(section, nameof(ServerIp), log),
            Port = PortNumber(section, nameof(Port), DefaultPort, log),
            UdpPort = PortNumber(section, nameof(UdpPort), DefaultUdpPort, log),
            ChangeServer = Flag(section, nameof(ChangeServer), log),
            ServerUs = Address(section, nameof(ServerUs), log),
            ServerAsia = Address(section, nameof(ServerAsia), log),
            LockMove = Flag(section, nameof(LockMove), log),
            StoreUrl = section[nameof(StoreUrl)]?.Trim() ?? "",
        };
        // The picker and the response-time indicator aim at the configured server unless told otherwise.
        var fallback = s.HasServerAddress ? s.ServerIp : "127.0.0.1";
        // A regional address that was rejected is empty by now and takes the fallback too.
        // ServerIp itself stays empty when unset, so HasServerAddress remains false even though
        // both regions then point to 127.0.0.1.
        return s with
        {
            ServerUs = s.ServerUs.Length > 0 ? s.ServerUs : fallback,
            ServerAsia = s.ServerAsia.Length > 0 ? s.ServerAsia : fallback,
        };
    }

    /// <summary>True for a host name or IP literal that can stand in "http://HOST:PORT/".</summary>
    public static bool IsValidAddress(string? address) =>
        !string.IsNullOrEmpty(address) && address.Length <= 253
        && Uri.CheckHostName(address) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6;

    private static Dictionary<string, string?> FromEnvironment(IDictionary<string, string?> environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            // PARKSIDE_CLIENT__PORT becomes CLIENT__PORT and then CLIENT:PORT, which matches
            // "Client:Port" because keys ignore case.
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                values[name[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        return values;
    }

    private static Dictionary<string, string?> FromCommandLine(IReadOnlyList<string> args, ILogger log)
    {
        // Repeating an option overwrites its entry, so the last one counts.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard makes sure a next argument exists, and ++i consumes it so that the
                // loop does not read the value as an option.
                case "--server" when i + 1 < args.Count:
                    values[$"{Section}:{nameof(ServerIp)}"] = args[++i];
                    break;
                case "--port" when i + 1 < args.Count:
                    values[$"{Section}:{nameof(Port)}"] = args[++i];
                    break;
                case "--udp-port" when i + 1 < args.Count:
                    values[$"{Section}:{nameof(UdpPort)}"] = args[++i];
                    break;
                // A switch takes no value and can only turn the setting on; the command line has
                // no way to turn off what a weaker source enabled.
                case "--change-server":
                    values[$"{Section}:{nameof(ChangeServer)}"] = "true";
                    break;
                case "--lock-move":
                    values[$"{Section}:{nameof(LockMove)}"] = "true";
                    break;
                // Reached only when the option is the last argument, because the guarded cases
                // above take the others; it must stay below them. Arguments that match no case are
                // skipped without a warning.
                case "--server" or "--port" or "--udp-port":
                    log.LogWarning("{Option} needs a value; ignored", args[i]);
                    break;
            }
        }
        return values;
    }

    private static string Address(IConfigurationSection section, string key, ILogger log)
    {
        var value = section[key]?.Trim() ?? "";
        // Empty is a valid answer meaning "not set" and passes without a warning. A full URL is
        // rejected, since only the bare host fits here.
        if (value.Length == 0 || IsValidAddress(value))
            return value;
        log.LogWarning("Client setting {Key} is not a host name or IP address; ignored", key);
        return "";
    }

    private static int PortNumber(IConfigurationSection section, string key, int fallback, ILogger log)
    {
        var value = section[key];
        if (string.IsNullOrWhiteSpace(value))
            return fallback;
        // NumberStyles.None admits digits alone, so "+80", "-1" and "1,000" fail, and the range
        // test turns away 0 and 65536.
        if (int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)
            return port;
        log.LogWarning("Client setting {Key} is not a port number; {Fallback} used", key, fallback);
        return fallback;
    }

    private static bool Flag(IConfigurationSection section, string key, ILogger log)
    {
        var value = section[key];
        if (string.IsNullOrWhiteSpace(value))
            return false;
        // Accepts "true" and "false" in any letter case; "1" and "0" are handled below because
        // TryParse refuses them. Other words, such as "yes", are logged and read as off.
        if (bool.TryParse(value.Trim(), out var flag))
            return flag;
        if (value.Trim() is "1" or "0")
            return value.Trim() == "1";
        log.LogWarning("Client setting {Key} is not true or false; off", key);
        return false;
    }
}
