/*
 * Carries the wheel's state from GetSaveData to LoadSaveGame, field by field.
 */
namespace Moravel.Game.Economy;

/// <summary>The fortune wheel's timers.</summary>
public class FortuneWheelControllerSaveData
{
    public long lastDefaultSpinUsedTime;
    public long lastVideoSpinUsedTime;
    public bool didWatchVideoForSpin;
}
