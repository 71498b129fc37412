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
        set => _localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set => _localAngle = value;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Angle
    {
        get => _parent is null ? _localAngle : _parent.Angle + _localAngle;
        set => _localAngle = _parent is null ? value : value - _parent.Angle;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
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
