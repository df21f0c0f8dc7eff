namespace Velmo.Server.OperatorConsole.Services;

/// <summary>
/// The console's roles: a viewer reads, support also changes players (grants, takes), an admin also reads the
/// audit log and manages operators. The names are stored with each operator and carried in the session.
/// </summary>
public static class ConsoleRoles
{
    public const string VIEWER = "viewer";
    public const string SUPPORT = "support";
    public const string ADMIN = "admin";

    /// <summary>The authorization policies every console route names one of.</summary>
    public const string READ_POLICY = "console-read";
    public const string CHANGE_POLICY = "console-change";
    public const string ADMIN_POLICY = "console-admin";

    public static readonly IReadOnlyList<string> All = [VIEWER, SUPPORT, ADMIN];

    public static bool IsRole(string? role) => role is VIEWER or SUPPORT or ADMIN;

    public static bool MayChange(string role) => role is SUPPORT or ADMIN;
}
