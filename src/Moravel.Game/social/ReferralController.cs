using Moravel.Game.Core.Controllers;

namespace Moravel.Game.Social;

/// <summary>Referrals. For now it holds the least the game's spine needs: its save record, handed out as a copy.</summary>
public sealed class ReferralController : SavedStateController<ReferralControllerSaveData>;
