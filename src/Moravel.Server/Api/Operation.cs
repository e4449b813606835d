using System.Text.Json.Nodes;

namespace Moravel.Server.Api;

/// <summary>Runs one operation and returns its reply data.</summary>
public delegate ValueTask<JsonObject> OperationHandler(OperationContext context);

/// <summary>How callers of an operation prove who they are.</summary>
public enum OperationAccess
{
    /// <summary>A session ticket or entity token is required.</summary>
    Session,

    /// <summary>No session (logins, password recovery).</summary>
    Anonymous,

    /// <summary>The operator's secret key is required.</summary>
    Operator,

    /// <summary>The offer wall provider's secret key is required.</summary>
    Provider,
}

/// <summary>An operation of the service: its route, who may call it and its handler.</summary>
public sealed record Operation(string Route, OperationAccess Access, OperationHandler Handler);
