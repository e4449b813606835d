using Moravel.Engine;

namespace Moravel.Game.Map;

/// <summary>The zombies on the map; it keeps nothing in the save and only marks its place in the scene for now.</summary>
public sealed class ZombiesController : Component;
