using System.Numerics;
using Mirrorbeat.Engine.Physics;

namespace Mirrorbeat.Engine.Tests.Physics;

/// <summary>What one collision call carried, copied out because the engine reuses the instance.</summary>
internal readonly record struct RecordedCollision(Collider2D Other, Collider2D Own, RigidBody2D? OtherBody, Vector2 Normal, int ContactCount);
