using System.Numerics;

namespace Tarvolen;

/// <summary>One finger on a touch screen: where it is and how far it moved since the last frame, in pixels.</summary>
public readonly record struct TouchPoint(Vector2 Position, Vector2 DeltaPosition);
