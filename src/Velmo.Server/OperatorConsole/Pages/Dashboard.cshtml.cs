using System.Text.Json;

namespace Velmo.Server.OperatorConsole.Pages;

/// <summary>The dashboard: its figures are drawn by the page's script from the same JSON the API answers, then polled.</summary>
internal sealed class DashboardModel(ConsoleServices console) : ConsolePage(console)
{
    /// <summary>The first figures, as the API's JSON, so the page shows them before its first poll.</summary>
    public string Figures { get; private set; } = "null";

    public async Task OnGetAsync(CancellationToken cancellationToken)
    {
        var view = await Console.Dashboard.ReadAsync(cancellationToken).ConfigureAwait(false);
        Figures = JsonSerializer.Serialize(ConsoleApiEndpoints.DashboardRecord(view), ConsoleJson.Default.DashboardResponse);
    }
}
