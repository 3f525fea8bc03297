namespace Dodgeball.Engine.Physics;

/// <summary>
/// Trigger overlaps, on the components of both objects: enter once, stay in every physics step while they
/// overlap (the entering step excluded), exit once when they part or one side is disabled or destroyed.
/// From the step after <c>Destroy</c> is called on an object, it overlaps nothing and is told nothing more;
/// the other side gets its exit then.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The first step in which <paramref name="other"/> overlaps this object's collider.</summary>
    void OnTriggerEnter(Collider other);
    /// <summary>Each later step while <paramref name="other"/> still overlaps.</summary>
    void OnTriggerStay(Collider other);
    /// <summary>The step after <paramref name="other"/> stopped overlapping, was disabled or destroyed.</summary>
    void OnTriggerExit(Collider other);
}
