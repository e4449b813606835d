using Moravel.Engine;
using Moravel.Game.Core;
using Moravel.Game.Core.Controllers;
using Moravel.Game.Core.Masking;
using Moravel.Game.Core.Util;
using Moravel.Game.Soldiers;

namespace Moravel.Game.Economy;

/// <summary>
/// The wallet: the live balance of every currency. Every grant goes through <see cref="Add"/>, which reports the full
/// amount to the challenges and statistics before it applies the cap; every charge goes through
/// <see cref="Subtract"/>, which never goes below zero and names why. Each frame it spends free movement while it
/// runs and regenerates the currencies whose templates regenerate.
/// </summary>
public sealed class WalletController : HubLinkedController, ISoldierWallet
{
    /// <summary>The tag of the free-movement stop dialog, the one screen under which free movement keeps running.</summary>
    public const string FreeMovementStopDialogTag = "FreeMovementStopDialog";

    /// <summary>One template per currency (the game's own unless a tool sets others).</summary>
    public List<Currency> currencyTemplates = CurrencyTemplates.Create();

    /// <summary>The live currencies, one per template, in template order.</summary>
    public List<Currency> currencies = [];

    /// <summary>Regeneration is stopped (while a battle runs).</summary>
    public bool regenNotAllowed;

    /// <summary>The server clock; the backend client's unless set (tools and tests set their own).</summary>
    public IServerClock? clock;

    /// <summary>The vehicles free movement wears; the hub's vehicle controller when it offers them.</summary>
    public IVehicleBonusSource? vehicles;

    /// <summary>Whether free movement may run this frame; by default the hub's rule (see <see cref="FreeMovementAllowed"/>).</summary>
    public Func<bool>? freeMovementAllowed;

    /// <summary>Called for every balance change (the currency and the amount it changed by).</summary>
    public event Action<Currency, int>? BalanceChanged;

    private IServerClock? Clock => clock ?? gameController?.playfabController;

    private IVehicleBonusSource? Vehicles => vehicles ?? gameController?.vehiclesController;

    private long Now => Clock is { } c ? TimeUtil.GetServerUnixTime(c) : 0;

    public WalletController() => Rebuild();

    bool ISoldierWallet.RegenNotAllowed => regenNotAllowed;

    // ---- grants and charges ----

    /// <summary>
    /// Grants <paramref name="amount"/> of a currency. The challenges and statistics count the full amount first; then,
    /// with <paramref name="checkMaxBalance"/>, the cap takes what does not fit. Returns what was added, whether anything
    /// was, and whether the cap was reached.
    /// </summary>
    public (int amountAdded, bool added, bool reachedMax) Add(CurrencyId currencyId, int amount, bool checkMaxBalance)
    {
        var currency = GetCurrency(currencyId);
        if (currency == null)
        {
            Log.Warning($"[WalletController] A grant of {amount} names the unknown currency {(int)currencyId}; it is skipped.");
            return (0, false, false);
        }
        if (amount < 0)
        {
            Log.Warning($"[WalletController] A grant of {amount} {currencyId} is negative; it is skipped.");
            return (0, false, false);
        }
        var gc = gameController;
        gc?.monthlyChallengesController?.OnCurrencyCollected(currency, amount);
        gc?.azureController?.OnCurrencyCollected(currency, amount);
        gc?.dailyChallengesController?.OnCurrencyCollected(currency, amount);
        gc?.statsController?.OnCurrencyCollected(currency.id, amount);

        var balance = currency.Balance;
        var capped = checkMaxBalance && currency.maxBalance > 0;
        if (capped && (long)balance + amount > currency.maxBalance)
        {
            amount = currency.maxBalance - balance;
            if (amount <= 0)
            {
                Changed(currency, 0);
                return (0, false, true);
            }
        }
        // Without the cap a balance stops at the largest whole number rather than wrap.
        var newBalance = (int)Math.Min((long)balance + amount, int.MaxValue);
        amount = newBalance - balance;
        currency.balance = new SafeInt(newBalance);
        Changed(currency, amount);
        gc?.analyticsController?.TrackCurrencyEarned(currencyId, amount);
        return (amount, true, capped && newBalance >= currency.maxBalance);
    }

    /// <summary>
    /// Whether every currency of <paramref name="bundle"/> fits under its cap as a whole (a currency without a cap always
    /// does); a grant that checks the caps would otherwise lose what does not fit. Drawn currencies are not known yet and
    /// are not counted.
    /// </summary>
    public bool Fits(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        foreach (var group in bundle.bundleEntries
                     .Where(e => e.objectType == ObjectType.CURRENCY && e.currencyId != CurrencyId.Random && float.IsFinite(e.amount) && e.amount > 0)
                     .GroupBy(e => e.currencyId))
        {
            if (GetCurrency(group.Key) is not { maxBalance: > 0 } currency) continue;
            if (currency.Balance + group.Sum(e => (double)e.amount) > currency.maxBalance) return false;
        }
        return true;
    }

    /// <summary>Charges <paramref name="amount"/>; false with nothing changed when the balance would fall below zero.</summary>
    public bool Subtract(CurrencyId currencyId, int amount, AnalyticsCurrencyReason reason)
    {
        var currency = GetCurrency(currencyId);
        if (currency == null)
        {
            Log.Warning($"[WalletController] A charge of {amount} names the unknown currency {(int)currencyId}; nothing is charged.");
            return false;
        }
        if (amount < 0)
        {
            Log.Warning($"[WalletController] A charge of {amount} {currencyId} is negative; nothing is charged.");
            return false;
        }
        if (currency.Balance - amount < 0) return false;
        if (!Enum.IsDefined(reason))
        {
            Log.Warning($"[WalletController] The charge of {amount} {currencyId} names the unknown reason {(int)reason}; it is recorded as {AnalyticsCurrencyReason.other}.");
            reason = AnalyticsCurrencyReason.other;
        }
        currency.balance = new SafeInt(currency.Balance - amount);
        Changed(currency, -amount);
        gameController?.analyticsController?.TrackCurrencySpend(currencyId, amount, reason);
        gameController?.statsController?.OnItemUsed(currencyId, amount);
        return true;
    }

    public int GetBalance(CurrencyId currencyId) => GetCurrency(currencyId)?.Balance ?? 0;

    /// <summary>The live currency with that id, or null.</summary>
    public Currency? GetCurrency(CurrencyId currencyId)
    {
        foreach (var c in currencies)
            if (c.id == currencyId) return c;
        return null;
    }

    /// <summary>The template with that id, or null.</summary>
    public Currency? GetCurrencyTemplate(CurrencyId id)
    {
        foreach (var c in currencyTemplates)
            if (c.id == id) return c;
        return null;
    }

    public Engine.Rendering.Sprite? GetCurrencyIcon(CurrencyId currencyId) => GetCurrencyTemplate(currencyId)?.icon;

    // ---- caps and regeneration ----

    /// <summary>Recomputes the caps that follow the outpost: coins 2500 × the treasury's level, the items 2 × the storage room's level + 2.</summary>
    public void UpdateMaxBalances()
    {
        var outpost = gameController?.outpostController;
        int treasury = outpost?.GetBuildingLevel(OutpostBuildingType.TreasuryRoom) ?? 1;
        int storage = outpost?.GetBuildingLevel(OutpostBuildingType.StorageRoom) ?? 1;
        foreach (var c in currencies)
        {
            if (!c.dynamicMaxBalance) continue;
            c.maxBalance = c.id == CurrencyId.Coins ? CoinCap(treasury) : ItemCap(storage);
        }
    }

    /// <summary>The coin cap at a treasury level.</summary>
    public static int CoinCap(int treasuryLevel) => 2500 * treasuryLevel;

    /// <summary>The cap of an item currency at a storage room level.</summary>
    public static int ItemCap(int storageLevel) => 2 * storageLevel + 2;

    /// <summary>
    /// Stops (false) or resumes (true) regeneration. Both restart the regeneration clocks and the soldiers' recovery
    /// clocks at the server time, so time in a battle pays out neither.
    /// </summary>
    public void AllowRegen(bool allowed)
    {
        regenNotAllowed = !allowed;
        var now = Now;
        foreach (var c in currencies)
            if (GetCurrencyTemplate(c.id)?.regenDuration is > 0) c.regenStartTime = now;
        if (gameController?.soldiersController is { } soldiers)
        {
            foreach (var s in soldiers.soldiers) Restamp(s, now);
            foreach (var s in soldiers.diedSoldiers) Restamp(s, now);
        }
    }

    private static void Restamp(FriendlySoldierConfig s, long now)
    {
        s.lastHealthUpdate = now;
        s.lastMoraleUpdate = now;
    }

    protected override void OnFrame()
    {
        UpdateUsage();
        UpdateRegen();
    }

    /// <summary>
    /// Spends free movement by the seconds passed since it was last charged and wears the active vehicle; pauses it
    /// when the balance runs out, or when a screen (other than the stop dialog), the battle world or a travel
    /// without a load mode stops it. Saves when anything changed.
    /// </summary>
    public void UpdateUsage()
    {
        var now = Now;
        var changed = false;
        bool? allowed = null;
        foreach (var c in currencies)
        {
            if (c.usingMode != Currency.UsingMode.Using) continue;
            long elapsed = now - c.usageStartTime;
            if (elapsed >= 1)
            {
                long rest = c.Balance - elapsed;
                c.balance = new SafeInt((int)Math.Max(rest, 0));
                c.usageStartTime += elapsed;
                if (rest <= 0)
                {
                    c.usingMode = Currency.UsingMode.Paused;
                    c.usageStartTime = 0;
                }
                Changed(c, (int)Math.Min(elapsed, int.MaxValue));
                if (c.id == CurrencyId.Movement) Vehicles?.WearActiveVehicle(elapsed);
                changed = true;
            }
            allowed ??= freeMovementAllowed?.Invoke() ?? FreeMovementAllowed();
            if (!allowed.Value && c.usingMode == Currency.UsingMode.Using)
            {
                c.usingMode = Currency.UsingMode.Paused;
                c.usageStartTime = 0;
            }
        }
        if (changed) gameController?.Save(true);
    }

    /// <summary>
    /// Free movement runs only on the map itself: no screen open but the stop dialog, the battle world hidden and a
    /// load mode set.
    /// </summary>
    public bool FreeMovementAllowed()
    {
        var gc = gameController;
        if (gc == null) return true;
        var nav = gc.navigationController;
        var count = nav?.GetStackCount() ?? 0;
        var screensAllow = count == 0 || (count == 1 && nav!.GetTopMostViewController()?.vcTag == FreeMovementStopDialogTag);
        var battleHidden = gc.battleNode == null || !gc.battleNode.ActiveSelf;
        var modeSet = GameController.loadMode is GameController.LoadMode.Default or GameController.LoadMode.WatchTower
            or GameController.LoadMode.GuildPortal;
        return screensAllow && battleHidden && modeSet;
    }

    /// <summary>
    /// Regenerates every currency whose template regenerates: each whole step passed adds the step's amount while the
    /// balance is below the cap (a step that starts below it adds in full). Steps missed while the game was closed
    /// are made up at once, in closed form. A clock never stamped starts now, and nothing runs before the server
    /// time is known. Saves when anything changed.
    /// </summary>
    public void UpdateRegen()
    {
        if (regenNotAllowed) return;
        var now = Now;
        if (now <= 0) return;
        var changed = false;
        foreach (var c in currencies)
        {
            var template = GetCurrencyTemplate(c.id);
            if (template == null || template.regenDuration <= 0) continue;
            if (c.regenStartTime <= 0)
            {
                c.regenStartTime = now;
                changed = true;
                continue;
            }
            long delta = now - c.regenStartTime;
            if (delta <= template.regenDuration) continue;
            // The steps a loop "while start + duration < now" would take.
            long steps = (delta - 1) / template.regenDuration;
            c.regenStartTime += steps * template.regenDuration;
            changed = true;
            int balance = c.Balance;
            if (balance >= c.maxBalance || template.regenAmount <= 0) continue;
            long paying = Math.Min(steps, ((long)c.maxBalance - balance + template.regenAmount - 1) / template.regenAmount);
            long added = Math.Min(paying * template.regenAmount, (long)int.MaxValue - balance);
            c.balance = new SafeInt(balance + (int)added);
            Changed(c, (int)added);
        }
        if (changed) gameController?.Save(true);
    }

    // ---- reward draws ----

    /// <summary>Draws a reward currency with one draw of 0 to 149 (coins are never drawn).</summary>
    public CurrencyId GetRandomCurrencyIdForReward(bool allowDiamonds, MTRandom mtRandom, bool allowMovement) =>
        RewardCurrencyFor(mtRandom.Next(0, 150), allowDiamonds, allowMovement);

    /// <summary>The reward currency of a draw <paramref name="r"/> in 0..149.</summary>
    public static CurrencyId RewardCurrencyFor(int r, bool allowDiamonds, bool allowMovement)
    {
        if (r == 0 && allowDiamonds) return CurrencyId.Diamonds;
        if (r < 10) return CurrencyId.CarParts;
        if (r < 20) return CurrencyId.Defibrillator;
        if (r < 30 && allowMovement) return CurrencyId.Movement;
        if (r < 40) return CurrencyId.SkillPoints;
        if (r < 50) return CurrencyId.MedKit;
        if (r < 60) return CurrencyId.MoraleKit;
        if (r < 70) return CurrencyId.InfectionInjection;
        if (r < 80) return CurrencyId.GuildPortal;
        if (r < 90) return CurrencyId.BuildingMaterials;
        if (r < 100) return CurrencyId.Crowbar;
        if (r < 110) return CurrencyId.Battery;
        if (r < 120) return CurrencyId.KeyCard;
        if (r < 130) return CurrencyId.EnergyDrink;
        if (r < 140) return CurrencyId.AttributeBoost;
        return CurrencyId.FishingGear;
    }

    /// <summary>A reward amount: 1 diamond without a draw, else 1 or 2 (times 10 for free movement).</summary>
    public int GetRandomCurrencyAmountForReward(CurrencyId rewardCurrencyId, MTRandom mtRandom)
    {
        if (rewardCurrencyId == CurrencyId.Diamonds) return 1;
        return mtRandom.Next(1, 3) * GetRandomCurrencyRewardMultiplier(rewardCurrencyId);
    }

    /// <summary>10 for free movement, else 1.</summary>
    public int GetRandomCurrencyRewardMultiplier(CurrencyId rewardCurrencyId) => rewardCurrencyId == CurrencyId.Movement ? 10 : 1;

    // ---- save record ----

    public WalletControllerSaveData GetSaveData() => new()
    {
        currencies = currencies.Select(c => new CurrencySaveData
        {
            id = (int)c.id, balance = c.Balance, maxBalance = c.maxBalance, regenStartTime = c.regenStartTime,
        }).ToList(),
    };

    /// <summary>
    /// Starts every currency from its template, then takes the saved balances and clocks (and, for the caps that follow
    /// the outpost, the saved caps before they are recomputed). An unknown currency id is skipped and a negative
    /// balance starts at 0, each with a log line; a balance above its cap is kept, since purchases and prizes may
    /// exceed it.
    /// </summary>
    public void LoadSaveGame(WalletControllerSaveData? data)
    {
        Rebuild();
        if (data?.currencies != null)
        {
            foreach (var saved in data.currencies)
            {
                if (saved == null) continue;
                var currency = saved.id >= 0 ? GetCurrency((CurrencyId)saved.id) : null;
                if (currency == null)
                {
                    Log.Warning($"[WalletController] The save holds a balance of the unknown currency {saved.id}; it is skipped.");
                    continue;
                }
                if (saved.balance < 0)
                    Log.Warning($"[WalletController] The saved balance of {currency.id} was {saved.balance}; it starts at 0.");
                currency.balance = new SafeInt(Math.Max(saved.balance, 0));
                currency.regenStartTime = Math.Max(saved.regenStartTime, 0);
                if (GetCurrencyTemplate(currency.id)?.dynamicMaxBalance == true) currency.maxBalance = Math.Max(saved.maxBalance, 0);
            }
        }
        UpdateMaxBalances();
    }

    private void Rebuild()
    {
        var c = Clock;
        currencies = currencyTemplates.Select(t => new Currency(t, c)).ToList();
        UpdateMaxBalances();
    }

    private void Changed(Currency currency, int amount)
    {
        gameController?.hudVC?.OnCurrencyUpdated(currency, amount);
        BalanceChanged?.Invoke(currency, amount);
    }
}
