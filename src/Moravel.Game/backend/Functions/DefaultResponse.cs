namespace Moravel.Game.Backend.Functions;

#pragma warning disable CA1051

/// <summary>The reply envelope of the second backend's functions: success flag, error type, server time, guild season, documents.</summary>
public class DefaultResponse
{
    public List<CosmosItem>? items;

    /// <summary>Whether the function did its work; true when the member is absent.</summary>
    public bool success = true;

    public int errorType;
    public long ts;
    public int seasonId;
    public long seasonEndTs;
    public string? url;

    /// <summary>The first document, or null when there is none.</summary>
    public CosmosItem? GetFirstItem() => items is { Count: > 0 } ? items[0] : null;

    /// <summary>The first document of the given type, or null.</summary>
    public CosmosItem? GetItem(CosmosItemType type) => items?.Find(i => i != null && i.type == (int)type);

    /// <summary>Whether the reply reports an expired session.</summary>
    public bool IsSessionExpired => !success && errorType == (int)ErrorType.SessionExpired;
}
