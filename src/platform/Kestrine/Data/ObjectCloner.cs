/*
 * Duplicates a live hierarchy in two passes over a snapshot of its shape. Clone takes the snapshot
 * as Node records, then a Copier first creates the new objects and components and records
 * source-to-copy pairs in a map, and only then copies field values. The order matters: a field may
 * point at an object created later in the tree, and the map can redirect it only once the whole
 * tree exists. Activation comes last, outside the scope that holds Awake back.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrine;

/// <summary>
/// Deep copies of live hierarchies (<see cref="EngineObject.Instantiate(SceneObject, Transform?)"/>). Frame thread.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Copies the object, its children and every component with its designer-set fields (public and
    /// [SerializeField]) into the active scene, under <paramref name="parent"/> with the same local pose when
    /// given. References into the copied hierarchy point at the copies; references outside it stay. UI event
    /// bindings made by data are copied with their targets remapped; listeners added by code are not. Awake and
    /// OnEnable of the copy run once everything is copied.
    /// </summary>
    public static SceneObject Clone(Engine engine, SceneObject original, Transform? parent)
    {
        engine.CheckThread();
        original.mEngine.CheckThread();
        ArgumentNullException.ThrowIfNull(original);
        if (original.mDestroyed)
        {
            throw new ArgumentException($"'{original.name}' has been destroyed and cannot be copied.", nameof(original));
        }
        // The shape is taken first, so copying under the original itself does not copy the copy.
        var shape = Node.Of(original);
        // A new Copier for each call keeps its map to this one copy, so a second clone of the same
        // original never resolves to objects of the first.
        var copier = new Copier();
        SceneObject copy;
        using (engine.SuspendAwake())
        {
            copy = copier.CopyTree(engine, shape, parent);
            copier.CopyComponents();
        }
        engine.ActivateHierarchy(copy);
        return copy;
    }

    /// <summary>
    /// A snapshot of one object: its component and child lists are arrays, so they do not change
    /// while copies are being attached to the live hierarchy.
    /// </summary>
    sealed record Node(SceneObject Object, Component[] Components, Node[] Children)
    {
        /// <summary>
        /// Transforms are left out because each new SceneObject has its own, whose pose CopyTree
        /// sets. Destroyed components and children are skipped, so they get no copy and no map
        /// entry.
        /// </summary>
        public static Node Of(SceneObject obj) => new(
            obj,
            obj.mComponents.Where(c => c is not Transform && !c.mDestroyed).ToArray(),
            obj.transform.mChildren.Where(c => !c.sceneObject.mDestroyed).Select(c => Of(c.sceneObject)).ToArray());
    }

    sealed class Copier
    {
        static readonly ConcurrentDictionary<Type, bool> sFlatStructs = new();
        static readonly ConcurrentDictionary<Type, FieldInfo[]> sAllFields = new();
        /// <summary>
        /// From each source object, transform, component and plain data object to its copy. Keys
        /// compare by reference, so two distinct data objects that count as equal still get
        /// separate copies.
        /// </summary>
        readonly Dictionary<object, object> mMap = new(ReferenceEqualityComparer.Instance);
        readonly List<(Component source, Component copy)> mPairs = new();

        public SceneObject CopyTree(Engine engine, Node node, Transform? parent)
        {
            var src = node.Object;
            var dst = new SceneObject(engine, src.name)
            {
                tag = src.tag,
                layer = src.layer,
            };
            dst.mActiveSelf = src.mActiveSelf;
            dst.transform.localPosition = src.transform.localPosition;
            dst.transform.localRotation = src.transform.localRotation;
            dst.transform.localScale = src.transform.localScale;
            if (parent is not null)
            {
                // With false the local pose set above is kept and now counts relative to the new
                // parent.
                dst.transform.SetParent(parent, false);
            }
            else
            {
                engine.RefreshActive(dst);
            }
            mMap[src] = dst;
            mMap[src.transform] = dst.transform;
            foreach (var component in node.Components)
            {
                var copy = engine.CreateComponent(dst, component.GetType());
                copy.mEnabled = component.mEnabled;
                mMap[component] = copy;
                mPairs.Add((component, copy));
            }
            foreach (var child in node.Children)
            {
                CopyTree(engine, child, dst.transform);
            }
            return dst;
        }

        /// <summary>
        /// Runs after CopyTree has returned for the root, when the map holds the whole hierarchy.
        /// </summary>
        public void CopyComponents()
        {
            foreach (var (source, copy) in mPairs)
            {
                foreach (var field in DataMembers.For(source.GetType()).Fields)
                {
                    var value = field.Field!.GetValue(source);
                    // Kinds scene data cannot hold (delegates, requests, services) keep the copy's own initial value.
                    if (TryCopy(value, field.Field.GetValue(copy), out var copied))
                    {
                        field.Field.SetValue(copy, copied);
                    }
                }
            }
        }

        /// <summary>
        /// Gives the value the copy should hold, or returns false for a kind it cannot copy. A
        /// top-level field then keeps the copy's initial value, while array elements, list items
        /// and nested fields take the source's reference. Only UI events use existing.
        /// </summary>
        bool TryCopy(object? value, object? existing, out object? result)
        {
            result = value;
            if (value is null)
            {
                return true;
            }
            var type = value.GetType();
            if (value is EngineObject engineObject)
            {
                result = Remap(engineObject);
                return true;
            }
            if (type.IsPrimitive || type.IsEnum || value is string or decimal)
            {
                return true;
            }
            if (DataKinds.IsUiEvent(type, out _))
            {
                result = CopyEvent(value, existing);
                return true;
            }
            // Arrays and lists are not entered in the map, so two fields that share one list end
            // up with a list each.
            if (type.IsArray && type.GetArrayRank() == 1)
            {
                var source = (Array)value;
                var array = Array.CreateInstance(type.GetElementType()!, source.Length);
                for (var i = 0; i < source.Length; i++)
                {
                    var item = source.GetValue(i);
                    array.SetValue(TryCopy(item, null, out var c) ? c : item, i);
                }
                result = array;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (var item in (System.Collections.IList)value)
                {
                    list.Add(TryCopy(item, null, out var c) ? c : item);
                }
                result = list;
                return true;
            }
            if (type.IsValueType)
            {
                // A flat struct can be reused, since a value copy shares nothing. A struct with an
                // int and a string is not flat, so its fields are copied one by one into a new
                // boxed instance.
                result = IsFlat(type) ? value : CopyFields(value, Activator.CreateInstance(type)!);
                return true;
            }
            if (DataKinds.IsPlainData(type))
            {
                if (mMap.TryGetValue(value, out var done))
                {
                    result = done;
                    return true;
                }
                var copy = DataKinds.CreatePlain(type);
                // Entered before the fields are copied, so cycles end: if A points at B and B back
                // at A, copying B finds A's copy here. Shared data objects stay shared among the
                // copies for the same reason.
                mMap[value] = copy;
                result = CopyFields(value, copy);
                return true;
            }
            return false;
        }

        object CopyFields(object source, object target)
        {
            foreach (var f in AllFields(source.GetType()))
            {
                var value = f.GetValue(source);
                f.SetValue(target, TryCopy(value, null, out var c) ? c : value);
            }
            return target;
        }

        object CopyEvent(object source, object? existing)
        {
            // The copy's own event is reused unless it is the source's very instance, because
            // clearing the bindings below would then empty the source too.
            var target = existing is not null && existing != source && existing.GetType() == source.GetType() ? existing : Activator.CreateInstance(source.GetType())!;
            var bindings = DataKinds.BindingsOf(target);
            bindings.Clear();
            foreach (var b in DataKinds.BindingsOf(source))
            {
                var constant = b.Constant is EngineObject o ? Remap(o) : b.Constant;
                bindings.Add(new UiEventBinding(Remap(b.Target), b.Method, b.HasConstant, constant));
            }
            return target;
        }

        /// <summary>
        /// Objects without a map entry lie outside the copied hierarchy and are returned unchanged.
        /// </summary>
        EngineObject Remap(EngineObject obj) => mMap.TryGetValue(obj, out var copy) ? (EngineObject)copy : obj;

        /// <summary>A struct with no references anywhere inside is copied by value as it is.</summary>
        static bool IsFlat(Type type) => sFlatStructs.GetOrAdd(type, static t =>
            AllFields(t).All(f => f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(decimal) || f.FieldType.IsValueType && f.FieldType != t && IsFlat(f.FieldType)));

        static FieldInfo[] AllFields(Type type) => sAllFields.GetOrAdd(type, static t =>
        {
            var list = new List<FieldInfo>();
            // Walks up the base types because reflection on a derived type does not return the
            // private fields of its bases. DeclaredOnly keeps inherited fields from being listed
            // twice.
            for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            {
                list.AddRange(b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            return list.ToArray();
        });
    }
}
