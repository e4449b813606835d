/*
 * Checks BackendEndpoint.Parse: surrounding blanks are dropped, an http or https address becomes a
 * Uri, which adds the slash after a bare host, and another scheme, a missing scheme, empty text or
 * null gives null.
 */
using Moravel.Game.Backend.Client;

namespace Moravel.Game.Tests.Backend;

/// <summary>The typed service address of the --server option and the stored setting.</summary>
public sealed class BackendEndpointTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/")]
    [InlineData("  https://play.example.org/api  ", "https://play.example.org/api")]
    [InlineData("ftp://example.org", null)]
    [InlineData("127.0.0.1:5000", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_absolute_http_addresses_are_taken(string? text, string? expected) =>
        Assert.Equal(expected, BackendEndpoint.Parse(text)?.ToString());
}
