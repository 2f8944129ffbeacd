using System.Numerics;

namespace Kite;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// object's place among its siblings. Always the first component of its scene object.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;

    /// <summary>Bumped when the world placement of this transform may have changed since it was last read.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            return _world;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (_worldDirty) Recompute();
            return new Vector3(_world.M41, _world.M42, _world.M43);
        }
        set
        {
            if (_parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) Recompute();
            return _worldRotation;
        }
        set
        {
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Approximate world scale (exact when no parent is rotated relative to a non-uniform scale).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathx.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }

    private void Recompute()
    {
        var local = LocalMatrix;
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    /// <summary>Called when this transform's own placement changed; its subtree's world values are stale.</summary>
    protected void MarkDirty()
    {
        MarkSubtreeDirty(this);
        OnPlacementChanged();
    }

    private static void MarkSubtreeDirty(Transform t)
    {
        // Already stale: nothing has read its world values since they went stale, and its subtree is stale too
        // (a child's are made from its parent's, which are made fresh first), so one bump since the last read
        // stands for every change after it. An idol with her column moving twice a step marks it once.
        if (t._worldDirty) return;
        t._worldDirty = true;
        t.Version++;
        var kids = t._children;
        for (int i = 0; i < kids.Count; i++) MarkSubtreeDirty(kids[i]);
    }

    /// <summary>Hook for derived transforms (UI rectangles) that cache layout.</summary>
    protected virtual void OnPlacementChanged() { }

    // --- hierarchy ---

    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children.IndexOf(this);
            var scene = SceneObject.Scene;
            return scene is null ? 0 : scene.RootList.IndexOf(SceneObject);
        }
        set
        {
            if (_parent is not null) MoveInList(_parent._children, this, value);
            else if (SceneObject.Scene is { } scene) MoveInList(scene.RootList, SceneObject, value);
            OnHierarchyOrderChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private static void MoveInList<T>(List<T> list, T item, int index) where T : class
    {
        int cur = list.IndexOf(item);
        if (cur < 0) return;
        list.RemoveAt(cur);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    /// <summary>Hook for UI rectangles: draw order follows the hierarchy.</summary>
    protected virtual void OnHierarchyOrderChanged() { }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the root of its scene when null).
    /// With <paramref name="keepWorld"/> the world placement is kept, otherwise the local values.
    /// An object without a scene that is put under an object of a loaded scene enters that scene.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Warning($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
            return;
        }
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld)
        {
            wp = Position; wr = Rotation; ws = LossyScale;
        }
        var obj = SceneObject;
        var oldScene = obj.Scene;
        if (_parent is not null) _parent._children.Remove(this);
        else oldScene?.RootList.Remove(obj);

        _parent = parent;
        Scene? newScene;
        if (parent is not null)
        {
            parent._children.Add(this);
            newScene = parent.SceneObject.Scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.RootList.Add(obj);
        }

        if (keepWorld)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            if (parent is null) _localPosition = wp;
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                _localPosition = Vector3.Transform(wp, inv);
            }
        }
        MarkDirty();
        OnHierarchyOrderChanged();
        obj.OnHierarchyChanged(newScene);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Finds a descendant by a path of child names, such as "TopUi/Star/Text". Inactive children count.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        int start = 0;
        while (cur is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                var kids = cur._children;
                for (int i = 0; i < kids.Count; i++)
                {
                    if (segment.SequenceEqual(kids[i].SceneObject.Name))
                    {
                        next = kids[i];
                        break;
                    }
                }
                cur = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    /// <summary>First descendant (depth first) with the given name, this transform excluded.</summary>
    public Transform? FindDeep(string name)
    {
        var kids = _children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].SceneObject.Name == name) return kids[i];
            var deep = kids[i].FindDeep(name);
            if (deep is not null) return deep;
        }
        return null;
    }

    /// <summary>Path of names from the root, "Canvas/Panel/Text".</summary>
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t is not null; t = t._parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Copies the authored placement of another transform (used by instantiation).</summary>
    protected internal virtual void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _worldDirty = true;
    }

    internal void AttachChildForClone(Transform child)
    {
        child._parent = this;
        _children.Add(child);
    }
}
