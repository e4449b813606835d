using Moravel.Engine;

namespace Moravel.Game.Core.Behaviours;

/// <summary>Marks an object that plays a particle effect (the engine draws no particles yet; models carry the mark).</summary>
public sealed class ParticleEffect : Component;
