namespace Velmora.Engine.Runtime;

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Engine.Content;
using Velmora.Engine.Objects;

internal sealed partial class ObjectCloner
{
    /// <summary>
    /// One copy of a game object tree. Components get every instance field of their own classes (not
    /// [NonSerialized] ones, not delegates) with these rules: references to objects, transforms and components of
    /// the copied tree point to their copies, references outside it are kept; numbers, strings and structs are
    /// copied (structs field by field, so references inside them are remapped too); arrays, List, Dictionary and
    /// HashSet are copied, not shared, their elements by the same rules; [Serializable] classes of the engine and the
    /// game are copied field by field; every other object (meshes, materials, services, callbacks in collections)
    /// is shared. A value met twice is copied once, so shared data stays shared within the copy.
    /// </summary>
    private sealed class TreeCopy
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructReferenceFields = new();

        private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component Original, Component Copy)> components = new();
        private readonly HashSet<Assembly> ownAssemblies;

        public TreeCopy(EngineRuntime runtime) =>
            ownAssemblies = new HashSet<Assembly>(runtime.Options.ScriptAssemblies) { typeof(Object).Assembly };

        public GameObject Copy(GameObject source)
        {
            GameObject root = CopyObject(source, null);
            foreach ((Component original, Component copy) in components) CopyFields(original, copy);
            return root;
        }

        public Object CounterpartOf(Object original) => (Object)copies[original];

        private GameObject CopyObject(GameObject source, Transform? parent)
        {
            var go = new GameObject(source.name) { tag = source.tag, layer = source.layer };
            copies[source] = go;
            copies[source.transform] = go.transform;
            if (!source.activeSelf) go.SetActive(false);
            if (parent is not null) go.transform.SetParent(parent, false);
            Transform from = source.transform;
            go.transform.SetLocalPositionAndRotation(from.localPosition, from.localRotation);
            go.transform.localScale = from.localScale;
            foreach (Component component in source.components.ToArray())
            {
                if (component is Transform || component.IsDestroyed) continue;
                Component made = go.AddComponent(component.GetType());
                if (component is Behaviour behaviour) ((Behaviour)made).enabled = behaviour.enabled;
                copies[component] = made;
                components.Add((component, made));
            }
            foreach (Transform child in from.children.ToArray()) CopyObject(child.gameObject, go.transform);
            return go;
        }

        private void CopyFields(object original, object copy)
        {
            foreach (FieldInfo field in SerializedMembers.CopyableFields(original.GetType()))
                field.SetValue(copy, CopyValue(field.GetValue(original)));
        }

        private object? CopyValue(object? value)
        {
            switch (value)
            {
                case null or string or Delegate: return value;
                case Object engineObject: return copies.GetValueOrDefault(engineObject, engineObject);
            }
            Type type = value.GetType();
            if (type.IsPrimitive || type.IsEnum) return value;
            if (type.IsValueType) return CopyStruct(value, type);
            if (copies.TryGetValue(value, out object? done)) return done;
            return value switch
            {
                Array array => CopyArray(array),
                IList list when IsGeneric(type, typeof(List<>)) => CopyList(list, type),
                IDictionary dictionary when IsGeneric(type, typeof(Dictionary<,>)) => CopyDictionary(dictionary, type),
                _ when IsGeneric(type, typeof(HashSet<>)) => CopySet(value, type),
                _ when IsPlainData(type) => CopyPlain(value, type),
                _ => value,
            };
        }

        /// <summary>The boxed struct is already a copy; only fields that may hold references need remapping.</summary>
        private object CopyStruct(object boxed, Type type)
        {
            foreach (FieldInfo field in ReferenceFields(type)) field.SetValue(boxed, CopyValue(field.GetValue(boxed)));
            return boxed;
        }

        /// <summary>The fields of a struct that hold, or may contain, references; none for vectors, colours and the like.</summary>
        private static FieldInfo[] ReferenceFields(Type type) => StructReferenceFields.GetOrAdd(type, static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => !f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && ReferenceFields(f.FieldType).Length > 0))
                .ToArray());

        private Array CopyArray(Array array)
        {
            var copy = (Array)array.Clone();
            copies[array] = copy;
            Type element = array.GetType().GetElementType()!;
            if (array.Rank == 1 && !element.IsPrimitive && !element.IsEnum)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }

        private IList CopyList(IList list, Type type)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            copies[list] = copy;
            foreach (object? item in list) copy.Add(CopyValue(item));
            return copy;
        }

        private IDictionary CopyDictionary(IDictionary dictionary, Type type)
        {
            object comparer = type.GetProperty("Comparer")!.GetValue(dictionary)!;
            var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
            copies[dictionary] = copy;
            foreach (DictionaryEntry entry in dictionary) copy.Add(CopyValue(entry.Key)!, CopyValue(entry.Value));
            return copy;
        }

        private object CopySet(object set, Type type)
        {
            object comparer = type.GetProperty("Comparer")!.GetValue(set)!;
            object copy = Activator.CreateInstance(type, comparer)!;
            copies[set] = copy;
            MethodInfo add = type.GetMethod("Add")!;
            foreach (object? item in (IEnumerable)set) add.Invoke(copy, [CopyValue(item)]);
            return copy;
        }

        private bool IsPlainData(Type type) =>
            type.IsClass && ownAssemblies.Contains(type.Assembly) && type.IsDefined(typeof(SerializableAttribute), inherit: false);

        private object CopyPlain(object original, Type type)
        {
            object copy = type.GetConstructor(Type.EmptyTypes) is { } constructor ? constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
            copies[original] = copy;
            CopyFields(original, copy);
            return copy;
        }

        private static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;
    }
}
