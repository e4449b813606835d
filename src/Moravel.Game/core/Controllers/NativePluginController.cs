using Moravel.Engine;

namespace Moravel.Game.Core.Controllers;

/// <summary>The bridge to the native plug-in; this build has no plug-in, so it only marks its place in the scene.</summary>
public sealed class NativePluginController : Component;
