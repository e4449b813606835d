using Microsoft.AspNetCore.Builder;
using Moravel.Server;

var service = GameService.Build(args);
await service.StartAsync();
Console.WriteLine($"Moravel backend service listening on {string.Join(", ", service.Urls)}");
await service.WaitForShutdownAsync();
