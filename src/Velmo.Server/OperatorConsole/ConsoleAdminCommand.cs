/*
 * Adds one console operator directly in the database and turns the result into a process exit
 * code: 0 when added, 1 when the service refuses, 2 for wrong arguments or no password. RunAsync
 * checks the arguments and obtains the password before it opens the storage, so a usage error
 * leaves the database untouched. It then initializes the live-operations store and, on the same
 * database, the console's store, and hands the work to OperatorService, so the service's own rules
 * apply here too.
 */
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;
using Velmo.Server.Storage;

namespace Velmo.Server.OperatorConsole;

/// <summary>
/// `Velmo.Server console-admin add NAME [--role admin|support|viewer] --storage ...`: adds a console operator (the
/// first admin, before anyone can sign in). The password comes from VELMO_CONSOLE_PASSWORD or standard input, never
/// from the argument list (which every user of the machine can read), and is never printed.
/// </summary>
internal static class ConsoleAdminCommand
{
    /// <summary>
    /// Also given to AddAsync as the name of the acting operator.
    /// </summary>
    public const string NAME = "console-admin";
    public const string PASSWORD_VARIABLE = "VELMO_CONSOLE_PASSWORD";
    private const string USAGE = "usage: Velmo.Server console-admin add NAME [--role admin|support|viewer] --storage sqlite:PATH|\"postgres:CONNECTION STRING\"\n" +
        "       the password is read from " + PASSWORD_VARIABLE + " or standard input";

    public static async Task<int> RunAsync(IReadOnlyList<string> args, string? storage, string? role, TextReader input, TextWriter output, TextWriter error,
        bool interactive, TimeProvider? time = null)
    {
        // The pattern matches exactly two arguments, "add" and the name; role and storage arrive
        // as parameters of their own.
        if (args is not ["add", var name] || string.IsNullOrWhiteSpace(storage))
        {
            await error.WriteLineAsync(USAGE).ConfigureAwait(false);
            return 2;
        }
        // An empty variable counts as unset and falls through to the input.
        var password = Environment.GetEnvironmentVariable(PASSWORD_VARIABLE) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : ReadPassword(input, output, interactive);
        if (password is null)
        {
            await error.WriteLineAsync("velmo-server: no password given (set " + PASSWORD_VARIABLE + " or write it to standard input)").ConfigureAwait(false);
            return 2;
        }
        // The cast gives access to Database, which the console's store shares; a setting that
        // opened another kind of store would throw here.
        var liveOps = (SqlLiveOpsStore)LiveOpsStorage.Open(StorageSetting.Parse(storage), 2);
        await using (liveOps.ConfigureAwait(false))
        {
            await liveOps.InitializeAsync().ConfigureAwait(false);
            var store = new ConsoleStore(liveOps.Database);
            await store.InitializeAsync().ConfigureAwait(false);
            var clock = time ?? TimeProvider.System;
            try
            {
                // Nobody is signed in at this point, so a made-up admin stands as the one who
                // acts. Without a role the new operator becomes an admin.
                await new OperatorService(store, new AuditService(store, clock), clock).AddAsync(name, role ?? ConsoleRoles.ADMIN, password,
                    new ConsoleOperator(NAME, ConsoleRoles.ADMIN), CancellationToken.None)
                    .ConfigureAwait(false);
            }
            catch (RefusedException e)
            {
                // Only a refusal becomes a short message; other exceptions go on to the caller.
                await error.WriteLineAsync("velmo-server: " + e.Message).ConfigureAwait(false);
                return 1;
            }
        }
        await output.WriteLineAsync($"velmo-server: operator {name} ({role ?? ConsoleRoles.ADMIN}) added").ConfigureAwait(false);
        return 0;
    }

    // From a terminal the password is typed twice without echo; from a pipe it is the first line.
    private static string? ReadPassword(TextReader input, TextWriter output, bool interactive)
    {
        if (!interactive)
        {
            // An empty first line and the end of the input both count as no password.
            return input.ReadLine() is { Length: > 0 } line ? line : null;
        }
        var first = ReadHidden(output, "Password: ");
        var second = ReadHidden(output, "Again: ");
        // Null makes RunAsync end with 2, so a typing error adds nobody.
        if (first != second)
        {
            output.WriteLine("The two passwords differ.");
            return null;
        }
        return first.Length > 0 ? first : null;
    }

    private static string ReadHidden(TextWriter output, string prompt)
    {
        output.Write(prompt);
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            // Intercepting the key keeps it from being echoed to the terminal.
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                output.WriteLine();
                return typed.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty entry would otherwise set a negative length, which throws.
                typed.Length = Math.Max(0, typed.Length - 1);
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Arrow and function keys carry the character 0, a control character, so they add
                // nothing to the password.
                typed.Append(key.KeyChar);
            }
        }
    }
}
