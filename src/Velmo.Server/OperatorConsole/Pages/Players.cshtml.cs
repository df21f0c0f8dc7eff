/*
 * Searches players by id prefix and creation date through the query string, or by a device secret
 * posted in a form. The GET fills Found with one page of results, and PageLink builds the address
 * of another with the same filters. The device search redirects when it finds its player and
 * otherwise renders the page with an error.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class PlayersModel(ConsoleServices console) : ConsolePage(console)
{
    [BindProperty(SupportsGet = true)]
    public string? PlayerId { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? CreatedFrom { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? CreatedTo { get; set; }

    [BindProperty(SupportsGet = true, Name = "page")]
    public int PageNumber { get; set; } = 1;

    public PlayerPage? Found { get; private set; }

    public async Task OnGetAsync(CancellationToken cancellationToken)
    {
        try
        {
            Found = await Console.Players.SearchAsync(PlayerId, null, CreatedFrom, CreatedTo, PageNumber, cancellationToken).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
        }
    }

    /// <summary>A device's secret is sent in a form, never in an address; its player's page opens when it is known.</summary>
    public async Task<IActionResult> OnPostDeviceAsync([FromForm] string? device, CancellationToken cancellationToken)
    {
        try
        {
            // An empty secret is refused here, since the service would take it as no device filter
            // and search all players.
            var found = await Console.Players.SearchAsync(null, device is { Length: > 0 } ? device : throw new RefusedException(Refusal.Invalid, "Enter a device secret"),
                null, null, 1, cancellationToken).ConfigureAwait(false);
            // Matches a list of exactly one player; an empty result falls through to the message
            // below, with the status left at 200.
            if (found.Players is [var player])
            {
                return Redirect("/console/players/" + Uri.EscapeDataString(player.PlayerId));
            }
            Error = "No player has that device secret";
            Found = found;
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
        }
        return Page();
    }

    public string PageLink(int page)
    {
        var query = new Dictionary<string, string?> { ["page"] = page.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // Filters left empty are omitted: page 2 with PlayerId ab gives
        // /console/players?page=2&playerId=ab, and AddQueryString escapes the values.
        if (!string.IsNullOrEmpty(PlayerId)) query["playerId"] = PlayerId;
        if (!string.IsNullOrEmpty(CreatedFrom)) query["createdFrom"] = CreatedFrom;
        if (!string.IsNullOrEmpty(CreatedTo)) query["createdTo"] = CreatedTo;
        return QueryHelpers.AddQueryString("/console/players", query);
    }
}
