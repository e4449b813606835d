using Moravel.Server;

var service = GameService.Build(args);
await service.RunAsync();
