using System.Text.Json.Nodes;
using Moravel.Server.Api;

namespace Moravel.Server.Scripts;

/// <summary>A server script or hosted function: runs for the calling player with its argument object and returns its result value.</summary>
public delegate ValueTask<JsonNode?> ServerScript(OperationContext context, RequestBody arguments);
