using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.Extensions.Options;
using Velmo.Server.Api;
using Velmo.Server.OperatorConsole.Services;
using Velmo.Server.Services;

namespace Velmo.Server.OperatorConsole;

/// <summary>
/// Who a console request is: the session cookie of a signed-in operator, or the operator key as a bearer token (for
/// scripts, acting as the "operator-key" operator with the support role). The cookie is HttpOnly, SameSite=Strict,
/// scoped to /console/ and Secure over TLS (always, when the server sits behind a TLS proxy and says so).
/// </summary>
internal static class ConsoleAuth
{
    public const string COOKIE_SCHEME = "VelmoConsole";
    public const string KEY_SCHEME = "VelmoOperatorKey";
    private const string EITHER_SCHEME = "VelmoConsoleEither";
    public const string COOKIE_NAME = "velmo_console";
    public const string CSRF_COOKIE_NAME = "velmo_console_csrf";
    public const string CSRF_HEADER = "X-CSRF-TOKEN";
    public const string PATH = "/console";
    private const string API_PATH = "/console/api";
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);

    public static void AddServices(IServiceCollection services, string? operatorKey)
    {
        // Secure over TLS; behind a TLS proxy the console's requests count as HTTPS (see ConsoleSettings).
        const CookieSecurePolicy secure = CookieSecurePolicy.SameAsRequest;
        services.AddAuthentication(EITHER_SCHEME)
            .AddPolicyScheme(EITHER_SCHEME, null, policy => policy.ForwardDefaultSelector = context =>
                Bearer.Token(context) is not null && context.Request.Path.StartsWithSegments(API_PATH) ? KEY_SCHEME : COOKIE_SCHEME)
            .AddCookie(COOKIE_SCHEME, cookie =>
            {
                cookie.Cookie.Name = COOKIE_NAME;
                cookie.Cookie.Path = PATH;
                cookie.Cookie.HttpOnly = true;
                cookie.Cookie.SameSite = SameSiteMode.Strict;
                cookie.Cookie.SecurePolicy = secure;
                cookie.ExpireTimeSpan = SessionLifetime;
                cookie.SlidingExpiration = true;
                cookie.LoginPath = "/console/sign-in";
                cookie.AccessDeniedPath = "/console/denied";
                cookie.ReturnUrlParameter = "next";
                cookie.Events.OnRedirectToLogin = context => ApiOr(context, StatusCodes.Status401Unauthorized, "Sign in first");
                cookie.Events.OnRedirectToAccessDenied = context => ApiOr(context, StatusCodes.Status403Forbidden, "Your role does not allow this");
                cookie.Events.OnValidatePrincipal = ValidateAsync;
            })
            .AddScheme<OperatorKeyOptions, OperatorKeyHandler>(KEY_SCHEME, key => key.Key = operatorKey);
        services.AddAuthorizationBuilder()
            .AddPolicy(ConsoleRoles.READ_POLICY, policy => policy.RequireRole(ConsoleRoles.VIEWER, ConsoleRoles.SUPPORT, ConsoleRoles.ADMIN))
            .AddPolicy(ConsoleRoles.CHANGE_POLICY, policy => policy.RequireRole(ConsoleRoles.SUPPORT, ConsoleRoles.ADMIN))
            .AddPolicy(ConsoleRoles.ADMIN_POLICY, policy => policy.RequireRole(ConsoleRoles.ADMIN));
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = CSRF_COOKIE_NAME;
            antiforgery.Cookie.Path = PATH;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = secure;
            antiforgery.HeaderName = CSRF_HEADER;
            antiforgery.FormFieldName = "__csrf";
        });
    }

    public static ClaimsPrincipal Principal(ConsoleOperator signedIn) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, signedIn.Name), new Claim(ClaimTypes.Role, signedIn.Role)], COOKIE_SCHEME));

    /// <summary>The operator of an authenticated request (the routes require one, so there always is).</summary>
    public static ConsoleOperator Operator(ClaimsPrincipal user) =>
        new(user.Identity?.Name ?? throw new RefusedException(Refusal.Unauthorized, "Sign in first"), user.FindFirstValue(ClaimTypes.Role) ?? ConsoleRoles.VIEWER);

    // An API caller gets its status and a JSON message; a page gets the redirect to the sign-in (or denied) page.
    private static Task ApiOr(RedirectContext<CookieAuthenticationOptions> context, int status, string message)
    {
        if (context.Request.Path.StartsWithSegments(API_PATH))
        {
            return JsonBody.WriteErrorAsync(context.HttpContext, status, message);
        }
        context.Response.Redirect(context.RedirectUri);
        return Task.CompletedTask;
    }

    // Each request checks that the session's operator still exists with the same role: a removed or demoted
    // operator's session stops at their next request.
    private static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var name = context.Principal?.Identity?.Name;
        var operators = context.HttpContext.RequestServices.GetRequiredService<ConsoleServices>().Operators;
        var current = name is null ? null : await operators.FindAsync(name, context.HttpContext.RequestAborted).ConfigureAwait(false);
        if (current is null || current.Role != context.Principal!.FindFirstValue(ClaimTypes.Role))
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(COOKIE_SCHEME).ConfigureAwait(false);
        }
    }

    internal sealed class OperatorKeyOptions : AuthenticationSchemeOptions
    {
        public string? Key { get; set; }
    }

    /// <summary>The operator key as a bearer token, compared in constant time; without a key set it never succeeds.</summary>
    internal sealed class OperatorKeyHandler(IOptionsMonitor<OperatorKeyOptions> options, ILoggerFactory logger, UrlEncoder encoder)
        : AuthenticationHandler<OperatorKeyOptions>(options, logger, encoder)
    {
        protected override Task<AuthenticateResult> HandleAuthenticateAsync()
        {
            if (Bearer.Token(Context) is not { } token)
            {
                return Task.FromResult(AuthenticateResult.NoResult());
            }
            if (Options.Key is not { } key || !Secrets.SameText(token, key))
            {
                return Task.FromResult(AuthenticateResult.Fail("Invalid operator key"));
            }
            var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, OperatorService.KEY_OPERATOR), new Claim(ClaimTypes.Role, ConsoleRoles.SUPPORT)], KEY_SCHEME);
            return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), KEY_SCHEME)));
        }

        protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
            JsonBody.WriteErrorAsync(Context, StatusCodes.Status401Unauthorized, "Invalid operator key");

        protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
            JsonBody.WriteErrorAsync(Context, StatusCodes.Status403Forbidden, "Your role does not allow this");
    }
}

/// <summary>Settings of the operator console.</summary>
public sealed class ConsoleSettings
{
    /// <summary>
    /// Set it when a TLS proxy in front of the server speaks plain HTTP to it: the console's requests then count as
    /// HTTPS, so its cookies are Secure and its redirects name https. Over TLS straight to the server they are anyway.
    /// </summary>
    public bool SecureCookies { get; set; }

    /// <summary>The name of this instance on the dashboard; by default the machine's name and the port it listens on.</summary>
    public string? InstanceId { get; set; }

    /// <summary>How often this instance writes its request figures to the database (the dashboard's freshness).</summary>
    public TimeSpan MetricsInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long the instances' request figures are kept; older minutes are removed.</summary>
    public TimeSpan MetricsRetention { get; set; } = TimeSpan.FromDays(2);
}
