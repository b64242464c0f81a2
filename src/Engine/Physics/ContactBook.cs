namespace Engine;

internal enum ContactPhase : byte
{
    Begin,
    Stay,
    End,
}

/// <summary>Two shapes in contact: A is the one with the lower instance id. Each side has its own report.</summary>
internal sealed class ContactPair<TShape, TReport>
    where TShape : PhysicsShape
    where TReport : ContactReport
{
    public TShape A = null!;
    public TShape B = null!;
    public bool IsTrigger;
    /// <summary>The sides' departure counts and bodies' objects when the contact began.</summary>
    public int DeparturesOfA;
    public int DeparturesOfB;
    public SceneObject? BodyOfA;
    public SceneObject? BodyOfB;
    /// <summary>Ended early in this step's scan: a side left the world and came back, or moved to another body.</summary>
    public bool Ended;
    public TReport? ViewOfA;
    public TReport? ViewOfB;
    public int SeenAt;
}

/// <summary>
/// The contacts of one world from step to step. After the library's step a world marks the pairs it finds
/// touching; pairs not found any more end. Notifications go out after the scan, when the library's contact
/// objects are no longer read, so receivers may change the world freely. Pairs and reports are reused:
/// nothing is allocated per notification unless a receiver keeps a report.
/// </summary>
internal abstract class ContactBook<TShape, TReport>
    where TShape : PhysicsShape
    where TReport : ContactReport
{
    private readonly Dictionary<(int, int, bool), ContactPair<TShape, TReport>> _pairs = [];
    private readonly List<ContactPair<TShape, TReport>> _touching = [];
    private readonly List<(ContactPair<TShape, TReport> Pair, ContactPhase Phase)> _notes = [];
    private readonly Stack<ContactPair<TShape, TReport>> _spare = [];
    private readonly List<Component> _formerReceivers = [];
    private int _step;

    protected abstract TReport NewReport();

    /// <summary>Fills the end reports of a pair (no contact points left).</summary>
    protected abstract void FillEnd(TReport view, TShape own, TShape other);

    /// <summary>Whether a pair the library did not report in this step still touches (the library skipped it).</summary>
    protected virtual bool StillTouching(ContactPair<TShape, TReport> pair) => false;

    protected abstract void NotifyCollision(Component receiver, ContactPhase phase, TReport report);

    protected abstract void NotifyTrigger(Component receiver, ContactPhase phase, TShape other);

    protected void BeginScan() => _step++;

    /// <summary>
    /// Marks two shapes as touching in this step and returns their pair; a contact that was not touching
    /// before counts only when <paramref name="mayBegin"/> (null otherwise).
    /// </summary>
    protected ContactPair<TShape, TReport>? Touch(TShape x, TShape y, bool trigger, bool mayBegin)
    {
        var (a, b) = x.InstanceId < y.InstanceId ? (x, y) : (y, x);
        var key = (a.InstanceId, b.InstanceId, trigger);
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (SameSides(pair))
            {
                if (pair.SeenAt != _step)
                {
                    pair.SeenAt = _step;
                    _notes.Add((pair, ContactPhase.Stay));
                }
                return pair;
            }
            // A side left the world and came back, or moved to another body, since the last step: that contact
            // is over, a new one may begin.
            End(pair);
            pair.Ended = true;
        }
        if (!mayBegin) return null;
        pair = _spare.Count > 0 ? _spare.Pop() : new ContactPair<TShape, TReport>();
        pair.A = a;
        pair.B = b;
        pair.IsTrigger = trigger;
        pair.DeparturesOfA = a.Departures;
        pair.DeparturesOfB = b.Departures;
        pair.BodyOfA = a.BodyObject;
        pair.BodyOfB = b.BodyObject;
        pair.Ended = false;
        pair.SeenAt = _step;
        _pairs.Add(key, pair);
        _touching.Add(pair);
        _notes.Add((pair, ContactPhase.Begin));
        return pair;
    }

    /// <summary>The report to fill for one side: the previous one unless a receiver kept it.</summary>
    protected TReport ViewFor(ContactPair<TShape, TReport> pair, bool ofA)
    {
        ref var view = ref ofA ? ref pair.ViewOfA : ref pair.ViewOfB;
        if (view is null || view.Kept) view = NewReport();
        return view;
    }

    /// <summary>Ends the pairs not seen in this step, keeping the order of the others.</summary>
    protected void EndScan()
    {
        int kept = 0;
        for (int i = 0; i < _touching.Count; i++)
        {
            var pair = _touching[i];
            if (pair.Ended) continue;
            if (pair.SeenAt == _step || StillTouching(pair))
            {
                if (pair.SeenAt != _step) _notes.Add((pair, ContactPhase.Stay));
                _touching[kept++] = pair;
                continue;
            }
            End(pair);
        }
        _touching.RemoveRange(kept, _touching.Count - kept);
    }

    private static bool SameSides(ContactPair<TShape, TReport> pair) =>
        pair.DeparturesOfA == pair.A.Departures && pair.DeparturesOfB == pair.B.Departures &&
        ReferenceEquals(pair.BodyOfA, pair.A.BodyObject) && ReferenceEquals(pair.BodyOfB, pair.B.BodyObject);

    private void End(ContactPair<TShape, TReport> pair)
    {
        _pairs.Remove((pair.A.InstanceId, pair.B.InstanceId, pair.IsTrigger));
        if (!pair.IsTrigger)
        {
            // A side with a report had a hearer at some step: it may be one of the former receivers.
            if (pair.A.HearsCollisions || pair.ViewOfA is not null) FillEnd(ViewFor(pair, true), pair.A, pair.B);
            if (pair.B.HearsCollisions || pair.ViewOfB is not null) FillEnd(ViewFor(pair, false), pair.B, pair.A);
        }
        _notes.Add((pair, ContactPhase.End));
    }

    /// <summary>Sends this step's notifications in the order found: begins and stays (after the end of a contact a new one replaces), then ends.</summary>
    protected void Deliver()
    {
        for (int i = 0; i < _notes.Count; i++)
        {
            var (pair, phase) = _notes[i];
            Send(pair.A, pair.B, pair.ViewOfA, pair.IsTrigger, phase, pair.BodyOfA);
            Send(pair.B, pair.A, pair.ViewOfB, pair.IsTrigger, phase, pair.BodyOfB);
        }
        for (int i = 0; i < _notes.Count; i++)
        {
            var (pair, phase) = _notes[i];
            if (phase != ContactPhase.End) continue;
            pair.A = pair.B = null!;
            pair.BodyOfA = pair.BodyOfB = null;
            _spare.Push(pair);
        }
        _notes.Clear();
    }

    private void Send(TShape own, TShape other, TReport? view, bool trigger, ContactPhase phase, SceneObject? bodyAtBegin)
    {
        var receivers = own.Receivers;
        // The end of a contact goes to those that heard its begin, also after the shape moved to another body.
        if (phase == ContactPhase.End && !ReferenceEquals(bodyAtBegin, own.BodyObject))
        {
            own.ReceiversWith(bodyAtBegin, _formerReceivers);
            receivers = _formerReceivers;
        }
        for (int i = 0; i < receivers.Count; i++)
        {
            var receiver = receivers[i];
            if (!receiver.IsActiveAndEnabled) continue;
            try
            {
                if (trigger) NotifyTrigger(receiver, phase, other);
                else if (view is not null) NotifyCollision(receiver, phase, view);
            }
            catch (Exception e)
            {
                Runtime.Report(e);
            }
        }
    }
}
