/*
 * Signs an operator in: the posted name and password are checked by the operator service, the
 * result becomes the principal of the console's cookie, and the browser goes on to Next or the
 * player list. A refusal renders the form again with its message and status.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class SignInModel(ConsoleServices console) : PageModel
{
    /// <summary>
    /// Followed only as a path under /console/: "/console/dashboard" is kept, "/elsewhere" gives
    /// way to the player list.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public string? Next { get; set; }

    [BindProperty]
    public string? Name { get; set; }

    public string? Error { get; private set; }

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync([FromForm] string? password)
    {
        try
        {
            var signedIn = await console.Operators.SignInAsync(Name, password, CancellationToken.None).ConfigureAwait(false);
            await HttpContext.SignInAsync(ConsoleAuth.COOKIE_SCHEME, ConsoleAuth.Principal(signedIn)).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
            return Page();
        }
        // Only a page of the console itself: never an address elsewhere.
        return Redirect(Next is { Length: > 1 } next && next.StartsWith("/console/", StringComparison.Ordinal) && !next.StartsWith("/console//", StringComparison.Ordinal)
            && !next.Contains('\\', StringComparison.Ordinal) ? next : "/console/players");
    }
}
