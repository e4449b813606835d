using Microsoft.Extensions.Logging;
using Moravel.Server.Hosting;
using Moravel.Server.Security;
using Moravel.Server.Storage;
using Moravel.Server.TitleData;

namespace Moravel.Server.Api;

/// <summary>What every operation works with: options, database, title data, clock and log.</summary>
public sealed class ServiceState(ServiceOptions options, Database database, TitleDataFile titleData, TimeProvider clock, ILogger log, ILogger? mailLog = null)
{
    /// <summary>The service's settings.</summary>
    public ServiceOptions Options { get; } = options;

    /// <summary>The database.</summary>
    public Database Database { get; } = database;

    /// <summary>The title data file.</summary>
    public TitleDataFile TitleData { get; } = titleData;

    /// <summary>The clock.</summary>
    public TimeProvider Clock { get; } = clock;

    /// <summary>The live sessions recently checked, with their accounts; every change that ends sessions revokes them here.</summary>
    public SessionCache Sessions { get; } = new();

    /// <summary>Slows callers that keep sending a wrong operator key, per network address.</summary>
    public FailureBackoff OperatorBackoff { get; } = new(OperatorFreeFailures);

    /// <summary>Wrong operator keys one address may send before it has to wait.</summary>
    public const int OperatorFreeFailures = 5;

    /// <summary>Slows failed e-mail logins per client and address.</summary>
    public FailureBackoff LoginPairs { get; } = new(options.LoginFreeFailures);

    /// <summary>Slows failed e-mail logins per client, over every address it tries.</summary>
    public FailureBackoff LoginClients { get; } = new(options.LoginClientFreeFailures);

    /// <summary>Counts the accounts made per client address.</summary>
    public AccountCreationLimit NewAccounts { get; } = new(options.NewAccountsPerAddressPerHour);

    /// <summary>Counts recovery mails per address and per client.</summary>
    public RecoveryThrottle RecoveryThrottle { get; } = new(RecoveryMailLimitPerAddress, RecoveryMailLimitPerClient);

    /// <summary>Recovery mails one address may be sent within the throttle's window.</summary>
    public const int RecoveryMailLimitPerAddress = 3;

    /// <summary>Recovery mails one client may ask for within the throttle's window, over all addresses.</summary>
    public const int RecoveryMailLimitPerClient = 10;

    /// <summary>The folder the service's mail is written to.</summary>
    public Mail.MailOutbox Outbox { get; } = new(options.OutboxDir, clock, mailLog ?? log);

    /// <summary>The check every purchase and offer completion passes before anything is granted.</summary>
    public Store.IPaymentCheck Payments { get; } = Store.IPaymentCheck.For(options);

    /// <summary>The service's log.</summary>
    public ILogger Log { get; } = log;

    /// <summary>The current time in Unix milliseconds.</summary>
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
