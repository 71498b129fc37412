using System.Numerics;

namespace BattleKit.Platform;

/// <summary>
/// Position, scale and rotation about z of an object, relative to its parent, plus the ordered children.
/// Every object has exactly one; it cannot be removed.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localAngle;

    // The world placement, kept until this transform or one above it changes (then it is made again on the next
    // read): x and y as a 2x2 map and an offset, z as a scale and an offset. An invalid transform has only
    // invalid transforms below it, so a change stops walking down at the first one already invalid.
    private bool _worldValid;
    private float _wXx, _wXy, _wYx, _wYy, _wX, _wY, _wZScale, _wZ, _wAngle;

    // Where this transform last stood among its siblings; checked before use, so it never needs clearing.
    internal int _siblingHint;

    private ITransformWatcher? _watcher;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Animations write every frame; an unchanged value keeps what was worked out below it.
            var changed = _localPosition != value;
            _localPosition = value;
            if (changed)
            {
                Invalidate();
                _watcher?.PlaceChanged(this);
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            var changed = _localScale != value;
            _localScale = value;
            if (changed)
            {
                Invalidate();
            }
        }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set
        {
            var changed = _localAngle != value;
            _localAngle = value;
            if (changed)
            {
                Invalidate();
            }
        }
    }

    /// <summary>
    /// Sets who is told when the local position or the parent changes (null: nobody). Copies of the object are not
    /// watched.
    /// </summary>
    public void Watch(ITransformWatcher? watcher) => _watcher = watcher;

    /// <summary>World rotation about z in degrees.</summary>
    public float Angle
    {
        get => _parent is null ? _localAngle : _parent.Angle + _localAngle;
        set => LocalAngle = _parent is null ? value : value - _parent.Angle;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>The world z of this transform's origin, from the kept placement (drawing sorts by it).</summary>
    internal float WorldZ
    {
        get
        {
            if (!_worldValid)
            {
                MakeWorld();
            }
            return _wZ;
        }
    }

    /// <summary>The world rotation about z, as <see cref="Angle"/> gives it, from the kept placement.</summary>
    internal float WorldAngle
    {
        get
        {
            if (!_worldValid)
            {
                MakeWorld();
            }
            return _wAngle;
        }
    }

    /// <summary>A point of this transform's x-y plane in world x and y, from the kept placement (drawing).</summary>
    internal Vector2 WorldPoint(float x, float y)
    {
        if (!_worldValid)
        {
            MakeWorld();
        }
        return new Vector2((_wXx * x) + (_wYx * y) + _wX, (_wXy * x) + (_wYy * y) + _wY);
    }

    private void Invalidate()
    {
        if (!_worldValid)
        {
            return;
        }
        _worldValid = false;
        var children = _children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Invalidate();
        }
    }

    private void MakeWorld()
    {
        // Local map: scale, then rotate, then move; the same steps TransformPoint takes.
        float cos = 1f, sin = 0f;
        if (_localAngle != 0f)
        {
            (sin, cos) = MathF.SinCos(_localAngle * (MathF.PI / 180f));
        }
        float xx = cos * _localScale.X, xy = sin * _localScale.X;
        float yx = -sin * _localScale.Y, yy = cos * _localScale.Y;
        var p = _parent;
        if (p is null)
        {
            (_wXx, _wXy, _wYx, _wYy) = (xx, xy, yx, yy);
            (_wX, _wY) = (_localPosition.X, _localPosition.Y);
            (_wZScale, _wZ) = (_localScale.Z, _localPosition.Z);
            _wAngle = _localAngle;
        }
        else
        {
            if (!p._worldValid)
            {
                p.MakeWorld();
            }
            _wXx = (p._wXx * xx) + (p._wYx * xy);
            _wXy = (p._wXy * xx) + (p._wYy * xy);
            _wYx = (p._wXx * yx) + (p._wYx * yy);
            _wYy = (p._wXy * yx) + (p._wYy * yy);
            _wX = (p._wXx * _localPosition.X) + (p._wYx * _localPosition.Y) + p._wX;
            _wY = (p._wXy * _localPosition.X) + (p._wYy * _localPosition.Y) + p._wY;
            _wZScale = p._wZScale * _localScale.Z;
            _wZ = (p._wZScale * _localPosition.Z) + p._wZ;
            _wAngle = p._wAngle + _localAngle;
        }
        _worldValid = true;
    }

    /// <summary>World scale (product of the scales up the tree).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var inParent = _localPosition + Rotate(_localScale * local, _localAngle);
        return _parent is null ? inParent : _parent.TransformPoint(inParent);
    }

    /// <summary>A world point, in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = _parent is null ? world : _parent.InverseTransformPoint(world);
        var unrotated = Rotate(inParent - _localPosition, -_localAngle);
        return new Vector3(Divide(unrotated.X, _localScale.X), Divide(unrotated.Y, _localScale.Y), Divide(unrotated.Z, _localScale.Z));
    }

    private static float Divide(float value, float scale) => scale == 0f ? 0f : value / scale;

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f)
        {
            return v;
        }
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, v.Z);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root of its scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent || IsDestroyed)
        {
            return;
        }
        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot parent {Name} under the destroyed object {parent.Name}.");
            }
            if (parent == this || parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
            }
            if (parent.GameObject.IsTemplate != GameObject.IsTemplate || parent.Runtime != Runtime)
            {
                throw new InvalidOperationException($"Cannot parent {Name} under {parent.Name}: one is a template or from another runtime.");
            }
        }
        Vector3 worldPos = default, worldScale = default;
        float worldAngle = 0;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldScale = LossyScale;
            worldAngle = Angle;
        }
        var go = GameObject;
        var oldScene = go.Scene;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else if (go._scene is not null)
        {
            go._scene.RemoveRoot(go);
            go._scene = null;
        }
        _parent = parent;
        Invalidate();
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else if (!go.IsTemplate)
        {
            Runtime.Scenes.AddRoot(go, oldScene ?? Runtime.Scenes.ActiveScene);
        }
        if (worldPositionStays)
        {
            _localAngle = parent is null ? worldAngle : worldAngle - parent.Angle;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                Divide(worldScale.X, parentScale.X),
                Divide(worldScale.Y, parentScale.Y),
                Divide(worldScale.Z, parentScale.Z));
            Position = worldPos;
        }
        Runtime.Lifecycle.RefreshActive(go);
        Runtime.NoteSubtreeMoved(this);
        _watcher?.PlaceChanged(this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings().IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var siblings = Siblings();
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Runtime.NoteSubtreeMoved(this);
    }

    /// <summary>The index among the siblings, found from the last one seen when that still holds.</summary>
    internal int SiblingIndexFast(List<Transform> siblings)
    {
        var hint = _siblingHint;
        if ((uint)hint < (uint)siblings.Count && ReferenceEquals(siblings[hint], this))
        {
            return hint;
        }
        _siblingHint = siblings.IndexOf(this);
        return _siblingHint;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform> Siblings() =>
        _parent?._children ?? GameObject._scene?._roots ?? throw new InvalidOperationException($"{Name} has no siblings.");

    /// <summary>
    /// A descendant by child name or by a path of names joined by '/', inactive objects included; null when absent.
    /// </summary>
    public Transform? Find(string path)
    {
        // Walks the path without splitting it: animators look their tracks up every frame.
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? default : rest[(cut + 1)..];
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && part.SequenceEqual(child.GameObject.Name.AsSpan()))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Detaches every child to the scene root, keeping world placement.</summary>
    public void DetachChildren()
    {
        foreach (var child in _children.ToArray())
        {
            child.SetParent(null, true);
        }
    }
}
