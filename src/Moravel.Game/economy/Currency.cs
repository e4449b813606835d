using Moravel.Engine.Rendering;
using Moravel.Game.Core.Localization;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Ui.Art;
using Moravel.Game.Core.Util;

namespace Moravel.Game.Economy;

/// <summary>
/// One currency. The same class is the template (initial value, cap, regeneration step) and the live currency the
/// wallet keeps (balance, regeneration clock, free-movement use).
/// </summary>
public sealed class Currency
{
    /// <summary>Whether the currency is being spent over time; only free movement ever runs.</summary>
    public enum UsingMode
    {
        NotUsing = 0,
        Paused = 1,
        Using = 2,
    }

    public CurrencyId id;

    /// <summary>The balance a new game starts with.</summary>
    public int initialValue;

    private Sprite? _icon;

    /// <summary>The currency's picture (the code-drawn one of its kind unless a template sets another).</summary>
    public Sprite? icon
    {
        get => _icon ??= id >= 0 ? UiSprites.ForCurrency(id) : null;
        set => _icon = value;
    }

    /// <summary>The cap; grants respect it only when it is above 0.</summary>
    public int maxBalance;

    /// <summary>The cap follows the outpost's room levels instead of the template.</summary>
    public bool dynamicMaxBalance;

    /// <summary>Seconds of one regeneration step; 0 for a currency that does not regenerate.</summary>
    public int regenDuration;

    /// <summary>Units one regeneration step adds.</summary>
    public int regenAmount;

    public SafeInt balance;

    /// <summary>Start of the current regeneration step (server seconds).</summary>
    public long regenStartTime;

    public UsingMode usingMode;

    /// <summary>Time up to which use has been charged (server seconds); 0 while not in use.</summary>
    public long usageStartTime;

    /// <summary>The server clock that stamps use.</summary>
    public IServerClock? clock;

    /// <summary>An empty template.</summary>
    public Currency()
    {
    }

    /// <summary>A live currency from its template: the starting balance, the regeneration clock at the server time, not in use.</summary>
    public Currency(Currency template, IServerClock? serverClock)
    {
        id = template.id;
        initialValue = template.initialValue;
        _icon = template._icon;
        maxBalance = template.maxBalance;
        dynamicMaxBalance = template.dynamicMaxBalance;
        clock = serverClock;
        balance = new SafeInt(initialValue);
        regenStartTime = serverClock != null ? TimeUtil.GetServerUnixTime(serverClock) : 0;
        usingMode = UsingMode.NotUsing;
        usageStartTime = 0;
    }

    /// <summary>The plain balance.</summary>
    public int Balance => balance.GetValue();

    /// <summary>The currency's name in the current language; empty for the markers.</summary>
    public string GetName() => NameKey(id) is { } key ? LocalizationManager.GetTranslation(key) : "";

    /// <summary>The currency's description in the current language; empty for the markers.</summary>
    public string GetDescription() => NameKey(id) is { } key ? LocalizationManager.GetTranslation(key + "Description") : "";

    /// <summary>Starts (<see cref="UsingMode.Using"/>: use is charged from now), pauses or stops the use.</summary>
    public void SetUsage(UsingMode mode)
    {
        usingMode = mode;
        usageStartTime = mode == UsingMode.Using && clock != null ? TimeUtil.GetServerUnixTime(clock) : 0;
    }

    /// <summary>The name term of a currency (its description term adds "Description"), or null for the markers.</summary>
    public static string? NameKey(CurrencyId id) => id switch
    {
        CurrencyId.Coins => "General/Coins",
        CurrencyId.Diamonds => "General/Gems",
        >= CurrencyId.CarParts and <= CurrencyId.AttributeBoost => "General/" + id,
        _ => null,
    };
}
