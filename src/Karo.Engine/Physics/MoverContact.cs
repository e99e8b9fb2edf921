using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>One thing a <see cref="CharacterMover"/> ran into during a move.</summary>
public readonly record struct MoverContact(Vector3 Point, Vector3 Normal, Collider Collider, Vector3 MoveDirection, float MoveLength);
