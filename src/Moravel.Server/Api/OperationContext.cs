using Microsoft.AspNetCore.Http;
using Moravel.Server.Storage;

namespace Moravel.Server.Api;

/// <summary>One call of an operation: the parsed request, the calling account (taken from the session, never from the request) and the service.</summary>
public sealed class OperationContext(HttpContext http, RequestBody body, Account? caller, ServiceState service)
{
    /// <summary>The HTTP exchange.</summary>
    public HttpContext Http { get; } = http;

    /// <summary>The request object.</summary>
    public RequestBody Body { get; } = body;

    /// <summary>The service.</summary>
    public ServiceState Service { get; } = service;

    /// <summary>The logged-in caller; operations that need no session see null here.</summary>
    public Account? OptionalCaller { get; } = caller;

    /// <summary>The logged-in caller of an operation that requires a session.</summary>
    public Account Caller => OptionalCaller ?? throw new InvalidOperationException("This operation was registered without a session.");
}
