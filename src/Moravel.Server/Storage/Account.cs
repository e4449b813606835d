namespace Moravel.Server.Storage;

/// <summary>One player account as stored.</summary>
public sealed record Account(
    long Id,
    string PlayerId,
    string EntityId,
    string? DisplayName,
    long CreatedMs,
    long LastLoginMs,
    bool Banned,
    uint DataVersion,
    long TotalValueUsdCents);
