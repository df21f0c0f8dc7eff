/*
 * Renders the denial page under status 403 rather than the default 200.
 */
namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class DeniedModel(ConsoleServices console) : ConsolePage(console)
{
    public void OnGet() => Response.StatusCode = StatusCodes.Status403Forbidden;
}
