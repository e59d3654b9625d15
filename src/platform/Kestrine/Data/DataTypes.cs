using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrine;

/// <summary>
/// Finds component types by the names scene data uses: the simple class name or the full name, across every
/// loaded assembly that references the engine. Thread-safe; the index is rebuilt when assemblies are added.
/// </summary>
internal static class ComponentTypes
{
    static readonly object sLock = new();
    static int sAssemblyCount = -1;
    static readonly HashSet<Assembly> sIndexed = new();
    static readonly Dictionary<string, List<Type>> sBySimpleName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> sByFullName = new(StringComparer.Ordinal);

    /// <summary>The component type of this name (Transform and abstract types included), or null with a reason.</summary>
    public static Type? Resolve(string name, out string error)
    {
        error = "";
        var key = name.Trim();
        lock (sLock)
        {
            LoadAppAssemblies();
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (assemblies.Length != sAssemblyCount)
            {
                IndexNew(assemblies);
            }
            if (sByFullName.TryGetValue(key, out var exact))
            {
                return exact;
            }
            if (sBySimpleName.TryGetValue(key, out var list))
            {
                if (list.Count == 1)
                {
                    return list[0];
                }
                // The engine's own type wins over a same-named one elsewhere; between others the data must say which.
                var engineTypes = list.Where(t => t.Assembly == typeof(Component).Assembly).ToList();
                if (engineTypes.Count == 1)
                {
                    return engineTypes[0];
                }
                error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
                return null;
            }
        }
        error = $"unknown component type '{name}'";
        return null;
    }

    static bool sAppAssembliesLoaded;

    /// <summary>
    /// Loads the app's assemblies that sit beside the engine, once: scene data may name a component of an
    /// assembly that no code has touched yet (a test host, the benchmark harness).
    /// </summary>
    static void LoadAppAssemblies()
    {
        if (sAppAssembliesLoaded)
        {
            return;
        }
        sAppAssembliesLoaded = true;
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name) || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)
                || name.StartsWith("xunit", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                var asmName = AssemblyName.GetAssemblyName(file);
                Assembly.Load(asmName);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException)
            {
                // Not a managed assembly of ours; nothing to index.
            }
        }
    }

    /// <summary>
    /// Adds the component types of assemblies loaded since the last look. Assemblies keep being loaded while a
    /// scene is built (the runtime's own, as code first touches them): only new ones that reference the engine are
    /// read, instead of every assembly's types again each time.
    /// </summary>
    static void IndexNew(Assembly[] assemblies)
    {
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var asm in assemblies)
        {
            if (!sIndexed.Add(asm) || (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            {
                continue;
            }
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                var simple = t.Name;
                if (!sBySimpleName.TryGetValue(simple, out var list))
                {
                    sBySimpleName[simple] = list = new List<Type>();
                }
                list.Add(t);
                if (t.FullName is { } full)
                {
                    sByFullName[full] = t;
                    // Nested classes are written with a dot as well as with the runtime's '+'.
                    sByFullName[full.Replace('+', '.')] = t;
                }
            }
        }
        sAssemblyCount = assemblies.Length;
    }
}

/// <summary>A field or settable property that scene data fills.</summary>
internal sealed class DataMember
{
    readonly FieldInfo? mField;
    readonly PropertyInfo? mProperty;

    public DataMember(string name, FieldInfo field)
    {
        Name = name;
        mField = field;
        Type = field.FieldType;
    }

    public DataMember(PropertyInfo property)
    {
        Name = property.Name;
        mProperty = property;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public bool IsProperty => mProperty is not null;

    public FieldInfo? Field => mField;

    public object? GetValue(object target) => mField is not null ? mField.GetValue(target) : mProperty!.CanRead && mProperty.GetMethod!.IsPublic ? mProperty.GetValue(target) : null;

    public void SetValue(object target, object? value)
    {
        if (mField is not null)
        {
            mField.SetValue(target, value);
        }
        else
        {
            mProperty!.SetValue(target, value);
        }
    }
}

/// <summary>
/// The designer-set members of a type: public instance fields and private fields marked [SerializeField]
/// (minus [NonSerializedField]), and then public settable properties whose names no field takes. Cached per type.
/// </summary>
internal sealed class DataMembers
{
    static readonly ConcurrentDictionary<Type, DataMembers> sCache = new();
    readonly Dictionary<string, DataMember> mByName = new(StringComparer.Ordinal);

    DataMembers(Type type)
    {
        var fields = new List<DataMember>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsDefined(typeof(NonSerializedFieldAttribute)))
                {
                    continue;
                }
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    continue;
                }
                var name = BackingFieldName(f.Name);
                if (mByName.ContainsKey(name))
                {
                    continue;
                }
                var member = new DataMember(name, f);
                mByName[name] = member;
                fields.Add(member);
            }
        }
        Fields = fields;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.GetIndexParameters().Length != 0 || p.SetMethod is not { IsPublic: true } || mByName.ContainsKey(p.Name))
            {
                continue;
            }
            // The enabled flag of components is set directly by the builder, without lifecycle calls.
            if (p.DeclaringType == typeof(Component))
            {
                continue;
            }
            mByName[p.Name] = new DataMember(p);
        }
    }

    public static DataMembers For(Type type) => sCache.GetOrAdd(type, static t => new DataMembers(t));

    /// <summary>The fields only (no properties), in declaration order from the most derived type.</summary>
    public IReadOnlyList<DataMember> Fields { get; }

    public DataMember? Find(string name) => mByName.GetValueOrDefault(name);

    static string BackingFieldName(string name) =>
        name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is var end and > 1 ? name[1..end] : name;
}

/// <summary>Reflection helpers for UI event fields and plain data types.</summary>
internal static class DataKinds
{
    static readonly ConcurrentDictionary<Type, FieldInfo?> sBindingFields = new();

    /// <summary>True for UiEvent and UiEvent&lt;T&gt; (and classes deriving from them); the value type is T or null.</summary>
    public static bool IsUiEvent(Type type, out Type? valueType)
    {
        valueType = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(UiEvent))
            {
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(UiEvent<>))
            {
                valueType = t.GetGenericArguments()[0];
                return true;
            }
        }
        return false;
    }

    /// <summary>The data-made bindings of a UI event instance.</summary>
    public static List<UiEventBinding> BindingsOf(object uiEvent)
    {
        if (uiEvent is UiEvent plain)
        {
            return plain.mBindings;
        }
        var field = sBindingFields.GetOrAdd(uiEvent.GetType(), static t =>
        {
            for (var b = t; b is not null; b = b.BaseType)
            {
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(UiEvent<>))
                {
                    return b.GetField(nameof(UiEvent.mBindings), BindingFlags.Instance | BindingFlags.NonPublic);
                }
            }
            return null;
        });
        return (List<UiEventBinding>)(field?.GetValue(uiEvent) ?? throw new ArgumentException($"{uiEvent.GetType().Name} is not a UI event."));
    }

    /// <summary>The element type of T[], List&lt;T&gt; and the list interfaces a List&lt;T&gt; satisfies.</summary>
    public static Type? ListElement(Type type, out bool isArray)
    {
        isArray = false;
        if (type.IsArray)
        {
            isArray = type.GetArrayRank() == 1;
            return isArray ? type.GetElementType() : null;
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>
    /// A class or struct scene data writes as an object of its fields: not an engine object, not a delegate,
    /// not a framework type; a class needs [Serializable], a parameterless constructor or a record constructor.
    /// </summary>
    public static bool IsPlainData(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type.IsInterface || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            return false;
        }
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || IsUiEvent(type, out _))
        {
            return false;
        }
        if (IsFrameworkType(type))
        {
            return false;
        }
        if (type.IsValueType)
        {
            return true;
        }
        // The engine's own service classes (requests, tasks, input) are state, not data.
        if (type.Assembly == typeof(Component).Assembly && !IsMarkedSerializable(type))
        {
            return false;
        }
        return IsMarkedSerializable(type) || type.GetConstructor(Type.EmptyTypes) is not null || RecordConstructor(type) is not null;
    }

    /// <summary>The public constructor with the most parameters, for classes without a parameterless one.</summary>
    public static ConstructorInfo? RecordConstructor(Type type) =>
        type.GetConstructors().Where(c => c.GetParameters().Length > 0).OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();

    /// <summary>True when the class carries [Serializable], the usual mark of a plain data class.</summary>
    static bool IsMarkedSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);

    public static bool IsFrameworkType(Type type)
    {
        var name = type.Assembly.GetName().Name ?? "";
        return type.Assembly == typeof(object).Assembly || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name == "System" || name == "netstandard" || name == "mscorlib";
    }

    /// <summary>Makes an instance of a plain data class or struct, running field initialisers where it can.</summary>
    public static object CreatePlain(Type type)
    {
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return Activator.CreateInstance(type)!;
        }
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
