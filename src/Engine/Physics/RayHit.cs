using System.Numerics;

namespace JellyReach.Engine.Physics;

/// <summary>
/// The result of a ray cast, copied by value: hit point (world), unit surface normal, distance from the origin,
/// the collider hit, and the transform of the rigid body that owns the collider (or of the collider's own object).
/// </summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider, Transform Transform);
