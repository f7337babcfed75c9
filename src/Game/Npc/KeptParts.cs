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
