/*
 * Holds no content: a GET is redirected straight to the dashboard.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class IndexModel : PageModel
{
    public IActionResult OnGet() => Redirect("/console/dashboard");
}
