using Moravel.Engine;

namespace Moravel.Game.Battle;

/// <summary>The banners the battle overlay shows.</summary>
public enum StateImageType
{
    NextWave = 0,
}

/// <summary>The full-screen flashes of a soldier infected, fleeing or dying.</summary>
public enum SpecialScreenEffectType
{
    Infected = 0,
    Flee = 1,
    Death = 2,
}

/// <summary>
/// The battle's screen overlay as the battle drives it: the wave banner, the leave button and its use, the flashes of
/// a hit soldier and the row of soldier widgets. The widgets it shows are built by <see cref="BattleHudView"/>.
/// </summary>
public sealed class BattleControllerHud : Component
{
    public BattleController? battleController;

    /// <summary>Whether the leave button shows and whether it may be pressed.</summary>
    public bool leaveButtonShown;
    public bool inputEnabled;

    /// <summary>The banner's text and seconds since it was shown (negative: none).</summary>
    public string bannerText = "";
    public float bannerTime = -1f;

    /// <summary>Flash timers, 0 to 1 (0: no flash).</summary>
    public float hitEffectTime;
    public float infectedEffectTime;
    public SpecialScreenEffectType specialEffect;

    public readonly List<FriendlyBattleSoldier> soldierWidgets = [];

    public BattleHudView? view;

    public void Setup(BattleController controller)
    {
        battleController = controller;
        leaveButtonShown = true;
        inputEnabled = false;
        view?.Rebuild(this);
    }

    public void SetInputEnabled(bool enabled) => inputEnabled = enabled;

    public void SetLeaveButtonShown(bool shown) => leaveButtonShown = shown;

    public void StopAndRewindStateAnimations()
    {
        bannerTime = -1f;
        bannerText = "";
    }

    public void ShowStateBanner(StateImageType type)
    {
        int wave = (battleController?.roundIdx ?? 0) + 1;
        bannerText = type == StateImageType.NextWave
            ? Moravel.Game.Core.Localization.LocalizationManager.FillParameters(
                Moravel.Game.Core.Localization.LocalizationManager.GetTranslation("Battle/NextWave"), false, wave).ToUpperInvariant()
            : "";
        bannerTime = 0f;
    }

    /// <summary>A soldier was hit: a red flash (a flash restarted in its fading half continues from the same brightness).</summary>
    public void ShowHitEffect(FriendlyBattleSoldier soldier) => hitEffectTime = Restart(hitEffectTime);

    public void ShowSpecialScreenEffect(SpecialScreenEffectType type, FriendlyBattleSoldier soldier)
    {
        specialEffect = type;
        infectedEffectTime = Restart(infectedEffectTime);
    }

    private static float Restart(float t) => t > 0.5f ? 1f - t : Math.Max(t, 0.0001f);

    public void AddSoldier(FriendlyBattleSoldier soldier)
    {
        soldierWidgets.Add(soldier);
        view?.Rebuild(this);
    }

    public void RemoveSoldier(FriendlyBattleSoldier soldier)
    {
        soldierWidgets.Remove(soldier);
        view?.Rebuild(this);
    }

    /// <summary>The leave button: asks, and on Yes the squad retreats.</summary>
    public void OnCloseButtonPressed()
    {
        if (!inputEnabled || !leaveButtonShown) return;
        view?.AskToLeave(this);
    }

    protected override void OnFrame()
    {
        if (battleController == null || battleController.state == BattleState.None) return;
        float dt = Engine.Time.DeltaTime;
        if (bannerTime >= 0) bannerTime += dt;
        if (hitEffectTime > 0) hitEffectTime = hitEffectTime + 2f * dt >= 1f ? 0f : hitEffectTime + 2f * dt;
        if (infectedEffectTime > 0) infectedEffectTime = infectedEffectTime + 2f * dt >= 1f ? 0f : infectedEffectTime + 2f * dt;
        view?.Refresh(this);
    }
}
