/*
 * Lists the console's operator accounts for admins and adds new ones. A GET loads the list; a
 * successful POST redirects back to it, so a browser reload doesn't add the account again, while a
 * refused one renders the page in place with the service's message.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Mvc;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Pages;

[Authorize(Policy = ConsoleRoles.ADMIN_POLICY)]
internal sealed class OperatorsModel(ConsoleServices console) : ConsolePage(console)
{
    public IReadOnlyList<StoredOperator> Accounts { get; private set; } = [];

    public DateTimeOffset Now => Console.Time.GetUtcNow();

    public async Task OnGetAsync(CancellationToken cancellationToken) =>
        Accounts = await Console.Operators.ListAsync(cancellationToken).ConfigureAwait(false);

    public async Task<IActionResult> OnPostAsync([FromForm] string? name, [FromForm] string? role, [FromForm] string? password)
    {
        try
        {
            await Console.Operators.AddAsync(name ?? "", role ?? "", password ?? "", Operator, CancellationToken.None).ConfigureAwait(false);
            Done = $"Operator {name} ({role}) added.";
            return Redirect("/console/operators");
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
            // Page() renders this same model without running the GET handler, so the list has to
            // be loaded here or it would show empty.
            await OnGetAsync(CancellationToken.None).ConfigureAwait(false);
            return Page();
        }
    }
}
