using System.Numerics;

namespace Moravel.Engine.Input;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch as the game sees it in the current frame; positions in screen pixels (top left, Y down).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
