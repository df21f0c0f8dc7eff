/*
 * Ends the console session by clearing its cookie on POST only; a GET merely redirects to the
 * player list, so following a link signs nobody out.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class SignOutModel : PageModel
{
    public IActionResult OnGet() => Redirect("/console/players");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleAuth.COOKIE_SCHEME).ConfigureAwait(false);
        return Redirect("/console/sign-in");
    }
}
