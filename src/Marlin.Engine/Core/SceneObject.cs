/*
 * Implements the scene tree: each node links to its parent and children, computes world transforms
 * from local ones on demand, and owns a list of components. A root is held by its Scene, a child
 * by its parent's list, and SetParent moves a node between the two. Activity is cached per node,
 * and PropagateActive pushes changes down the subtree, waking, enabling or disabling components on
 * the way. Those notices run component code that may change the tree again, so the code updates
 * its state before sending them and checks it again afterwards. Destroying first deactivates the
 * subtree, then notifies and marks dead, then unlinks the top node.
 */
using System.Numerics;

namespace Marlin.Engine;

/// <summary>
/// A node of the scene tree: active flags, layer, tag, parent and ordered children,
/// local and world transform, and the components attached to it.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    /// <summary>
    /// Set for roots and null while the object has a parent; a child finds its scene by climbing to
    /// its root.
    /// </summary>
    private Scene? _scene;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag combined with the parent's state. PropagateActive keeps it
    /// current, so reading it never climbs the tree.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Creates an active root object in the scene being built, or else in the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, null)
    {
    }

    /// <summary>Creates an active object under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject(string name, SceneObject? parent)
        : this(name, parent, false)
    {
    }

    private SceneObject(string name, SceneObject? parent, bool dormant)
        : base(name)
    {
        _activeSelf = !dormant;
        // A destroyed parent is treated like no parent: the new object becomes a root of the
        // creation scene instead of throwing, unlike SetParent.
        if (parent is not null && parent.IsAlive)
        {
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = _activeSelf && parent._activeInHierarchy;
        }
        else
        {
            _scene = Scenes.CreationScene;
            _scene.AddRoot(this);
            _activeInHierarchy = _activeSelf;
        }
    }

    /// <summary>Own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public SceneObject? Parent => _parent;

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene
    {
        get
        {
            var root = this;
            while (root._parent is not null)
            {
                root = root._parent;
            }

            // The fallback matters for a child that was destroyed: it has lost its parent and
            // never had a scene of its own.
            return root._scene ?? Scenes.Active;
        }
    }

    public SceneObject Root
    {
        get
        {
            var root = this;
            while (root._parent is not null)
            {
                root = root._parent;
            }

            return root;
        }
    }

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        // Gives -1 when the object has neither a parent nor a scene.
        get => _parent is not null ? _parent._children.IndexOf(this) : (_scene?.IndexOfRoot(this) ?? -1);
        set
        {
            var list = _parent is not null ? _parent._children : _scene?.RootList;
            if (list is null)
            {
                return;
            }

            list.Remove(this);
            // The list is already one shorter here, so the clamp allows appending at the end. With
            // A, B, C, setting A's index to 5 leaves two entries, clamps to 2 and gives B, C, A.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        // World values are not cached; each read rebuilds the matrices of the ancestors, so the
        // cost grows with depth.
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The local rotation applies first, then the parent's. Normalizing keeps rounding errors
        // from building up along deep chains.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => _localRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring skew from rotated parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix (row vectors: point * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost matrix applies first: scale, rotate, then move. With
            // scale 2, no rotation and position (10, 0, 0), the local point (1, 0, 0) becomes (12,
            // 0, 0).
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis, here or in an ancestor, makes the matrix impossible to invert; the
    /// identity is then used and InverseTransformPoint returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Applies rotation only, so neither position nor scale affects the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Sets the own active flag; wake, enable and disable notices follow in the subtree.</summary>
    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        // Under an inactive parent the target stays false, so switching the own flag on is only
        // remembered and sends no notices; it takes effect when the parent becomes active.
        var target = value && (_parent?._activeInHierarchy ?? true);
        if (target != _activeInHierarchy)
        {
            PropagateActive(target);
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (a root of the scene when null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (!IsAlive || ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null)
        {
            if (!parent.IsAlive)
            {
                throw new InvalidOperationException($"Cannot parent \"{Name}\" to destroyed \"{parent.Name}\".");
            }

            // The walk starts at the new parent itself, so parenting an object to itself is
            // refused too. All checks come before the first change, so a throw leaves the tree as
            // it was.
            for (var p = parent; p is not null; p = p._parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new InvalidOperationException($"Cannot parent \"{Name}\" to its own descendant \"{parent.Name}\".");
                }
            }
        }

        // The world transform is only read when it is kept (it walks every ancestor's matrix).
        var worldPosition = keepWorld ? Position : default;
        var worldRotation = keepWorld ? Rotation : default;
        var worldScale = keepWorld ? LossyScale : default;
        // Must be read before unlinking: the getter climbs to the current root, and afterwards
        // that path is gone. A child that becomes a root thus stays in the scene it was in.
        var scene = parent is null ? Scene : null;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
            _scene = null;
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            _scene = scene!;
            scene!.AddRoot(this);
        }

        if (keepWorld)
        {
            // These setters convert through the new parent, so they must run after _parent has
            // changed.
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: world scale 6 under a parent scale of 2 gives local 3. A zero
            // parent axis gives 0 instead of a division by zero, so the world scale on that axis
            // is not kept.
            _localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        // Comes last because the notices run component code, which should see the new parent and
        // the final transform.
        var target = _activeSelf && (parent?._activeInHierarchy ?? true);
        if (target != _activeInHierarchy)
        {
            PropagateActive(target);
        }
    }

    /// <summary>Finds a descendant by a path of child names separated by '/', such as "Panel/Button".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        // Empty segments are skipped, so "A//B" equals "A/B" and an empty path returns this
        // object. For "Panel/Button" the segments are 0 to 5 and 6 to 12; start then becomes 13,
        // past the length of 12, and the loop ends.
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            if (end > start)
            {
                var span = path.AsSpan(start, end - start);
                SceneObject? next = null;
                foreach (var child in current._children)
                {
                    // Inactive children match as well. The first living child with the name is
                    // taken for good; if the rest of the path fails below it, a later sibling of
                    // the same name is not tried.
                    if (child.IsAlive && span.SequenceEqual(child.Name))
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

            start = end + 1;
        }

        return current;
    }

    /// <summary>
    /// The first object active in the hierarchy with this name, over every loaded scene;
    /// a name with '/' is a path from a root ("Root/Child", a leading '/' is allowed).
    /// </summary>
    public static SceneObject? FindByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var path = name.StartsWith('/') ? name[1..] : name;
        var slash = path.IndexOf('/');
        for (var s = 0; s < Scenes.LoadedCount; s++)
        {
            var roots = Scenes.GetLoaded(s).RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!root.IsAlive || !root._activeInHierarchy)
                {
                    continue;
                }

                // A plain name is searched through the root's whole active tree, while a path must
                // begin with the root's own name: "Root/Child" has its slash at 4, so "Root" is
                // compared and "Child" goes to Find.
                if (slash < 0)
                {
                    var hit = root.FindActiveNamed(path);
                    if (hit is not null)
                    {
                        return hit;
                    }
                }
                else if (path.AsSpan(0, slash).SequenceEqual(root.Name))
                {
                    var found = root.Find(path[(slash + 1)..]);
                    // Find ignores activity, so it is checked here; an inactive hit moves the
                    // search on to the next root.
                    if (found is not null && found._activeInHierarchy)
                    {
                        return found;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Keeps this object's whole tree alive across replacing scene loads.</summary>
    public void KeepAcrossScenes()
    {
        if (!IsAlive)
        {
            return;
        }

        // Only roots belong to a scene, so calling this on a child moves the entire tree above and
        // around it too.
        var root = Root;
        var kept = Scenes.Kept;
        if (ReferenceEquals(root._scene, kept))
        {
            return;
        }

        root._scene?.RemoveRoot(root);
        root._scene = kept;
        kept.AddRoot(root);
    }

    /// <summary>Adds a component; <paramref name="init"/> sets its fields before it wakes up.</summary>
    public T AddComponent<T>(Action<T>? init = null)
        where T : Component, new()
    {
        var component = new T();
        Attach(component, init is null ? null : c => init((T)c));
        return component;
    }

    /// <summary>Adds a component of a runtime type (templates, Lua).</summary>
    public Component AddComponent(Type type, Action<Component>? init = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Checked before creation so that nothing is built for an unsuitable type. The type also
        // needs a public parameterless constructor, or Activator throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component, init);
        return component;
    }

    /// <summary>First live component that is, derives from or implements <typeparamref name="T"/>.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && component.IsAlive)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Appends every matching live component to <paramref name="results"/> (cleared first).</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole branch, because nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every match on this object and its descendants, depth first (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object and ignores activity, unlike the searches through children.
        for (var current = this; current is not null; current = current._parent)
        {
            var found = current.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    /// <summary>
    /// Scene.AddRoot writes this along with its root list; Scene.RemoveRoot leaves it alone, so a
    /// root that gains a parent has it cleared in SetParent.
    /// </summary>
    internal Scene? OwnScene
    {
        get => _scene;
        set => _scene = value;
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>Attaches a component built elsewhere (templates wake their copies later, together).</summary>
    internal void AttachDormant(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>
    /// Reached through DestroyNow, which has already set Destroying. Only the top object is
    /// unlinked from its parent or scene; descendants keep their links to each other, since the
    /// tree goes as a whole.
    /// </summary>
    internal override void DestroyCore()
    {
        // Disable notices first, over the whole subtree, then destroy notices, parent before children.
        if (_activeInHierarchy)
        {
            // Also clears the active flags, so setting Enabled in a later destroy notice cannot
            // activate a component again. DestroyWithObject relies on this, as it sends no disable
            // notice itself.
            PropagateActive(false);
        }

        DestroyTree();
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    /// <summary>An inactive object whose components stay asleep until it is activated (copies are built this way).</summary>
    internal static SceneObject CreateDormant(string name, SceneObject? parent) => new(name, parent, true);

    /// <summary>Removes a half-built copy without any notice.</summary>
    internal void DetachAbandoned()
    {
        // Marking comes first and unlinking second, as in DestroyCore, but no component hook runs.
        Abandon();
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    /// <summary>Marks the tree dead without any notice (engine reset).</summary>
    internal void Abandon()
    {
        foreach (var component in _components)
        {
            component.MarkDead();
        }

        foreach (var child in _children)
        {
            child.Abandon();
        }

        MarkDead();
    }

    /// <summary>
    /// Changes the own flag alone, without updating _activeInHierarchy or sending notices.
    /// PropagateActive reads the flag when an ancestor is activated later.
    /// </summary>
    internal void SetActiveSelfDormant(bool value) => _activeSelf = value;

    private void Attach(Component component, Action<Component>? init)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed \"{Name}\".");
        }

        // The owner is set before init runs, so init can already use the component's SceneObject,
        // while waking waits until init has finished.
        component.Attach(this);
        _components.Add(component);
        if (init is not null)
        {
            try
            {
                init(component);
            }
            catch
            {
                // Never woken: removed without notices, so no half-set component stays behind.
                DestroyNow(component);
                throw;
            }
        }

        // On an inactive object the component stays asleep; PropagateActive wakes it when the
        // object first becomes active.
        if (_activeInHierarchy)
        {
            component.Activate();
        }
    }

    private void PropagateActive(bool active)
    {
        // Set before any notice, so component code already sees the new state and a nested
        // SetActive compares against it.
        _activeInHierarchy = active;
        // Walks by index with a fresh count, because a notice may add components, which would
        // break a foreach. One added while active is already activated by Attach, and the second
        // Activate does nothing.
        for (var i = 0; i < _components.Count; i++)
        {
            // A notice may have reversed the change or destroyed the object. If OnEnabled calls
            // SetActive(false), the nested pass disables what is live and this outer pass must
            // stop, or it would enable the remaining components of an inactive object.
            if (_activeInHierarchy != active || !IsAlive)
            {
                return;
            }

            if (active)
            {
                _components[i].Activate();
            }
            else
            {
                _components[i].Deactivate(true);
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            if (_activeInHierarchy != active || !IsAlive)
            {
                return;
            }

            var child = _children[i];
            // A child whose own flag is off stays inactive whatever its parent does, so its
            // subtree needs no visit. One already in the target state, perhaps created by a
            // notice, is skipped as well.
            if (child._activeSelf && child._activeInHierarchy != active)
            {
                child.PropagateActive(active);
            }
        }
    }

    private void DestroyTree()
    {
        // Set on each object of the tree as it is reached, so that DestroyNow called from a notice
        // returns at once instead of starting a second destroy.
        Destroying = true;

        // Snapshots: a destroy notice may destroy or add siblings.
        foreach (var component in _components.ToArray())
        {
            component.Destroying = true;
            component.DestroyWithObject();
        }

        foreach (var child in _children.ToArray())
        {
            // An earlier notice may have destroyed this child or moved it to another parent; a
            // moved child is no longer part of this tree and survives.
            if (!child.IsAlive || !ReferenceEquals(child._parent, this))
            {
                continue;
            }

            child.DestroyTree();
        }

        // Runs after the children, so their destroy notices still find this object alive. The
        // component list is cleared here because DestroyWithObject does not detach the components
        // one by one.
        MarkDead();
        _components.Clear();
    }

    /// <summary>
    /// Checks the object before its children and takes children in sibling order, so a parent wins
    /// over a descendant of the same name.
    /// </summary>
    private SceneObject? FindActiveNamed(string name)
    {
        if (!IsAlive || !_activeInHierarchy)
        {
            return null;
        }

        if (Name == name)
        {
            return this;
        }

        foreach (var child in _children)
        {
            var hit = child.FindActiveNamed(name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends without clearing, because the recursion shares one list; GetComponentsInChildren
    /// clears it once at the start.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
            {
                results.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }
}
