/*
 * Reads the settings, then either runs the console account command and exits or starts the server
 * and keeps it up until SIGINT or SIGTERM. Each optional setting is checked before the server
 * starts, and an absent one mostly leaves the default in the options object. The exit code tells
 * the outcome: 2 for a missing or malformed setting, 1 for a failed start, 0 after an orderly
 * stop, and the command's own result for the account command.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Velmo.Server;
using Velmo.Server.LiveOps;
using Velmo.Server.OperatorConsole;

// Standalone server: settings from the command line (--urls, --storage, --token-lifetime,
// --max-request-body, --db-connections, --liveops-content, --liveops-environment, --liveops-branch, --lootbox-table,
// --ledger-retention, --op-id-retention, --console-secure-cookies, --console-metrics-retention, --instance-id) or from environment
// variables VELMO_URLS, VELMO_STORAGE, ... (the environment keeps a database password off the process
// list). The live-operations keys come only from the environment: VELMO_LIVEOPS_GAME_ID,
// VELMO_LIVEOPS_PUBLIC_KEY, VELMO_LIVEOPS_CONSUMER_KEY, VELMO_LIVEOPS_PLATFORM_KEY (base64) and
// VELMO_LIVEOPS_OPERATOR_KEY (the operator routes' bearer key).
var settings = new ConfigurationBuilder()
    .AddEnvironmentVariables("VELMO_")
    .AddCommandLine(args)
    .Build();

// Environment names carry underscores where options carry dashes: "token-lifetime" is tried first,
// then "token_lifetime", which matches VELMO_TOKEN_LIFETIME because the prefix is stripped and
// keys ignore case. An option given as --token-lifetime therefore wins over the variable.
string? Setting(string name) => settings[name] ?? settings[name.Replace("-", "_", StringComparison.Ordinal)];

// Matches only when the command is the very first argument; the names after it end at the first
// argument starting with "--".
if (args is [ConsoleAdminCommand.NAME, .. var commandArgs])
{
    // Console accounts: `console-admin add NAME [--role ROLE] --storage ...`, the password from the environment or standard input.
    var positional = commandArgs.TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
    return await ConsoleAdminCommand.RunAsync(positional, Setting("storage"), Setting("role"), Console.In, Console.Out, Console.Error,
        interactive: !Console.IsInputRedirected);
}

var options = new VelmoServerOptions
{
    Urls = Setting("urls") ?? "http://127.0.0.1:5080",
    Storage = Setting("storage") ?? "",
    ConfigureLogging = logging => logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
    }),
};
// Storage has no default, so a missing or blank value ends here, before anything is opened.
if (string.IsNullOrWhiteSpace(options.Storage))
{
    Console.Error.WriteLine("usage: Velmo.Server --storage sqlite:PATH|\"postgres:CONNECTION STRING\" [--urls http://127.0.0.1:5080] [--token-lifetime 24:00:00] [--max-request-body BYTES] [--db-connections 40]\n       Velmo.Server console-admin add NAME [--role admin|support|viewer] --storage ... (adds a console operator)");
    return 2;
}
// The parsers throw on bad text, and one handler answers for the whole block, so its message lists
// every option read here.
try
{
    if (Setting("token-lifetime") is { } lifetime)
    {
        // The invariant culture keeps the format the same on every machine: 1.12:00:00 is a day
        // and a half, and a bare 7 is seven days.
        options.TokenLifetime = TimeSpan.Parse(lifetime, CultureInfo.InvariantCulture);
    }
    if (Setting("max-request-body") is { } maxBody)
    {
        options.MaxRequestBodyBytes = long.Parse(maxBody, CultureInfo.InvariantCulture);
    }
    if (Setting("db-connections") is { } connections)
    {
        options.DatabaseConnections = int.Parse(connections, CultureInfo.InvariantCulture);
    }
    if (Setting("ledger-retention") is { } ledgerRetention)
    {
        options.LiveOps.LedgerRetention = TimeSpan.Parse(ledgerRetention, CultureInfo.InvariantCulture);
    }
    if (Setting("op-id-retention") is { } opIdRetention)
    {
        options.LiveOps.OpIdRetention = TimeSpan.Parse(opIdRetention, CultureInfo.InvariantCulture);
    }
    if (Setting("console-metrics-retention") is { } metricsRetention)
    {
        options.Console.MetricsRetention = TimeSpan.Parse(metricsRetention, CultureInfo.InvariantCulture);
    }
}
catch (Exception e) when (e is FormatException or OverflowException)
{
    Console.Error.WriteLine("velmo-server: --token-lifetime, --ledger-retention, --op-id-retention and --console-metrics-retention take d.hh:mm:ss, --max-request-body a number of bytes and --db-connections a number");
    return 2;
}

if (Setting("console-secure-cookies") is { } secureCookies)
{
    if (!bool.TryParse(secureCookies, out var secure))
    {
        Console.Error.WriteLine("velmo-server: --console-secure-cookies takes true or false");
        return 2;
    }
    options.Console.SecureCookies = secure;
}
options.Console.InstanceId = Setting("instance-id");
options.LiveOps.ContentFolder = Setting("liveops-content");
options.LiveOps.LootboxTable = Setting("lootbox-table");
options.LiveOps.Branch = Setting("liveops-branch") ?? options.LiveOps.Branch;
if (Setting("liveops-environment") is { } environment)
{
    // TryParse also accepts numbers, even ones that match no member, so IsDefined turns those
    // away.
    if (!Enum.TryParse<LiveOpsEnvironment>(environment, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
    {
        Console.Error.WriteLine("velmo-server: --liveops-environment takes development, stage or production");
        return 2;
    }
    options.LiveOps.Environment = parsed;
}
// Read straight from the environment, past Setting, so that a key passed as an option has no
// effect.
options.LiveOps.GameId = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_GAME_ID") ?? "";
options.LiveOps.PublicKey = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_PUBLIC_KEY") ?? "";
options.LiveOps.ConsumerKey = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_CONSUMER_KEY") ?? "";
// An empty variable counts as unset and gives null.
options.LiveOps.OperatorKey = Environment.GetEnvironmentVariable("VELMO_LIVEOPS_OPERATOR_KEY") is { Length: > 0 } operatorKey ? operatorKey : null;
if (Environment.GetEnvironmentVariable("VELMO_LIVEOPS_PLATFORM_KEY") is { Length: > 0 } platformKey)
{
    try
    {
        options.LiveOps.PlatformKey = Convert.FromBase64String(platformKey);
    }
    catch (FormatException)
    {
        Console.Error.WriteLine("velmo-server: VELMO_LIVEOPS_PLATFORM_KEY must be base64");
        return 2;
    }
}

VelmoServer server;
try
{
    server = await VelmoServer.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.Data.Common.DbException)
{
    // The message only: a connection string (and its password) is never printed.
    Console.Error.WriteLine($"velmo-server: could not start: {e.GetType().Name}: {e.Message}");
    return 1;
}

// Without this option, completing the task could run the shutdown below inside the signal handler
// itself.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
// Both registrations must live until the program ends, since disposing one stops its handling.
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
Console.WriteLine($"velmo-server: listening on {server.BaseAddress}");
await stop.Task;
await server.StopAsync();
Console.WriteLine("velmo-server: stopped");
return 0;

void Stop(PosixSignalContext context)
{
    // Cancels the signal's default action, which would end the process before StopAsync finishes.
    context.Cancel = true;
    // A second signal finds the task already completed; SetResult would throw then.
    stop.TrySetResult();
}
