/*
 * Pins how BackendManager.ParseErrorKind turns the message of a failed request into an
 * ExceptionType. Anything it cannot read as a single kind gives None instead of an exception.
 */
using Velmo.Backend;
using Velmo.Base;

namespace Velmo.Game.Tests.Backend;

public sealed class ErrorKindTests
{
    /// <summary>
    /// Names must match in case, and numbers work quoted or bare: "65537" gives UserNotExists. A
    /// number without a named kind, such as 42, is kept as it is, while 99999999999, too big for 32
    /// bits, gives None. A comma-separated list of names is refused. In the HTML row the first
    /// brace opens a style rule, which is not JSON.
    /// </summary>
    [Theory]
    [InlineData("HTTP 404 Not Found\n{\"Message\":\"UserNotExists\"}", ExceptionType.UserNotExists)]
    [InlineData("HTTP 500\n{\"Message\":\"65537\"}", ExceptionType.UserNotExists)]
    [InlineData("HTTP 500\n{\"Message\":131073}", ExceptionType.CityNotExists)]
    [InlineData("HTTP 500\n{\"Other\":1,\"Message\":\"UserDuplicateLogin\"}", ExceptionType.UserDuplicateLogin)]
    [InlineData("HTTP 500\n{\"Message\":\"42\"}", (ExceptionType)42)]
    [InlineData("HTTP 404\n{\"Message\":\"usernotexists\"}", ExceptionType.None)]
    [InlineData("HTTP 404\n{\"message\":\"UserNotExists\"}", ExceptionType.None)]
    [InlineData("HTTP 404\n{\"Message\":\"UserNotExists, CityErrors\"}", ExceptionType.None)]
    [InlineData("HTTP 404\n{\"Message\":\"\"}", ExceptionType.None)]
    [InlineData("HTTP 404\n{\"Message\":null}", ExceptionType.None)]
    [InlineData("HTTP 500\n{\"Message\":\"99999999999\"}", ExceptionType.None)]
    [InlineData("HTTP 401\n{}", ExceptionType.None)]
    [InlineData("Connection refused (127.0.0.1:5080)", ExceptionType.None)]
    [InlineData("HTTP 502 Bad Gateway\n<html><style>body{color:red}</style></html>", ExceptionType.None)]
    public void The_kind_is_the_Message_member_of_the_object_at_the_first_brace(string message, ExceptionType expected)
    {
        Assert.Equal(expected, BackendManager.ParseErrorKind(message));
    }
}
