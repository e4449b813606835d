namespace Moravel.Game.Backend.Accounts;

/// <summary>The two coupon calls of the game's service; replies arrive on the main thread.</summary>
public interface ICouponService
{
    /// <summary>The coupons waiting for the player (success, the coupons, the error text).</summary>
    void GetPendingCoupons(Action<bool, List<CouponData>?, string> callback);

    /// <summary>Removes the coupon of <paramref name="code"/>: success only when the service confirms it removed that one.</summary>
    void RemovePendingCoupon(string code, Action<bool, string> callback);
}
