/*
 * Keeps an ordered log of physics callbacks, so that tests can check which calls came, from whom
 * and at which step. Collision handlers go through Add and trigger handlers through AddTrigger;
 * both append an Entry stamped by StepNow. Tests then count or look up entries by call name, which
 * is the handler's name without "On" and must match exactly.
 */
using System.Numerics;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.Physics;

namespace Dodgeball.Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger call its object receives.</summary>
public sealed class ContactRecorder : Component, ICollisionEnter, ICollisionStay, ICollisionExit, ITriggerHandler
{
    public sealed record Entry(string Call, string OtherName, string OtherTag, Vector3[] Normals, float[] Separations, Vector3 RelativeVelocity, long Step);

    [NonSerialized] public readonly List<Entry> Entries = new();

    public int Count(string call)
    {
        var n = 0;
        foreach (var e in Entries)
            if (e.Call == call)
                n++;
        return n;
    }

    public int Count(string call, string otherName)
    {
        var n = 0;
        foreach (var e in Entries)
            if (e.Call == call && e.OtherName == otherName)
                n++;
        return n;
    }

    /// <summary>
    /// Gives the oldest match, since entries are appended as calls arrive, and throws when there is
    /// none; check the count first.
    /// </summary>
    public Entry First(string call) => Entries.First(e => e.Call == call);

    public void OnCollisionEnter(in Collision collision) => Add("CollisionEnter", in collision);
    public void OnCollisionStay(in Collision collision) => Add("CollisionStay", in collision);
    public void OnCollisionExit(in Collision collision) => Add("CollisionExit", in collision);
    public void OnTriggerEnter(Collider other) => AddTrigger("TriggerEnter", other);
    public void OnTriggerStay(Collider other) => AddTrigger("TriggerStay", other);
    public void OnTriggerExit(Collider other) => AddTrigger("TriggerExit", other);

    private void Add(string call, in Collision collision)
    {
        // Contacts are copied into arrays of their own, so an entry can still be read after the
        // callback has returned.
        var normals = new Vector3[collision.ContactCount];
        var separations = new float[collision.ContactCount];
        for (var i = 0; i < normals.Length; i++)
        {
            var contact = collision.GetContact(i);
            normals[i] = contact.Normal;
            separations[i] = contact.Separation;
        }
        Entries.Add(new Entry(call, collision.GameObject.Name, collision.GameObject.Tag, normals, separations, collision.RelativeVelocity, StepNow()));
    }

    private void AddTrigger(string call, Collider other) =>
        Entries.Add(new Entry(call, other.GameObject.Name, other.GameObject.Tag, Array.Empty<Vector3>(), Array.Empty<float>(), Vector3.Zero, StepNow()));

    /// <summary>
    /// Gives -1 when there is no current world, so an entry can still be written.
    /// </summary>
    private static long StepNow() => PhysicsWorld.Current?.StepCount ?? -1;
}
