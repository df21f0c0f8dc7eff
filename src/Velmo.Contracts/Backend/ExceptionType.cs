namespace Velmo.Base;

/// <summary>
/// The error kinds the backend names in its error bodies. Values come in blocks of 0x10000: a block's base value
/// names the group, the values after it its members.
/// </summary>
public enum ExceptionType
{
    None = 0,
    UsersErrors = 0x10000,
    UserNotExists = 0x10001,
    UserDuplicateLogin = 0x10002,

    /// <summary>The game's operators suspended the player's account: both services refuse it (HTTP 403).</summary>
    AccountSuspended = 0x10003,
    CityErrors = 0x20000,
    CityNotExists = 0x20001,
}
