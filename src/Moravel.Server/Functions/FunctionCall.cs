using Moravel.Server.Api;
using Moravel.Server.Storage;

namespace Moravel.Server.Functions;

/// <summary>One call of a second-backend function: the caller from the session, the arguments, the time and the shared parts.</summary>
public sealed class FunctionCall(OperationContext context, RequestBody arguments, SecondBackend backend)
{
    /// <summary>Longest guild id accepted.</summary>
    public const int MaxIdLength = 64;

    /// <summary>The operation's context.</summary>
    public OperationContext Context { get; } = context;

    /// <summary>The function's argument object.</summary>
    public RequestBody Args { get; } = arguments;

    /// <summary>The shared parts.</summary>
    public SecondBackend Backend { get; } = backend;

    /// <summary>The logged-in caller.</summary>
    public Account Caller => Context.Caller;

    /// <summary>The database.</summary>
    public Database Db => Context.Service.Database;

    /// <summary>The server time in Unix seconds.</summary>
    public long Now { get; } = context.Service.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The caller's shown name: the account's display name, else a name made from the player id.</summary>
    public string CallerName => NameOf(Caller.DisplayName, Caller.PlayerId);

    /// <summary>The shown name of a player with the display name <paramref name="displayName"/>.</summary>
    public static string NameOf(string? displayName, string playerId) =>
        string.IsNullOrWhiteSpace(displayName) ? "Survivor " + playerId[..Math.Min(4, playerId.Length)] : displayName;

    /// <summary>The guild named by <c>GuildId</c>, which the caller must be a member of; returns the id and the caller's role.</summary>
    public (string GuildId, string Role) RequireGuildMember()
    {
        var guildId = Args.OptionalString("GuildId", MaxIdLength);
        if (string.IsNullOrEmpty(guildId))
        {
            throw new FunctionRefusal(FunctionError.GuildListMembershipsFailed, "The player is in no guild.");
        }
        var accountId = Caller.Id;
        var role = Db.Read(c => GroupStore.RoleOf(c, null, guildId, accountId))
            ?? throw new FunctionRefusal(FunctionError.GuildListMembershipsFailed, "The player is not a member of this guild.");
        return (guildId, role);
    }

    /// <summary>Whether a role leads its guild (leader or co-leader).</summary>
    public static bool IsLeader(string role) => role is GroupStore.Admins or GroupStore.CoLeaders;

    /// <summary>A checked text argument: trimmed, 1 to <paramref name="maxLength"/> characters, no control characters.</summary>
    public string RequiredText(string name, int maxLength)
    {
        var text = (Args.OptionalString(name, 4 * maxLength) ?? "").Trim();
        if (text.Length == 0)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"{name} is required.");
        }
        if (text.Length > maxLength)
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"{name} may be at most {maxLength} characters long.");
        }
        if (text.Any(char.IsControl))
        {
            throw new FunctionRefusal(FunctionError.InvalidParameters, $"{name} may not hold control characters.");
        }
        return text;
    }
}
