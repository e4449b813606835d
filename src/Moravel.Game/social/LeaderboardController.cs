using Moravel.Engine;

namespace Moravel.Game.Social;

/// <summary>The leaderboards; it keeps nothing in the save and only marks its place in the scene for now.</summary>
public sealed class LeaderboardController : Component;
