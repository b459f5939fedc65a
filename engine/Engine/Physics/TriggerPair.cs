/*
 * Two overlapping colliders; TriggerTracker puts the lower Id in A.
 */
namespace Orbitrek.Engine;

internal readonly record struct TriggerPair(Collider2D A, Collider2D B);
