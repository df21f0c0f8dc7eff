/*
 * Shows one player's profile, orders and filtered ledger, and posts the operator's changes to that
 * player. Each POST handler checks the role first and calls the player service, which validates
 * the input and writes the audit entry. A change then sets Done and redirects, so that a reload
 * repeats nothing; Done is TempData and so outlives the redirect. The export answers a file
 * instead. A refusal comes back through ShowAsync, which reloads the player and renders the page
 * with the refusal's message and status.
 */
using Microsoft.AspNetCore.Mvc;
using Velmo.Server.LiveOps.Storage;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole.Pages;

internal sealed class PlayerModel(ConsoleServices console) : ConsolePage(console)
{
    [BindProperty(SupportsGet = true)]
    public string PlayerId { get; set; } = "";

    [BindProperty(SupportsGet = true)]
    public string? Reason { get; set; }

    /// <summary>
    /// Both ends count as whole UTC days, so the same yyyy-MM-dd in From and To gives that one
    /// day's entries.
    /// </summary>
    [BindProperty(SupportsGet = true)]
    public string? From { get; set; }

    [BindProperty(SupportsGet = true)]
    public string? To { get; set; }

    /// <summary>
    /// Stays null when the id is refused or names no player.
    /// </summary>
    public PlayerView? View { get; private set; }

    public IReadOnlyList<LedgerRow> Ledger { get; private set; } = [];

    public IReadOnlyList<string> Reasons { get; private set; } = [];

    public IReadOnlyList<string> Items => Console.Players.Items;

    /// <summary>
    /// Zero both when no player is loaded and when the inventory lacks the item, since
    /// FirstOrDefault then yields an empty pair.
    /// </summary>
    public long Amount(string itemId) => View?.Profile.Inventory.FirstOrDefault(i => i.Key == itemId).Value ?? 0;

    public async Task OnGetAsync(CancellationToken cancellationToken)
    {
        try
        {
            // The player comes first: a malformed filter date is refused only at the ledger call,
            // by which time the profile and reasons are set and can be shown beside the error.
            View = await Console.Players.GetAsync(PlayerId, cancellationToken).ConfigureAwait(false);
            Reasons = ["client", "operator", "purchase", "order", "credit", .. await Console.Players.LedgerReasonsAsync(PlayerId, cancellationToken).ConfigureAwait(false)];
            // Stored reasons may repeat the fixed ones; Distinct keeps the first of each, so the
            // fixed five stay in front.
            Reasons = [.. Reasons.Distinct(StringComparer.Ordinal)];
            Ledger = await Console.Players.LedgerAsync(PlayerId, Reason, From, To, cancellationToken).ConfigureAwait(false);
        }
        catch (RefusedException e)
        {
            Error = e.Message;
            Response.StatusCode = e.Status;
        }
    }

    public async Task<IActionResult> OnPostExportAsync([FromForm] string? reason)
    {
        // Forbid hands a viewer to the authentication scheme's access-denied handling; the
        // service's own role check would come back as a refusal on this page.
        if (!MayChange)
        {
            return Forbid();
        }
        try
        {
            var export = await Console.Players.ExportAsync(Operator, PlayerId, reason, CancellationToken.None).ConfigureAwait(false);
            return File(ConsoleApiEndpoints.ExportBytes(export), "application/json", $"player-{export.View.PlayerId}.json");
        }
        catch (RefusedException e)
        {
            return await ShowAsync(e).ConfigureAwait(false);
        }
    }

    public async Task<IActionResult> OnPostRefundAsync([FromForm] string? orderId, [FromForm] string? reason)
    {
        if (!MayChange)
        {
            return Forbid();
        }
        try
        {
            // CancellationToken.None lets a refund that has begun run to its end even if the
            // browser disconnects.
            var taken = await Console.Players.RefundAsync(Operator, PlayerId, orderId, reason, CancellationToken.None).ConfigureAwait(false);
            // Deltas are negative, so an item with Delta -5 reads as "5" followed by its id.
            Done = $"Order {orderId} refunded; " + (taken.Count == 0 ? "it had granted nothing to take back." :
                "taken back: " + string.Join(", ", taken.Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{-t.Delta} {t.ItemId}"))) + ".");
            return Redirect("/console/players/" + Uri.EscapeDataString(PlayerId));
        }
        catch (RefusedException e)
        {
            return await ShowAsync(e).ConfigureAwait(false);
        }
    }

    public Task<IActionResult> OnPostBanAsync([FromForm] string? reason) => SetBannedAsync(true, reason);

    public Task<IActionResult> OnPostUnbanAsync([FromForm] string? reason) => SetBannedAsync(false, reason);

    private async Task<IActionResult> SetBannedAsync(bool banned, string? reason)
    {
        if (!MayChange)
        {
            return Forbid();
        }
        try
        {
            await Console.Players.SetBannedAsync(Operator, PlayerId, banned, reason, CancellationToken.None).ConfigureAwait(false);
            Done = banned ? "The player is banned: sign-in and the game backend refuse them." : "The ban is lifted.";
            return Redirect("/console/players/" + Uri.EscapeDataString(PlayerId));
        }
        catch (RefusedException e)
        {
            return await ShowAsync(e).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Goes to the player list afterwards, because the erased player's own page would answer that
    /// no such player exists.
    /// </summary>
    public Task<IActionResult> OnPostEraseAsync([FromForm] string? reason, [FromForm] string? confirm) =>
        ConfirmedAdminActionAsync(confirm, "erasure", () => Console.Players.EraseAsync(Operator, PlayerId, reason, CancellationToken.None),
            $"Player {PlayerId} was erased; the audit log keeps who did it and why.", "/console/players");

    public Task<IActionResult> OnPostResetAsync([FromForm] string? reason, [FromForm] string? confirm) =>
        ConfirmedAdminActionAsync(confirm, "reset", () => Console.Players.ResetAsync(Operator, PlayerId, reason, CancellationToken.None),
            "The player's progress was reset.", "/console/players/" + Uri.EscapeDataString(PlayerId));

    // An admin's action that also needs its confirmation box ticked.
    private async Task<IActionResult> ConfirmedAdminActionAsync(string? confirm, string what, Func<Task> act, string done, string then)
    {
        if (Operator.Role != ConsoleRoles.ADMIN)
        {
            return Forbid();
        }
        try
        {
            // Thrown inside the try so that an unticked box takes the same path as a refusal by
            // the service, before act has run and anything is changed.
            if (confirm != "yes")
            {
                throw new RefusedException(Refusal.Invalid, $"Tick the box to confirm the {what}");
            }
            await act().ConfigureAwait(false);
            Done = done;
            return Redirect(then);
        }
        catch (RefusedException e)
        {
            return await ShowAsync(e).ConfigureAwait(false);
        }
    }

    // A refused action shows the page again with the refusal's message and status.
    private async Task<IActionResult> ShowAsync(RefusedException e)
    {
        // Loading comes first because OnGetAsync sets Error and the status itself when it is
        // refused; the action's refusal is then written over both.
        await OnGetAsync(CancellationToken.None).ConfigureAwait(false);
        Error = e.Message;
        Response.StatusCode = e.Status;
        return Page();
    }

    public async Task<IActionResult> OnPostChangeAsync([FromForm] string? itemId, [FromForm] int amount, [FromForm] string? reason)
    {
        if (!MayChange)
        {
            return Forbid();
        }
        try
        {
            var profile = await Console.Players.ChangeItemAsync(Operator, PlayerId, itemId, amount, reason, null, CancellationToken.None).ConfigureAwait(false);
            var held = profile.Inventory.FirstOrDefault(i => i.Key == itemId).Value;
            // The sign picks the verb and is dropped from the number: -3 gives "Took 3", 3 gives
            // "Granted 3".
            Done = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(amount > 0 ? "Granted" : "Took")} {Math.Abs(amount)} {itemId}; the player holds {held}.");
            return Redirect("/console/players/" + Uri.EscapeDataString(PlayerId));
        }
        catch (RefusedException e)
        {
            return await ShowAsync(e).ConfigureAwait(false);
        }
    }
}
