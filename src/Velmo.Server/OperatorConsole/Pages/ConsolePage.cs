using Microsoft.AspNetCore.Mvc.RazorPages;
using Velmo.Server.OperatorConsole.Services;

namespace Velmo.Server.OperatorConsole.Pages;

/// <summary>What every console page has: the console's services and the operator signed in.</summary>
internal abstract class ConsolePage(ConsoleServices console) : PageModel
{
    protected ConsoleServices Console { get; } = console;

    public ConsoleOperator Operator => ConsoleAuth.Operator(User);

    public bool MayChange => ConsoleRoles.MayChange(Operator.Role);

    /// <summary>An error to show above the page's content (a refused request's message).</summary>
    public string? Error { get; protected set; }

    /// <summary>A confirmation to show above the page's content.</summary>
    [Microsoft.AspNetCore.Mvc.TempData]
    public string? Done { get; set; }

    public static string When(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
