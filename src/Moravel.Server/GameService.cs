using Microsoft.AspNetCore.Builder;

namespace Moravel.Server;

/// <summary>The game's backend service: builds the web application with all its routes.</summary>
public static class GameService
{
    /// <summary>Builds the service from command-line style arguments (for example "--urls http://127.0.0.1:5000").</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var app = builder.Build();
        app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
        return app;
    }
}
