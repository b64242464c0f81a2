/*
 * Records contact notifications as plain text so that tests can compare whole sequences. Collision
 * callbacks pass through a Note overload that stores the report and a sample of its first point,
 * then hands the text to the shared Note; trigger callbacks have no report and go straight there.
 * The shared Note appends the entry and then runs WhenHeard, so the hook already finds the newest
 * entry and report in the lists.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Writes every contact notification it hears as "kind phase other" with a copy of the first contact point.</summary>
public sealed class ContactLog : Component, ICollisionReceiver2D, ITriggerReceiver2D, ICollisionReceiver3D, ITriggerReceiver3D
{
    public readonly List<string> Entries = [];
    /// <summary>
    /// Filled only by reports that have points, so its indexes need not match those of Reports.
    /// </summary>
    public readonly List<ContactSample2D> First2D = [];
    public readonly List<ContactSample3D> First3D = [];
    /// <summary>
    /// Holds references, not copies: a report that is reused shows its latest step unless it was
    /// kept.
    /// </summary>
    public readonly List<ContactReport> Reports = [];
    /// <summary>
    /// Runs inside the notification, so whatever it throws reaches the caller of the receiver.
    /// </summary>
    public Action<ContactLog>? WhenHeard;

    /// <summary>Entries of one kind and phase, such as "collision stay".</summary>
    public int Count(string kindAndPhase) => Entries.Count(e => e.StartsWith(kindAndPhase + " ", StringComparison.Ordinal));

    /// <summary>The entries with runs of stays folded into "… stay ×n".</summary>
    public string[] Folded()
    {
        var folded = new List<string>();
        int run = 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            bool stay = Entries[i].Contains(" stay ", StringComparison.Ordinal);
            // Skips a stay while the next entry is identical, so only the last of a run is
            // written. Two equal stays give run = 1 and then "x2"; a lone stay gives "x1". Any
            // other entry in between splits the run.
            if (stay && i + 1 < Entries.Count && Entries[i + 1] == Entries[i])
            {
                run++;
                continue;
            }
            folded.Add(stay ? $"{Entries[i]} x{run + 1}" : Entries[i]);
            run = 0;
        }
        return [.. folded];
    }

    private void Note(string entry)
    {
        Entries.Add(entry);
        WhenHeard?.Invoke(this);
    }

    private void Note(string phase, CollisionReport2D r)
    {
        Reports.Add(r);
        if (r.ContactCount > 0) First2D.Add(r.GetContact(0));
        // Names the object that holds the other shape, which for a shape on a child is the child
        // and not the body's object.
        Note($"collision {phase} {r.OtherShape.SceneObject.Name}");
    }

    private void Note(string phase, CollisionReport3D r)
    {
        Reports.Add(r);
        if (r.ContactCount > 0) First3D.Add(r.GetContact(0));
        Note($"collision {phase} {r.OtherObject.Name}");
    }

    void ICollisionReceiver2D.OnCollisionBegin(CollisionReport2D report) => Note("begin", report);
    void ICollisionReceiver2D.OnCollisionStay(CollisionReport2D report) => Note("stay", report);
    void ICollisionReceiver2D.OnCollisionEnd(CollisionReport2D report) => Note("end", report);
    void ITriggerReceiver2D.OnTriggerBegin(Shape2D other) => Note($"trigger begin {other.SceneObject.Name}");
    void ITriggerReceiver2D.OnTriggerStay(Shape2D other) => Note($"trigger stay {other.SceneObject.Name}");
    void ITriggerReceiver2D.OnTriggerEnd(Shape2D other) => Note($"trigger end {other.SceneObject.Name}");
    void ICollisionReceiver3D.OnCollisionBegin(CollisionReport3D report) => Note("begin", report);
    void ICollisionReceiver3D.OnCollisionStay(CollisionReport3D report) => Note("stay", report);
    void ICollisionReceiver3D.OnCollisionEnd(CollisionReport3D report) => Note("end", report);
    void ITriggerReceiver3D.OnTriggerBegin(Shape3D other) => Note($"trigger begin {other.SceneObject.Name}");
    void ITriggerReceiver3D.OnTriggerStay(Shape3D other) => Note($"trigger stay {other.SceneObject.Name}");
    void ITriggerReceiver3D.OnTriggerEnd(Shape3D other) => Note($"trigger end {other.SceneObject.Name}");
}
