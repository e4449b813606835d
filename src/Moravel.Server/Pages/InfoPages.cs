using System.Reflection;
using Microsoft.AspNetCore.Http;
using Moravel.Server.Api;

namespace Moravel.Server.Pages;

/// <summary>
/// The game's information pages (privacy policy, terms of service, community, support) at <c>/pages/{name}</c>, served
/// from the service's own files; any other name is a 404.
/// </summary>
public static class InfoPages
{
    /// <summary>The pages and their style sheet, by the name in the address.</summary>
    public static readonly IReadOnlyDictionary<string, (string File, string ContentType)> Known = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["privacy"] = ("privacy.html", "text/html; charset=utf-8"),
        ["terms"] = ("terms.html", "text/html; charset=utf-8"),
        ["community"] = ("community.html", "text/html; charset=utf-8"),
        ["support"] = ("support.html", "text/html; charset=utf-8"),
        ["page.css"] = ("page.css", "text/css; charset=utf-8"),
    };

    /// <summary>Where the pages are served: the page's name follows.</summary>
    public const string Prefix = "/pages/";

    /// <summary>Serves a request under <see cref="Prefix"/>.</summary>
    public static async Task ServeAsync(HttpContext http)
    {
        var name = (http.Request.Path.Value ?? "")[Prefix.Length..];
        if (!Known.TryGetValue(name, out var page) || Read(page.File) is not { } bytes)
        {
            await ApiEnvelope.WriteErrorAsync(http, 404, PlayFabErrorCode.InvalidRequest, "No such page.");
            return;
        }
        http.Response.ContentType = page.ContentType;
        // The pages run only their own script; nothing from elsewhere.
        http.Response.Headers["Content-Security-Policy"] = "default-src 'self'; script-src 'unsafe-inline'; style-src 'self'";
        http.Response.Headers["X-Content-Type-Options"] = "nosniff";
        await http.Response.Body.WriteAsync(bytes);
    }

    private static byte[]? Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Moravel.Server.Pages." + file);
        if (stream == null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
