using System.Numerics;

namespace Heartstring.Engine;

/// <summary>
/// Placement of a scene object. Axes: right-handed, +Y up, +X right, forward is -Z
/// (the System.Numerics / OpenGL convention, so <c>Matrix4x4.CreateWorld</c> and
/// <c>CreateLookAt</c> agree with <see cref="Forward"/>). Rotations compose as
/// world = parent * local (the right-hand quaternion applies first).
/// Scale is per axis; a rotated child of a non-uniformly scaled parent is not sheared.
/// A transform goes with its object: once the object is destroyed it reads as null too.
/// </summary>
public sealed class Transform : EngineObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    internal void MarkGone() => IsAlive = false;

    public SceneObject Object { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="more"/> children beyond those it has, so taking them on in play allocates nothing.</summary>
    public void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + Math.Max(0, more));
    public Transform GetChild(int i) => _children[i];

    /// <summary>Bumped on every change of this transform or any ancestor; lets readers cache.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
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

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    /// <summary>The rotation whose forward (-Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(f, Vector3.Normalize(up))) > 0.9999f)
            up = MathF.Abs(f.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var m = Matrix4x4.CreateWorld(Vector3.Zero, f, up);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Re-parents. With <paramref name="keepWorld"/> the world placement stays and the local
    /// values are recomputed; without it the local values stay and the world placement moves.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent!.Object.Name}'.");
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        var oldScene = Object.Scene;
        bool wasLiveAndActive = Object.IsLive && Object.ActiveInHierarchy;
        if (EngineObject.HasReference(_parent)) _parent._children.Remove(this);
        _parent = parent;
        if (EngineObject.HasReference(parent)) parent._children.Add(this);
        Object.OnReparented(wasLiveAndActive, oldScene);
        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private void MarkDirty()
    {
        _dirty = true;
        Version++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _position = _localPosition; _rotation = _localRotation; _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _lossyScale = _parent._lossyScale * _localScale;
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
        }
        _dirty = false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (EngineObject.HasReference(_parent)) _parent._children.Remove(this);
        _parent = null;
    }
}
