namespace Moravel.Game.Economy;

/// <summary>One bonus goal of a battle as the rewards screen shows it: its title and whether it was completed.</summary>
public sealed record LootGoal(string Title, bool Completed);
