using Moravel.Engine;

namespace Moravel.Game.Battle;

/// <summary>The battle bonus goals; it keeps nothing in the save and only marks its place in the scene for now.</summary>
public sealed class BattleChallengesController : Component;
