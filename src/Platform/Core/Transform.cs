using System.Numerics;

namespace Strikeline.Platform;

public enum Space { World, Self }

/// <summary>Placement of an object: local position, rotation and scale relative to its parent.</summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly OrderedSet<Transform> children = new();

    // World placement, cached. A write flags this transform and its subtree stale; the flags stop at a part already
    // stale (whatever lies under a stale transform is stale too), so a burst of writes costs one walk. A read brings
    // the transform and its stale ancestors up to date: it never walks a chain that is already current.
    private bool _stale = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private Matrix4x4 _worldMatrix = Matrix4x4.Identity;
    // Moves are counted the same lazy way: a write flags the subtree "moved", a read of the version counts the move
    // (and those of the moved ancestors, which are counted first).
    private bool _moved;
    private int _version;
    // the body on this object, told of every move of it or an ancestor (so physics visits only moved bodies)
    internal Rigidbody? physicsBody;

    /// <summary>
    /// Changes whenever this transform or an ancestor has moved since it was last read; physics uses it to notice
    /// kinematic moves.
    /// </summary>
    public int version { get { if (_moved) CountMove(); return _version; } }

    private void CountMove()
    {
        if (_parent != null && _parent._moved) _parent.CountMove();
        _version++;
        _moved = false;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }
    public Vector3 localEulerAngles { get => Quat.ToEuler(_localRotation); set => localRotation = Quat.Euler(value); }

    public Vector3 position
    {
        get { if (_stale) UpdateWorld(); return _worldPosition; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { if (_stale) UpdateWorld(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Quat.ToEuler(rotation); set => rotation = Quat.Euler(value); }

    public Vector3 lossyScale { get { if (_stale) UpdateWorld(); return _worldScale; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Quat.LookRotation(value); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Quat.FromToRotation(Vector3.UnitY, value); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }

    /// <summary>Local to world matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 localToWorldMatrix { get { if (_stale) UpdateWorld(); return _worldMatrix; } }

    /// <summary>Brings the cached world placement up to date, stale ancestors first.</summary>
    private void UpdateWorld()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var p = _parent;
        if (p == null)
        {
            _worldMatrix = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            if (p._stale) p.UpdateWorld();
            _worldMatrix = local * p._worldMatrix;
            _worldPosition = Vector3.Transform(_localPosition, p._worldMatrix);
            _worldRotation = p._worldRotation * _localRotation;
            _worldScale = p._worldScale * _localScale;
        }
        _stale = false;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        if (_stale) UpdateWorld();
        return Vector3.Transform(p, _worldMatrix);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var local = _parent == null ? p : _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(local - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(v.X, _localScale.X), SafeDiv(v.Y, _localScale.Y), SafeDiv(v.Z, _localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v)
    {
        if (_stale) UpdateWorld();
        return Vector3.TransformNormal(v, _worldMatrix);
    }
    public Vector3 InverseTransformVector(Vector3 v)
    {
        var local = _parent == null ? v : _parent.InverseTransformVector(v);
        var r = Vector3.Transform(local, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(r.X, _localScale.X), SafeDiv(r.Y, _localScale.Y), SafeDiv(r.Z, _localScale.Z));
    }

    public void Translate(Vector3 v, Space space = Space.Self)
        => position += space == Space.Self ? TransformDirection(v) : v;
    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 euler, Space space = Space.Self)
    {
        var q = Quat.Euler(euler);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }
    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);
    public void Rotate(Vector3 axis, float angle, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(angle, axis);
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - position;
        if (d.LengthSquared() > 1E-12f) rotation = Quat.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null)
        {
            for (var t = newParent; t != null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        }
        var go = gameObject;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var oldParent = _parent;
        if (oldParent != null) oldParent.children.Remove(this);
        else go.scene?.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            go.isTemplate = newParent.gameObject.isTemplate;
            go.scene = newParent.gameObject.scene;
        }
        else if (!go.isTemplate)
        {
            go.scene ??= Runtime.Current.Scenes.SceneForNewObjects;
            go.scene.AddRoot(go);
        }
        if (!go.isTemplate) PropagateScene(go.scene);

        if (worldPositionStays)
        {
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                _localPosition = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        Touch();

        if (!go.isTemplate && !go.destroyed)
        {
            bool parentActive = newParent == null || newParent.gameObject.activeInHierarchyCached;
            bool want = go.activeSelf && parentActive;
            if (want != go.activeInHierarchyCached) Runtime.Current.Lifecycle.PropagateActivation(go, want);
        }
    }

    private void PropagateScene(Scene? s)
    {
        gameObject.scene = s;
        foreach (var c in children) c.PropagateScene(s);
    }

    public void SetAsLastSibling() { if (_parent != null) { _parent.children.Remove(this); _parent.children.Add(this); } }
    public void SetAsFirstSibling() { if (_parent != null) _parent.children.Insert(0, this); }
    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(index, this);
    }

    /// <summary>Finds a child by name; a path "a/b/c" walks down the tree.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.name == part && !c.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search for a descendant by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>A move: flags this transform and its subtree stale and moved.</summary>
    private void Touch() => Flag(true);

    /// <summary>
    /// Flags this transform and its subtree stale, and moved when <paramref name="move"/>. A part already flagged so is
    /// flagged below already: the walk stops there.
    /// </summary>
    private void Flag(bool move)
    {
        if (_stale && (_moved || !move)) return;
        _stale = true;
        if (move)
        {
            _moved = true;
            if (physicsBody != null) physicsBody.world?.NoteMoved(physicsBody);
        }
        for (int i = 0; i < children.Count; i++) children[i].Flag(move);
    }

    /// <summary>
    /// Exchanges the local pose with the given one without counting it as a move (no <see cref="version"/> change):
    /// the physics world shows bodies at their drawn pose for the render phase and puts them back right after.
    /// </summary>
    internal void SwapLocalPose(ref Vector3 localPos, ref Quaternion localRot)
    {
        (_localPosition, localPos) = (localPos, _localPosition);
        (_localRotation, localRot) = (localRot, _localRotation);
        Flag(false);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Touch();
    }
}
