namespace Moravel.Desktop;

/// <summary>Asks a game-backend service for its health once, to tell the player at start when it is not there.</summary>
public static class ServerProbe
{
    /// <summary>Null when <paramref name="address"/> answers /health with success within <paramref name="timeout"/>; else what happened.</summary>
    public static string? Problem(Uri address, TimeSpan timeout)
    {
        try
        {
            using var http = new HttpClient { Timeout = timeout };
            using var reply = http.GetAsync(new Uri(address, "/health")).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode ? null : $"its health check answered {(int)reply.StatusCode} {reply.ReasonPhrase}.";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException)
        {
            return $"no answer within {timeout.TotalSeconds:0} seconds.";
        }
    }
}
