namespace Moravel.Game.Economy;

/// <summary>A screen that starts store purchases and shows their outcome (its busy overlay, its failure dialog).</summary>
public interface IPurchaseOutcomeListener
{
    /// <summary>The outcome of a purchase of <paramref name="skuId"/> (without its regional suffix); the grant is already done.</summary>
    void OnPurchaseCompleted(bool success, string skuId);
}
