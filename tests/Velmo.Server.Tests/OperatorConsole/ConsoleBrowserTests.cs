/*
 * Drives the operator console in a real headless Chromium against a live test server. One browser
 * is shared by the tests of the class, while each test gets its own temporary SQLite database,
 * three operators (admin, support, viewer) and a server. A test usually prepares a player straight
 * through the service, signs an operator in through the sign-in page, works the forms as a user
 * would, and checks both the page and the stored result. Reaching for the server or the browser is
 * also what skips a test when Chromium is absent, so that access has to come first.
 */
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.Tests.LiveOps;
using Velmo.Server.Tests.Support;

namespace Velmo.Server.Tests.OperatorConsole;

/// <summary>
/// Starts the system's Chromium (Debian's chromium package; VELMO_CHROMIUM names another) through Playwright, which
/// downloads nothing. Without a Chromium the tests that need one are skipped with a message saying so.
/// </summary>
public sealed class ChromiumFixture : IAsyncLifetime
{
    /// <summary>
    /// Tried in this order, and only when VELMO_CHROMIUM is unset or empty; the first path that
    /// exists wins.
    /// </summary>
    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/lib/chromium/chromium"];

    /// <summary>
    /// Kept only so that DisposeAsync can shut the Playwright driver down after the browser.
    /// </summary>
    private IPlaywright? _playwright;

    /// <summary>
    /// Null until InitializeAsync has launched Chromium, and still null afterwards when none was
    /// found; the tests take that null as the signal to skip.
    /// </summary>
    public IBrowser? Browser { get; private set; }

    /// <summary>
    /// The skip message. It is set only on the path that leaves Browser null.
    /// </summary>
    public string? Missing { get; private set; }

    public async ValueTask InitializeAsync()
    {
        // A named path replaces the candidates altogether. If VELMO_CHROMIUM points to a file that
        // does not exist, the check below ends in Missing, even when /usr/bin/chromium is
        // installed.
        var path = Environment.GetEnvironmentVariable("VELMO_CHROMIUM") is { Length: > 0 } named ? named : Candidates.FirstOrDefault(File.Exists);
        if (path is null || !File.Exists(path))
        {
            // Returning instead of throwing matters here: an exception in a fixture would fail
            // every test of the class rather than skip it.
            Missing = "no Chromium found (install Debian's chromium package, or set VELMO_CHROMIUM): the console's browser tests are skipped";
            return;
        }
        // The page's answers are outside work on a busy machine: waits get the suite's wall-clock budget, not seconds.
        Assertions.SetDefaultExpectTimeout((float)Velmo.Testing.Eventually.DefaultBudget.TotalMilliseconds);
        _playwright = await Playwright.CreateAsync();
        // The explicit path makes Playwright use the installed browser instead of looking for a
        // download of its own. Of the switches, --disable-dev-shm-usage moves Chromium's shared
        // memory files out of /dev/shm, which is often very small in containers.
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = path,
            Headless = true,
            // The machine may run as root in a container, where Chromium's sandbox cannot start.
            Args = ["--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu"],
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Both fields are null when no Chromium was found, so the clean-up has to accept that. The
        // browser goes first because it is controlled through the driver that _playwright owns.
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }
        _playwright?.Dispose();
    }
}

/// <summary>The console driven in a real headless Chromium, as an operator uses it; each page is photographed when VELMO_CONSOLE_SHOTS names a folder.</summary>
public sealed class ConsoleBrowserTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    /// <summary>
    /// Holds the database file of this one test. xUnit creates a new instance of the class for each
    /// test, so no players, operators or audit entries carry over between tests.
    /// </summary>
    private readonly TempDirectory _directory = new();
    /// <summary>
    /// Each signed-in operator adds a context here; DisposeAsync closes them, also when the test
    /// failed halfway.
    /// </summary>
    private readonly List<IBrowserContext> _contexts = [];
    /// <summary>
    /// Stays null when there is no Chromium; read it through Service, which turns that case into a
    /// skip.
    /// </summary>
    private LiveOpsTestServer? _service;

    // Every test begins with the server, so the skip without a Chromium comes before anything else.
    private LiveOpsTestServer Service => Browser is not null && _service is not null ? _service : throw new InvalidOperationException("no server");

    /// <summary>
    /// Scheme, host and port without the final slash, so that Root + "/console/players" has exactly
    /// one slash between the parts.
    /// </summary>
    private string Root => new Uri(Service.Server.BaseAddress, "/").ToString().TrimEnd('/');

    public async ValueTask InitializeAsync()
    {
        // No skip is raised here; the test body does that on its first use of Service or Browser.
        // Returning early only saves the work of a server nobody will use.
        if (chromium.Browser is null)
        {
            return;
        }
        var storage = "sqlite:" + _directory.File("velmo.db");
        // The operators are written to the database before the server starts on the same storage
        // string, so they exist by the first sign-in. A result other than 0 ends the test here,
        // not later as a puzzling failed sign-in.
        foreach (var (name, role) in new[] { (ConsoleApiContract.ADMIN, ConsoleRoles.ADMIN), (ConsoleApiContract.SUPPORT, ConsoleRoles.SUPPORT), (ConsoleApiContract.VIEWER, ConsoleRoles.VIEWER) })
        {
            Assert.Equal(0, await ConsoleApiContract.AddOperatorAsync(storage, name, role, ConsoleApiContract.PASSWORD));
        }
        _service = await LiveOpsTestServer.StartAsync(storage);
    }

    public async ValueTask DisposeAsync()
    {
        // Pages close before the server they talk to, since an open dashboard keeps polling it.
        // The directory goes last because the running server uses the database file inside it.
        foreach (var context in _contexts)
        {
            await context.DisposeAsync();
        }
        if (_service is not null)
        {
            await _service.DisposeAsync();
        }
        _directory.Dispose();
    }

    private IBrowser Browser
    {
        get
        {
            if (chromium.Browser is null)
            {
                // Assert.Skip ends the test by throwing, so the return below is reached only with
                // a browser.
                Assert.Skip(chromium.Missing ?? "no Chromium");
            }
            return chromium.Browser;
        }
    }

    private async Task<IPage> SignedInAsync(string name)
    {
        // A context has its own cookies, so two operators can be signed in at once in one test, as
        // the grant test does with support and admin.
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 } });
        // This covers actions and navigation, such as clicks and WaitForURLAsync. The Expect
        // assertions have a separate timeout, which the fixture sets.
        context.SetDefaultTimeout((float)Velmo.Testing.Eventually.DefaultBudget.TotalMilliseconds);
        // Registered before the sign-in steps, so that a failure in any of them still leaves the
        // context to be disposed.
        _contexts.Add(context);
        var page = await context.NewPageAsync();
        // GotoAsync follows redirects, so page.Url afterwards is where the browser ended up, not
        // the address asked for.
        await page.GotoAsync(Root + "/console/players");
        // A stranger lands on the sign-in, which comes back to the page asked for.
        Assert.Contains("/console/sign-in", page.Url, StringComparison.Ordinal);
        await ShotAsync(page, "sign-in");
        // The keyboard alone: the name field has the focus, Tab reaches the password, Enter signs in.
        await Assertions.Expect(page.GetByLabel("Name")).ToBeFocusedAsync();
        await page.Keyboard.TypeAsync(name);
        await page.Keyboard.PressAsync("Tab");
        // Typing goes to whatever has the focus, so each focus check has to pass before the next
        // text is typed.
        await Assertions.Expect(page.GetByLabel("Password")).ToBeFocusedAsync();
        await page.Keyboard.TypeAsync(ConsoleApiContract.PASSWORD);
        // Waits until the whole password is in the field, so that Enter does not submit a part of
        // it.
        await Assertions.Expect(page.GetByLabel("Password")).ToHaveValueAsync(ConsoleApiContract.PASSWORD);
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync(new Regex("/console/players$"));
        // The role shown must fit the operator. Any name other than ADMIN or SUPPORT is expected
        // to be a viewer, so a new operator with another role needs an arm of its own.
        await Assertions.Expect(page.GetByTestId("role")).ToHaveTextAsync(name switch
        {
            ConsoleApiContract.ADMIN => ConsoleRoles.ADMIN,
            ConsoleApiContract.SUPPORT => ConsoleRoles.SUPPORT,
            _ => ConsoleRoles.VIEWER,
        });
        return page;
    }

    /// <summary>
    /// Does nothing unless the variable names a folder. A later picture with the same name replaces
    /// the earlier one, so "sign-in" shows the most recent sign-in.
    /// </summary>
    private static async Task ShotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("VELMO_CONSOLE_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }

    /// <summary>
    /// Creates a player with 12 energy and returns only the id. Tests that also need the player's
    /// token, such as the refund and ban tests, open the session themselves.
    /// </summary>
    private async Task<string> NewPlayerAsync()
    {
        var session = await Service.SessionAsync();
        await Service.AddAsync(session.GetProperty("Token").GetString()!, "energy", 12);
        return session.GetProperty("PlayerId").GetString()!;
    }

    [Fact]
    public async Task Support_signs_in_finds_a_player_grants_with_a_reason_and_sees_it_in_the_ledger()
    {
        var player = await NewPlayerAsync();
        // A second player, whose id is not needed: with two in the database, finding one row shows
        // that the search narrows the list.
        await NewPlayerAsync();
        var page = await SignedInAsync(ConsoleApiContract.SUPPORT);
        await ShotAsync(page, "players");

        // Searches by the first 12 characters of the id, which exercises the prefix search and
        // needs an id at least that long.
        await page.GetByLabel("Player id (or its start)").FillAsync(player[..12]);
        await page.GetByLabel("Player id (or its start)").PressAsync("Enter");
        var rows = page.GetByRole(AriaRole.Table, new() { Name = "Players found" }).Locator("tbody tr");
        await Assertions.Expect(rows).ToHaveCountAsync(1);
        await rows.First.GetByRole(AriaRole.Link).ClickAsync();
        await page.WaitForURLAsync(new Regex("/console/players/" + player + "$"));
        await Assertions.Expect(page.GetByTestId("energy")).ToHaveTextAsync("12");

        // GetByLabel matches parts of labels by default; Exact keeps "Item" from also matching a
        // longer label that contains the word.
        await page.GetByLabel("Item", new() { Exact = true }).SelectOptionAsync("coins");
        await page.GetByLabel("Amount (negative takes)").FillAsync("250");
        // Without a reason the browser will not send the form.
        await page.GetByRole(AriaRole.Button, new() { Name = "Apply" }).ClickAsync();
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync("0");
        // The blocked submit left the page as it was, so the item and the amount of 250 are still
        // filled in and only the reason is missing.
        await page.GetByLabel("Reason (required, kept in the audit log)").FillAsync("Lost purchase, ticket 1207");
        await page.GetByRole(AriaRole.Button, new() { Name = "Apply" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("Granted 250 coins");
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync("250");
        // A locator is a query that runs anew at each use, not a fixed list of rows. The same
        // variable therefore serves below for the filtered ledger too.
        var ledger = page.GetByRole(AriaRole.Table, new() { Name = "Ledger entries" }).Locator("tbody tr");
        // The newest entry is expected on top, and its source names the operator who made the
        // grant.
        await Assertions.Expect(ledger.First).ToContainTextAsync("console:" + ConsoleApiContract.SUPPORT);
        await Assertions.Expect(ledger.First).ToContainTextAsync("+250");
        await ShotAsync(page, "player");

        // A data-access request: the export downloads one JSON file with the grant in its ledger.
        await page.GetByLabel("Reason for the export (a data-access request, a ticket)").FillAsync("data-access request 31");
        // The wait for the download is set up before the click, so a quick download cannot be
        // missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.GetByRole(AriaRole.Button, new() { Name = "Export all data (JSON)" }).ClickAsync());
        Assert.Equal($"player-{player}.json", download.SuggestedFilename);
        var exported = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(await download.PathAsync())).RootElement;
        Assert.Contains(exported.GetProperty("Ledger").EnumerateArray(), e => e.GetProperty("Delta").GetInt64() == 250);

        // Neither the 12 energy nor the 250 coins are expected under the source "client", so this
        // filter has to empty the table.
        await page.GetByLabel("Reason or source").SelectOptionAsync("client");
        await page.GetByRole(AriaRole.Button, new() { Name = "Filter" }).ClickAsync();
        await Assertions.Expect(ledger).ToHaveCountAsync(0);

        var admin = await SignedInAsync(ConsoleApiContract.ADMIN);
        await admin.GotoAsync(Root + "/console/audit");
        var audit = admin.GetByRole(AriaRole.Table, new() { Name = "Audit entries" }).Locator("tbody tr");
        // Newest first: the export came after the grant, so it is row 0 and the grant is row 1.
        // Another audited action added between them would shift these positions.
        await Assertions.Expect(audit.First).ToContainTextAsync("data-access request 31");
        await Assertions.Expect(audit.Nth(1)).ToContainTextAsync("Lost purchase, ticket 1207");
        await Assertions.Expect(audit.Nth(1)).ToContainTextAsync("player.grant");
        await ShotAsync(admin, "audit");
        await admin.GotoAsync(Root + "/console/players/" + player);
        await Assertions.Expect(admin.GetByRole(AriaRole.Button, new() { Name = "Reset progress" })).ToBeVisibleAsync();
        await ShotAsync(admin, "player-admin");

        await admin.GetByRole(AriaRole.Link, new() { Name = "Operators" }).ClickAsync();
        await admin.GetByLabel("Name (a-z, 0-9, . - _)").FillAsync("newbie");
        await admin.GetByLabel("Role", new() { Exact = true }).SelectOptionAsync(ConsoleRoles.VIEWER);
        // 17 characters, so it meets the minimum of 12 that the label states.
        await admin.GetByLabel("Password (12 or more characters)").FillAsync("newbie-password-1");
        await admin.GetByRole(AriaRole.Button, new() { Name = "Add" }).ClickAsync();
        await Assertions.Expect(admin.GetByRole(AriaRole.Status)).ToContainTextAsync("Operator newbie (viewer) added");
        await Assertions.Expect(admin.GetByRole(AriaRole.Table, new() { Name = "Operators" })).ToContainTextAsync("newbie");
        await ShotAsync(admin, "operators");
    }

    [Fact]
    public async Task Support_refunds_a_paid_order_and_its_coins_are_taken_back()
    {
        var session = await Service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        var token = session.GetProperty("Token").GetString()!;
        var order = await ConsoleApiContract.CompletedOrderAsync(Service, token, player);
        // The amount is read from the service after the purchase and not written as a constant, so
        // the checks below hold whatever number of coins the order delivers.
        var coins = await Service.AmountAsync(token, "coins");
        var page = await SignedInAsync(ConsoleApiContract.SUPPORT);
        await page.GotoAsync(Root + "/console/players/" + player);
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The form's accessible name contains the order id, which ties the refund to this order if
        // the page lists several.
        var form = page.GetByRole(AriaRole.Form, new() { Name = "Refund order " + order });
        await form.GetByLabel("Reason").FillAsync("chargeback, ticket 4410");
        await ShotAsync(page, "player-refund");
        await form.GetByRole(AriaRole.Button, new() { Name = "Refund" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync($"Order {order} refunded; taken back: {coins} coins");
        // The player's whole balance came to the value in coins, so taking that amount back leaves
        // exactly 0.
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync("0");
        // This table is found by its "Store item" text, then the row by the order id.
        var row = page.GetByRole(AriaRole.Table).Filter(new() { HasText = "Store item" }).Locator("tbody tr").Filter(new() { HasText = order });
        await Assertions.Expect(row).ToContainTextAsync("Refunded");
        // A refunded order offers no second refund.
        await Assertions.Expect(page.GetByRole(AriaRole.Form, new() { Name = "Refund order " + order })).ToHaveCountAsync(0);
        var ledger = page.GetByRole(AriaRole.Table, new() { Name = "Ledger entries" }).Locator("tbody tr");
        await Assertions.Expect(ledger.First).ToContainTextAsync("-" + coins);
        await ShotAsync(page, "player-refunded");
    }

    [Fact]
    public async Task Support_bans_a_player_the_game_backend_refuses_their_token_and_an_unban_lets_them_back()
    {
        var session = await Service.SessionAsync();
        var player = session.GetProperty("PlayerId").GetString()!;
        // A client that carries the player's token, made before the ban. The same client is used
        // after the ban and after the unban, so the different answers come from the ban and not
        // from a new session.
        using var backend = await ConsoleApiContract.BackendAsync(Service, session.GetProperty("Token").GetString()!);
        var page = await SignedInAsync(ConsoleApiContract.SUPPORT);
        await page.GotoAsync(Root + "/console/players/" + player);
        var ban = page.GetByRole(AriaRole.Form, new() { Name = "Ban" });
        await ban.GetByLabel("Reason for the ban").FillAsync("bot farming, ticket 990");
        await ban.GetByRole(AriaRole.Button, new() { Name = "Ban the player" }).ClickAsync();
        // The status message must be awaited before the backend is asked: the plain request below
        // is sent once and does not retry as Expect does.
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("The player is banned");
        await Assertions.Expect(page.GetByTestId("banned")).ToBeVisibleAsync();
        await ShotAsync(page, "player-banned");

        using (var refused = await backend.GetAsync("game/GetUserResources"))
        {
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Contains("AccountSuspended", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        var unban = page.GetByRole(AriaRole.Form, new() { Name = "Unban" });
        await unban.GetByLabel("Reason for the unban").FillAsync("appeal upheld");
        await unban.GetByRole(AriaRole.Button, new() { Name = "Lift the ban" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("The ban is lifted");
        await Assertions.Expect(page.GetByTestId("banned")).ToHaveCountAsync(0);
        using var allowed = await backend.GetAsync("game/GetUserResources");
        Assert.Equal(System.Net.HttpStatusCode.OK, allowed.StatusCode);
    }

    [Fact]
    public async Task An_admin_erases_a_player_with_the_confirmation_and_the_player_is_gone()
    {
        var player = await NewPlayerAsync();
        var page = await SignedInAsync(ConsoleApiContract.ADMIN);
        await page.GotoAsync(Root + "/console/players/" + player);
        var erase = page.GetByRole(AriaRole.Form, new() { Name = "Erase" });
        await erase.GetByLabel("Reason for the erasure (the request, a ticket)").FillAsync("erasure request 5");
        await ShotAsync(page, "player-admin-actions");
        // Ticks the confirmation that goes with the erasure, before the button is pressed.
        await erase.GetByRole(AriaRole.Checkbox).CheckAsync();
        await erase.GetByRole(AriaRole.Button, new() { Name = "Erase the player" }).ClickAsync();
        // A successful erasure leads back to the player list, since the player's own page has
        // nothing left to show; opening that page again must give an alert.
        await page.WaitForURLAsync(new Regex("/console/players$"));
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync($"Player {player} was erased");
        await ShotAsync(page, "players-erased");
        await page.GotoAsync(Root + "/console/players/" + player);
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("No such player");
    }

    [Fact]
    public async Task A_viewer_sees_the_dashboard_with_this_instance_and_its_charts_refreshed_live()
    {
        var page = await SignedInAsync(ConsoleApiContract.VIEWER);
        // Collects script exceptions and console errors from here on. The handlers are attached
        // before the dashboard opens, so errors during its loading count too; the list is checked
        // at the very end.
        var failures = new List<string>();
        page.PageError += (_, error) => failures.Add(error);
        page.Console += (_, message) =>
        {
            if (message.Type == "error")
            {
                failures.Add(message.Text);
            }
        };
        await page.GetByRole(AriaRole.Link, new() { Name = "Dashboard" }).ClickAsync();
        await page.WaitForURLAsync(new Regex("/console/dashboard$"));
        var console = Service.Server.Console;
        // Picks the row by this server's instance id and not by its position in the table.
        var row = page.Locator($"#instances tr[data-instance=\"{console.MetricsWriter.Instance}\"]");
        await Assertions.Expect(row).ToContainTextAsync("Running");
        await Assertions.Expect(page.Locator("#chart-rps canvas")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("#chart-latency canvas")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("#stat-database")).ToContainTextAsync("OK");

        // New figures reach the open page by its polling: 200 requests, 4 of them failed, written by the instance.
        for (var i = 0; i < 200; i++)
        {
            // Latencies run from 5 to 44 (i % 40 is 0 to 39). Errors fall on i = 0, 50, 100 and
            // 150, so these calls alone make 4 / 200 = 2 % failed.
            console.Metrics.Record(5 + i % 40, error: i % 50 == 0);
        }
        await console.MetricsWriter.FlushAsync(CancellationToken.None);
        // Nth counts from 0, so this is the sixth cell, the error rate. Only a change from zero is
        // required, which leaves room for other requests in the figure. The page is not reloaded,
        // so the new value has to come from polling.
        await Assertions.Expect(row.Locator("td").Nth(5)).Not.ToHaveTextAsync("0.00 %");
        await Assertions.Expect(page.GetByTestId("live")).ToContainTextAsync("Live");
        // The keyboard reaches the pause button, which stops the polling.
        await page.Locator("#pause").FocusAsync();
        await page.Keyboard.PressAsync("Enter");
        await Assertions.Expect(page.GetByTestId("live")).ToHaveTextAsync("Paused");
        // The focus is still on the button, so a second Enter resumes the polling.
        await page.Keyboard.PressAsync("Enter");
        await Assertions.Expect(page.GetByTestId("live")).ToContainTextAsync("Live");
        await ShotAsync(page, "dashboard");
        Assert.Empty(failures);
    }

    [Fact]
    public async Task A_viewer_sees_no_change_form_and_a_forged_change_is_refused()
    {
        var player = await NewPlayerAsync();
        var page = await SignedInAsync(ConsoleApiContract.VIEWER);
        await page.GotoAsync(Root + "/console/players/" + player);
        // First is needed because an Expect on a locator that matches several elements fails.
        await Assertions.Expect(page.GetByText("reads only").First).ToBeVisibleAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Button, new() { Name = "Apply" })).ToHaveCountAsync(0);
        await ShotAsync(page, "player-viewer");
        // The form a support operator would send, with the viewer's own valid CSRF token: the server refuses it.
        var status = await page.EvaluateAsync<int>("""
            async () => {
              const token = document.querySelector('input[name="__csrf"]').value;
              const body = new URLSearchParams({ __csrf: token, itemId: 'coins', amount: '500', reason: 'forged' });
              const response = await fetch(location.pathname + '?handler=Change', { method: 'POST', body });
              return response.status;
            }
            """);
        // 403 is the refusal for the role, since the token was valid. A missing token gives 400,
        // as the next test shows.
        Assert.Equal(403, status);
        // The balance on the open page dates from before the forged request, so it is loaded again
        // to see what was stored.
        await page.ReloadAsync();
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync("0");
        await Assertions.Expect(page.GetByRole(AriaRole.Link, new() { Name = "Audit log" })).ToHaveCountAsync(0);
        // The missing link alone proves little, so the audit page is also opened by its address.
        await page.GotoAsync(Root + "/console/audit");
        await Assertions.Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Not allowed" })).ToBeVisibleAsync();
    }

    [Fact]
    public async Task A_change_without_its_csrf_token_is_refused()
    {
        var player = await NewPlayerAsync();
        var page = await SignedInAsync(ConsoleApiContract.SUPPORT);
        await page.GotoAsync(Root + "/console/players/" + player);
        // The form as a forged page would send it: the session cookie goes along, the token does not.
        await page.EvaluateAsync("() => document.querySelectorAll('form[aria-label=\"Grant or take\"] input[name=\"__csrf\"]').forEach(e => e.remove())");
        await page.GetByLabel("Amount (negative takes)").FillAsync("500");
        await page.GetByLabel("Reason (required, kept in the audit log)").FillAsync("no token");
        // Listens before the click and takes only a POST, so that page or script loads are not
        // mistaken for the form's answer.
        var response = await page.RunAndWaitForResponseAsync(
            () => page.GetByRole(AriaRole.Button, new() { Name = "Apply" }).ClickAsync(),
            r => r.Request.Method == "POST");
        Assert.Equal(400, response.Status);
        // The refused POST has replaced the page, so the player is opened again to check that no
        // coins arrived.
        await page.GotoAsync(Root + "/console/players/" + player);
        await Assertions.Expect(page.GetByTestId("coins")).ToHaveTextAsync("0");
    }
}
