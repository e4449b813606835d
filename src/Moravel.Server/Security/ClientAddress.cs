using Microsoft.AspNetCore.Http;

namespace Moravel.Server.Security;

/// <summary>
/// The network address a request came from, as the limits count it. Behind a proxy the operator named
/// (<c>Moravel:TrustedProxies</c>) the forwarded-headers step has already put the player's own address here; a
/// forwarded header from anyone else is never read.
/// </summary>
public static class ClientAddress
{
    /// <summary>The caller's address as text ("unknown" when the connection has none, as in-memory test hosts).</summary>
    public static string Of(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip is null) return "unknown";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return ip.ToString();
    }
}
