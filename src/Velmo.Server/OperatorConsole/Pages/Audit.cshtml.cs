/*
 * Shows admins the audit log one page at a time, filtered by the query's target and continued from
 * the entry id in Before; a refused query becomes the page's error and status.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Pages;

[Authorize(Policy = ConsoleRoles.ADMIN_POLICY)]
internal sealed class AuditModel(ConsoleServices console) : ConsolePage(console)
{
    [BindProperty(SupportsGet = true)]
    public string? Target { get; set; }

    /// <summary>
    /// Null starts at the newest entry; zero or less is refused with a message.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public long? Before { get; set; }

    public IReadOnlyList<AuditRow> Entries { get; private set; } = [];

    public async Task OnGetAsync(CancellationToken cancellationToken)
    {
        try
        {
            Entries = await Console.Audit.ReadAsync(Target?.Trim(), Before, cancellationToken).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
        }
    }
}
