using System.Diagnostics;
using System.Text.Json.Nodes;
using Moravel.Server.Api;
using Moravel.Server.Scripts;

namespace Moravel.Server.Operations;

/// <summary>Runs server scripts (ExecuteCloudScript, ExecuteEntityCloudScript) and hosted functions (ExecuteFunction) by name.</summary>
public static class ScriptOperations
{
    /// <summary>The script operations.</summary>
    public static IEnumerable<Operation> All() =>
    [
        new("/Client/ExecuteCloudScript", OperationAccess.Session, ExecuteCloudScript),
        new("/CloudScript/ExecuteEntityCloudScript", OperationAccess.Session, ExecuteCloudScript),
        new("/CloudScript/ExecuteFunction", OperationAccess.Session, ExecuteFunction),
    ];

    /// <summary>Runs a script; its own failure, and an unknown name, come back inside the reply as Error, as the hosted service reports them.</summary>
    private static async ValueTask<JsonObject> ExecuteCloudScript(OperationContext context)
    {
        var name = context.Body.RequiredString("FunctionName", 128);
        CheckEntity(context);
        var arguments = context.Body.OptionalObject("FunctionParameter");
        var watch = Stopwatch.StartNew();
        var reply = new JsonObject { ["FunctionName"] = name, ["Revision"] = 1 };
        if (!CloudScripts.All.TryGetValue(name, out var script))
        {
            reply["FunctionResult"] = null;
            reply["Error"] = ScriptError("CloudScriptNotFound", $"No server script is named '{name}'.");
        }
        else
        {
            try
            {
                reply["FunctionResult"] = await script(context, arguments);
            }
            catch (ScriptException e)
            {
                reply["FunctionResult"] = null;
                reply["Error"] = ScriptError(e.Error, e.Message);
            }
        }
        reply["FunctionResultTooLarge"] = false;
        reply["Logs"] = new JsonArray();
        reply["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds;
        return reply;
    }

    /// <summary>Runs a hosted function; an unknown name is refused as a bad request.</summary>
    private static async ValueTask<JsonObject> ExecuteFunction(OperationContext context)
    {
        var name = context.Body.RequiredString("FunctionName", 128);
        CheckEntity(context);
        if (!HostedFunctions.All.TryGetValue(name, out var function))
        {
            throw ApiException.InvalidField("FunctionName", $"No hosted function is named '{name}'.");
        }
        var arguments = context.Body.OptionalObject("FunctionParameter");
        var watch = Stopwatch.StartNew();
        var reply = new JsonObject { ["FunctionName"] = name };
        try
        {
            reply["FunctionResult"] = await function(context, arguments);
        }
        catch (ScriptException e)
        {
            reply["FunctionResult"] = null;
            reply["Error"] = ScriptError(e.Error, e.Message);
        }
        reply["FunctionResultTooLarge"] = false;
        reply["ExecutionTimeMilliseconds"] = (int)watch.ElapsedMilliseconds;
        return reply;
    }

    /// <summary>A call may name the entity it runs as, but only the caller's own: identity comes from the session.</summary>
    private static void CheckEntity(OperationContext context)
    {
        var entity = context.Body.OptionalObject("Entity");
        var id = entity.OptionalString("Id", 64);
        if (id is not null && id != context.Caller.EntityId)
        {
            throw new ApiException(PlayFabErrorCode.NotAuthorized, "Scripts run only as the logged-in player.", 403);
        }
    }

    private static JsonObject ScriptError(string error, string message) =>
        new() { ["Error"] = error, ["Message"] = message, ["StackTrace"] = "" };
}
