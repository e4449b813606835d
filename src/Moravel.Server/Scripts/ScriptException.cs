namespace Moravel.Server.Scripts;

/// <summary>A server script's own failure, reported inside a delivered reply (the reply's Error member), not as a failed request.</summary>
public sealed class ScriptException(string error, string message) : Exception(message)
{
    /// <summary>The error's name, e.g. "NoPendingCoupon".</summary>
    public string Error { get; } = error;
}
