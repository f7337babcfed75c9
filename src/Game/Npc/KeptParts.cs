using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The components of one kind on an object and below it, as an array kept from the last look while they are the same
/// ones: an NPC looks its parts up at every life, and a pooled NPC's parts never change.
/// </summary>
internal sealed class KeptParts<T> where T : class
{
    private readonly List<T> found = new(16);
    private T[] kept = [];

    public T[] Of(GameObject root)
    {
        root.GetComponentsInChildren(true, found);
        if (!SameAsKept()) kept = found.ToArray();
        found.Clear();
        return kept;
    }

    private bool SameAsKept()
    {
        if (found.Count != kept.Length) return false;
        for (int i = 0; i < kept.Length; i++) if (!ReferenceEquals(found[i], kept[i])) return false;
        return true;
    }
}

/// <summary>
/// The handle a behaviour's routine object last ran in, kept with the object through the behaviour's lives (a pooled
/// NPC starts the same routines at each life): started again in that handle once its run is over; while it still
/// runs (the entry was run again) a second copy goes beside it in a new object, as a new iterator would.
/// </summary>
internal sealed class KeptRun
{
    private Coroutine? handle;

    /// <summary>Its last run is still under way.</summary>
    public bool Running => handle != null && !handle.IsFinished;

    public void Start(Behaviour on, IRoutineSteps steps)
    {
        if (Running) { on.StartCoroutine(steps.NewCopy()); return; }
        handle = on.StartCoroutine(steps, handle);
    }
}

/// <summary>A routine written as a reusable object (one step per resume), which can make a copy of itself.</summary>
internal interface IRoutineSteps : IEnumerator
{
    IEnumerator NewCopy();
}
