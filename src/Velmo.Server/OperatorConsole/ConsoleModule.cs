using System.Reflection;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Velmo.Server.Api;
using Velmo.Server.OperatorConsole.Storage;
using Velmo.Server.OperatorConsole.Services;

namespace Velmo.Server.OperatorConsole;

/// <summary>
/// The operator console inside the server: its pages (Razor Pages under /console/), its JSON API under
/// /console/api/ with the OpenAPI document at /console/api/openapi/console.json, its sign-in and its static files (stylesheet, the dashboard's script and charting library).
/// </summary>
internal static class ConsoleModule
{
    public const string OPENAPI_DOCUMENT = "console";

    /// <summary>The console's static files (built into the server): name under /console/assets/, content type.</summary>
    private static readonly (string Name, string ContentType)[] AssetFiles =
    [
        ("console.css", "text/css; charset=utf-8"),
        ("dashboard.js", "text/javascript; charset=utf-8"),
        ("uPlot.iife.min.js", "text/javascript; charset=utf-8"),
        ("uPlot.min.css", "text/css; charset=utf-8"),
    ];

    public static void AddServices(IServiceCollection services, string? operatorKey, ConsoleStore store, TimeProvider time,
        Func<ConsoleServices> console)
    {
        services.AddSingleton(_ => console());
        // The cookies' keys live in the database beside the operators: in the clear there, as the operators' hashes
        // are; whoever reads that database holds the players' data anyway.
        services.AddDataProtection().SetApplicationName("velmo-console");
        services.Configure<KeyManagementOptions>(keys =>
        {
            keys.XmlRepository = new ConsoleKeyRepository(store, time);
            keys.XmlEncryptor = new NullXmlEncryptor();
        });
        ConsoleAuth.AddServices(services, operatorKey);
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/OperatorConsole/Pages";
            pages.Conventions.AuthorizeFolder("/", ConsoleRoles.READ_POLICY);
            pages.Conventions.AllowAnonymousToPage("/SignIn");
        });
        services.AddOpenApi(OPENAPI_DOCUMENT, openApi => openApi.ShouldInclude = description =>
            description.RelativePath?.StartsWith("console/api", StringComparison.Ordinal) == true);
    }

    /// <summary>The console's middleware (security headers, who the request is) and routes; after routing.</summary>
    public static void Map(WebApplication app, ConsoleServices console, ConsoleSettings settings, long maxBodyBytes)
    {
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(ConsoleAuth.PATH))
            {
                if (settings.SecureCookies)
                {
                    context.Request.Scheme = Uri.UriSchemeHttps;
                }
                var headers = context.Response.Headers;
                headers.ContentSecurityPolicy = "default-src 'self'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
                headers.XFrameOptions = "DENY";
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "same-origin";
                headers.CacheControl = "no-store";
            }
            await next(context).ConfigureAwait(false);
        });
        app.UseAuthentication();
        app.UseAuthorization();
        new ConsoleApiEndpoints(console, maxBodyBytes).Map(app);
        app.MapOpenApi("/console/api/openapi/{documentName}.json").RequireAuthorization(ConsoleRoles.READ_POLICY);
        foreach (var (name, contentType) in AssetFiles)
        {
            var bytes = Asset(name);
            app.MapGet("/console/assets/" + name, () => Results.Bytes(bytes, contentType)).AllowAnonymous().ExcludeFromDescription();
        }
        app.MapRazorPages();
    }

    private static byte[] Asset(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Velmo.Server.OperatorConsole.Assets." + name)
            ?? throw new InvalidOperationException("The console's " + name + " is not built into the server");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
