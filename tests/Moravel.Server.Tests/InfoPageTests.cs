/*
 * Fetches the information pages over plain HTTP with no ticket: four known names must answer as
 * HTML with their heading, other names with 404.
 */
using System.Net;

namespace Moravel.Server.Tests;

public sealed class InfoPageTests
{
    [Theory]
    [InlineData("privacy", "Privacy policy")]
    [InlineData("terms", "Terms of service")]
    [InlineData("community", "Join the survivors")]
    [InlineData("support", "Support")]
    public async Task Each_information_page_is_served_as_html_without_a_session(string name, string heading)
    {
        await using var service = await ServiceFixture.StartAsync();

        using var reply = await service.Http.GetAsync("/pages/" + name);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>" + heading + "</h1>", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In the second case the slash is escaped, so the path stays one segment and reaches the
    /// service as a name. The third shows that a known page is not found with its extension added.
    /// </summary>
    [Theory]
    [InlineData("secrets")]
    [InlineData("..%2FMoravel.Server.dll")]
    [InlineData("privacy.html")]
    public async Task Other_names_are_not_found(string name)
    {
        await using var service = await ServiceFixture.StartAsync();

        using var reply = await service.Http.GetAsync("/pages/" + name);

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
