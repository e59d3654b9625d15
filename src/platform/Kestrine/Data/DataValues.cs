/*
 * Turns a JSON value from scene data into an object of the type a field or property declares.
 * Convert picks a branch by target type; lists, plain data and binding arguments lead back into it
 * for their nested values, with the label growing at each level so that an error names the exact
 * spot. Problems in the data surface as DataException. UI events take two steps: ConvertEvent
 * clears the old bindings and queues the new ones in mEvents, and BindEvent later resolves targets
 * and methods. BindEvent must run after ConvertEvent, and it reports a bad binding instead of
 * passing the exception on.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kestrine;

// Conversion of scene data values to field types, and the binding of UI events.
internal sealed partial class BuildContext
{
    /// <summary>Converts a value to the type; throws <see cref="DataException"/> naming the problem.</summary>
    public object? Convert(JsonElement v, Type type, object? existing, ValueSite site, string label)
    {
        // The checks below work on the underlying type, so an int? field is converted exactly like
        // an int; a boxed int is also what reflection accepts for an int? field. The untouched
        // type is kept for the null check.
        var nullable = Nullable.GetUnderlyingType(type);
        var t = nullable ?? type;
        // Events come before the null check because null has a meaning for them: ConvertEvent
        // takes it as "no data bindings" and still returns an event instance, where the null
        // branch would put null in the field.
        if (DataKinds.IsUiEvent(t, out var eventValue))
        {
            return ConvertEvent(v, t, existing, eventValue, site, label);
        }
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T>. A plain int or struct has no null, so it
            // is an error here rather than a silent zero.
            if (!type.IsValueType || nullable is not null)
            {
                return null;
            }
            throw new DataException(label, $"null is not a valid {Describe(type)}");
        }
        if (t == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(label, "a string", v);
        }
        if (t == typeof(bool))
        {
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected(label, "true or false", v);
        }
        if (t.IsEnum)
        {
            return ConvertEnum(v, t, label);
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number)
            {
                throw Expected(label, "a number", v);
            }
            if (t == typeof(decimal))
            {
                return v.TryGetDecimal(out var m) ? m : throw Expected(label, "a decimal number", v);
            }
            if (t == typeof(float))
            {
                return SceneReader.TryReadFloat(v, out var f) ? f : throw new DataException(label, SceneReader.TooLargeForFloat(v)!);
            }
            // Parsing can succeed and still give infinity, as with 1e999, so a successful
            // TryGetDouble is not enough and the value must also be finite.
            return v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new DataException(label, $"{v.GetRawText()} is too large for a double (it would be infinity)");
        }
        if (IsInteger(t))
        {
            // ReadInteger returns a long already checked against the range of t, so ChangeType
            // cannot overflow. The change is needed because reflection does not narrow: a boxed
            // long cannot be stored in a byte or int field.
            return System.Convert.ChangeType(ReadInteger(v, t, label), t, CultureInfo.InvariantCulture);
        }
        if (t == typeof(Vector2))
        {
            var n = Numbers(v, 2, label);
            return new Vector2(n[0], n[1]);
        }
        if (t == typeof(Vector3))
        {
            var n = Numbers(v, 3, label);
            return new Vector3(n[0], n[1], n[2]);
        }
        if (t == typeof(Vector4))
        {
            var n = Numbers(v, 4, label);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }
        if (t == typeof(Quaternion))
        {
            // A rotation is written as three Euler angles in degrees, not as the four quaternion
            // components, so an array of four numbers does not fit here.
            var n = SceneReader.ReadNumbers(v, 3) ?? throw Expected(label, "Euler angles [x, y, z] in degrees", v);
            return MathK.Euler(n[0], n[1], n[2]);
        }
        if (t == typeof(Color))
        {
            return ConvertColor(v, label);
        }
        if (t == typeof(Rect))
        {
            var n = Numbers(v, 4, label);
            return new Rect(n[0], n[1], n[2], n[3]);
        }
        if (t == typeof(SceneObject) || t == typeof(EngineObject) || t == typeof(object) || typeof(Component).IsAssignableFrom(t))
        {
            // These two types say too little about what is meant, so the data must use the object
            // form with a "path"; a bare string, which a SceneObject or component field accepts as
            // a path, is refused.
            if (t == typeof(object) || t == typeof(EngineObject))
            {
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("path", out _))
                {
                    throw new DataException(label, $"a {Describe(t)} takes an object reference {{\"path\": ...}}");
                }
            }
            return ConvertReference(v, t, site, label);
        }
        if (AssetStore.IsAssetType(t))
        {
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                throw Expected(label, $"the name of a {Describe(t)} asset", v);
            }
            // A null result from TryLoad becomes an error carrying its own reason when it gives
            // one, so a missing asset never leaves the field quietly null.
            return Engine.Assets.TryLoad(t, v.GetString()!, out var error) ?? throw new DataException(label, error ?? "asset not found");
        }
        // Lists are looked at before plain data, and what neither of the two recognises, such as a
        // dictionary or a delegate, ends at the throw below.
        var element = DataKinds.ListElement(t, out var isArray);
        if (element is not null)
        {
            return ConvertList(v, t, element, isArray, site, label);
        }
        if (DataKinds.IsPlainData(t))
        {
            return ConvertPlain(v, t, existing, site, label);
        }
        throw new DataException(label, $"fields of type {Describe(t)} cannot be set from scene data");
    }

    /// <summary>
    /// Builds the error for a value of the wrong kind. When SceneReader has a message about a
    /// number too large for a float, that one replaces the "expected ..., got ..." text, since the
    /// size is then the real problem.
    /// </summary>
    static DataException Expected(string label, string what, JsonElement v) => new(label, SceneReader.TooLargeForFloat(v) ?? $"expected {what}, got {Shown(v)}");

    /// <summary>
    /// Gives the value as it stands in the data, fit for a one-line message: line breaks become
    /// spaces, and text over 48 characters is cut to 45 plus "...", which makes 48 again.
    /// </summary>
    static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        raw = raw.ReplaceLineEndings(" ");
        return raw.Length > 48 ? raw[..45] + "..." : raw;
    }

    /// <summary>
    /// Writes a type the way C# source does, for messages: Single becomes "float", an array
    /// "float[]", and List`1 of Single becomes "List&lt;float&gt;" by cutting the name at the
    /// backtick and describing each argument in turn. A nullable type is shown as its underlying
    /// type, so int? reads "int".
    /// </summary>
    internal static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u)
        {
            return Describe(u);
        }
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(object)) return "object";
        if (t.IsArray)
        {
            return Describe(t.GetElementType()!) + "[]";
        }
        if (t.IsGenericType)
        {
            var name = t.Name;
            var tick = name.IndexOf('`');
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">";
        }
        return t.Name;
    }

    /// <summary>
    /// Picks the article by the first letter: "an int", "a float". The noun must not be empty,
    /// because its first character is read unchecked.
    /// </summary>
    static string WithArticle(string noun) => ("aeiouAEIOU".Contains(noun[0]) ? "an " : "a ") + noun;

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Reads a whole number and checks it against the range of t. The result travels as a long
    /// whatever t is, and the caller changes it to the exact type.
    /// </summary>
    static long ReadInteger(JsonElement v, Type t, string label)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Expected(label, $"an integer ({Describe(t)})", v);
        }
        // TryGetInt64 takes plain digits only, so whole numbers written as 3.0 or 1e3 fail it and
        // go through a double. The Floor comparison then lets 3.0 pass as 3 and refuses 2.5.
        if (!v.TryGetInt64(out var value))
        {
            var d = v.GetDouble();
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
            {
                throw Expected(label, $"an integer ({Describe(t)})", v);
            }
            value = (long)d;
        }
        var (min, max) = IntegerRange(t);
        if (value < min || value > max)
        {
            throw new DataException(label, $"{value} is out of range for {Describe(t)}");
        }
        return value;
    }

    /// <summary>
    /// The bounds are decimals because a decimal holds each of them exactly, where a double would
    /// round long.MaxValue. The last case is ulong, whose upper bound is long.MaxValue because
    /// ReadInteger carries its value in a long.
    /// </summary>
    static (decimal min, decimal max) IntegerRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : (ulong.MinValue, long.MaxValue);

    /// <summary>
    /// Reads exactly the given number of floats; a null from SceneReader.ReadNumbers becomes an
    /// error that states the count, so callers can index the result up to count - 1.
    /// </summary>
    static float[] Numbers(JsonElement v, int count, string label) =>
        SceneReader.ReadNumbers(v, count) ?? throw Expected(label, $"an array of {count} numbers", v);

    /// <summary>
    /// Accepts a number or a name. A number with a fraction fails TryGetInt64, falls through to the
    /// string check and is refused there.
    /// </summary>
    static object ConvertEnum(JsonElement v, Type t, string label)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var number))
        {
            var value = Enum.ToObject(t, number);
            if (!IsDefinedValue(t, number))
            {
                // Lists each name with its number, because someone who wrote a number needs to see
                // which numbers exist.
                var defined = string.Join(", ", Enum.GetNames(t).Select(n => $"{n} = {System.Convert.ToInt64(Enum.Parse(t, n), CultureInfo.InvariantCulture)}"));
                throw new DataException(label, $"{number} is not a {t.Name} ({defined})");
            }
            return value;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            throw Expected(label, $"a {t.Name} name", v);
        }
        var text = v.GetString()!.Trim();
        var names = Enum.GetNames(t);
        // An exact match wins over one that ignores case, so an enumeration holding both "on" and
        // "On" still gives the one that was written.
        var match = names.FirstOrDefault(n => n == text) ?? names.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
        if (match is not null)
        {
            return Enum.Parse(t, match);
        }
        // A comma list such as "Read, Write" is parsed only for [Flags] types. Elsewhere
        // Enum.TryParse would join the values bit by bit into one that the enumeration may not
        // define.
        if (t.IsDefined(typeof(FlagsAttribute)) && text.Contains(',') && Enum.TryParse(t, text, ignoreCase: true, out var flags))
        {
            return flags!;
        }
        throw new DataException(label, $"'{text}' is not a {t.Name} (one of {string.Join(", ", names)})");
    }

    /// <summary>A number that names a value of the enumeration, or (for flags) a combination of its flags.</summary>
    static bool IsDefinedValue(Type t, long number)
    {
        var values = Enum.GetValues(t).Cast<object>().Select(x => System.Convert.ToInt64(x, CultureInfo.InvariantCulture)).ToArray();
        if (values.Contains(number))
        {
            return true;
        }
        if (!t.IsDefined(typeof(FlagsAttribute)))
        {
            return false;
        }
        // Joins the bits of the defined values and refuses a number with any bit outside them.
        // With flags 1, 2 and 4 the mask is 7: 5 passes as 1 | 4, while 8 fails. Zero passes even
        // when no member is named for it.
        var all = values.Aggregate(0L, static (a, b) => a | b);
        return (number & ~all) == 0;
    }

    /// <summary>
    /// Takes a string that Color.TryParse knows, or an array of three or four numbers, where three
    /// give an alpha of 1. An unknown colour name, a wrong count and a non-numeric element all fall
    /// through to the one error at the end, which shows the accepted forms.
    /// </summary>
    static Color ConvertColor(JsonElement v, string label)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c))
        {
            return c;
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var n = SceneReader.ReadNumbers(v, v.GetArrayLength());
            if (n is not null)
            {
                return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
            }
        }
        throw Expected(label, "a colour (\"#RRGGBB\", \"#RRGGBBAA\", a name, or [r, g, b(, a)] in 0..1)", v);
    }

    /// <summary>
    /// Builds a new array or list; the field's current one is neither read nor extended, so the
    /// data gives the whole content. A field typed as an interface, such as IReadOnlyList&lt;T&gt;,
    /// receives a List&lt;T&gt;.
    /// </summary>
    object ConvertList(JsonElement v, Type t, Type element, bool isArray, ValueSite site, string label)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Expected(label, $"an array ({Describe(t)})", v);
        }
        var items = new List<object?>();
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Elements have no earlier value to start from, so null is passed for existing. The
            // index goes into the label, as in "points[2]", to show which element failed.
            items.Add(Convert(item, element, null, site, $"{label}[{i}]"));
            i++;
        }
        if (isArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++)
            {
                array.SetValue(items[k], k);
            }
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in items)
        {
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Makes the target object first, then fills it from the JSON keys. A struct may continue from
    /// its existing value, but a class is made anew, so members the data leaves out get what
    /// construction gives them rather than the old object's values.
    /// </summary>
    object ConvertPlain(JsonElement v, Type t, object? existing, ValueSite site, string label)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw Expected(label, $"an object of {t.Name}'s fields", v);
        }
        // Holds the keys already spent on constructor parameters, spelled as in the data, so that
        // the member loop below does not set them a second time or reject them as unknown.
        var used = new HashSet<string>(StringComparer.Ordinal);
        object target;
        if (t.IsValueType && existing is not null && t.IsInstanceOfType(existing))
        {
            // A struct starts from the field's current value, so unnamed members keep their defaults.
            target = existing;
        }
        else if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        {
            target = Activator.CreateInstance(t)!;
        }
        else if (DataKinds.RecordConstructor(t) is { } ctor)
        {
            // For a class without a public parameterless constructor, each parameter takes its
            // value from the key FindKey matches. With a record Point(int X, int Y = 5) and the
            // data {"x": 1}, X gets 1 by the looser match and Y gets 5.
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                var prm = parameters[i];
                var key = FindKey(v, prm.Name ?? "");
                if (key is not null)
                {
                    used.Add(key);
                    args[i] = Convert(v.GetProperty(key), prm.ParameterType, null, site, $"{label}.{key}");
                }
                else
                {
                    // A parameter the data does not name gets its declared default, else the zero
                    // value of a value type, else null. Leaving out a required parameter is
                    // therefore not an error at this point.
                    args[i] = prm.HasDefaultValue ? prm.DefaultValue : prm.ParameterType.IsValueType ? Activator.CreateInstance(prm.ParameterType) : null;
                }
            }
            try
            {
                target = ctor.Invoke(args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the constructor throws, so the inner message is taken out;
                // it is the one that tells the writer of the data what was wrong.
                throw new DataException(label, $"{t.Name} could not be made: {e.InnerException.Message}");
            }
        }
        else
        {
            // Reached for a class that has no public constructor. CreatePlain then allocates it
            // without running a constructor or field initialiser, so fields the data does not name
            // stay zero or null.
            target = DataKinds.CreatePlain(t);
        }
        var members = DataMembers.For(t);
        // Properties wait until the fields are set, whatever their order in the data, because a
        // setter is code that may read those fields or write over them.
        var properties = new List<(DataMember, JsonProperty)>();
        foreach (var p in v.EnumerateObject())
        {
            if (used.Contains(p.Name))
            {
                continue;
            }
            // Member names must match exactly, case included, unlike constructor parameters; an
            // unknown key stops the conversion, so a typing mistake is not lost.
            var member = members.Find(p.Name) ?? throw new DataException($"{label}.{p.Name}", $"no field or property '{p.Name}' on {t.Name}");
            if (member.IsProperty)
            {
                properties.Add((member, p));
                continue;
            }
            // Where NeedsExisting asks for it, the current value is handed to Convert so that the
            // result can build on it. A struct is read out as a boxed copy, so the SetValue here
            // is what brings the changes back into the target.
            member.SetValue(target, Convert(p.Value, member.Type, NeedsExisting(member.Type) ? member.GetValue(target) : null, site, $"{label}.{p.Name}"));
        }
        foreach (var (member, p) in properties)
        {
            try
            {
                member.SetValue(target, Convert(p.Value, member.Type, null, site, $"{label}.{p.Name}"));
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Only an exception from the setter itself is rewritten. A DataException from the
                // nested Convert passes through unchanged and keeps its more precise label.
                throw new DataException($"{label}.{p.Name}", $"setting the value failed: {e.InnerException.Message}");
            }
        }
        return target;
    }

    /// <summary>
    /// Returns the key as the data spells it, which the caller needs to look the value up. An exact
    /// match wins even when it comes later; otherwise the first key that differs only in case is
    /// used, and null means there is none.
    /// </summary>
    static string? FindKey(JsonElement obj, string name)
    {
        string? loose = null;
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == name)
            {
                return p.Name;
            }
            if (loose is null && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                loose = p.Name;
            }
        }
        return loose;
    }

    /// <summary>A scene object, transform or component by path, or {"path": ..., "component": "Type"}.</summary>
    object? ConvertReference(JsonElement v, Type t, ValueSite site, string label)
    {
        string path;
        string? componentName = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            path = v.GetString()!;
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String)
        {
            path = pe.GetString()!;
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "component")
                {
                    componentName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected($"{label}.component", "a component type name", p.Value);
                }
                else if (p.Name != "path")
                {
                    throw new DataException(label, $"unknown key '{p.Name}' in a reference (it has \"path\" and \"component\")");
                }
            }
        }
        else
        {
            throw Expected(label, $"an object path or {{\"path\": ..., \"component\": ...}} ({Describe(t)})", v);
        }
        // The path is looked up within the site's scope, and a path that finds nothing is an error
        // rather than a null reference.
        var obj = Resolve(path, site.Scope) ?? throw new DataException(label, $"no object at '{path}'");
        Type? want = null;
        if (componentName is not null)
        {
            want = ComponentTypes.Resolve(componentName, out var error) ?? throw new DataException(label, error);
            // The named component must fit the field: a SceneObject field with a "component" fails
            // here, because no component type is assignable to it. Fields of type object and
            // EngineObject take whichever component is named.
            if (!t.IsAssignableFrom(want) && t != typeof(object) && t != typeof(EngineObject))
            {
                throw new DataException(label, $"a {want.Name} does not fit a field of type {Describe(t)}");
            }
        }
        else if (typeof(Component).IsAssignableFrom(t))
        {
            // Without a "component", a field typed as a component looks for its own type on the
            // object, so a bare path is enough. For the other field types want stays null and the
            // scene object itself is the result.
            want = t;
        }
        if (want is null)
        {
            return obj;
        }
        if (want == typeof(Transform))
        {
            return obj.transform;
        }
        return obj.GetComponent(want) ?? throw new DataException(label, $"no {want.Name} on '{obj.Path}'");
    }

    /// <summary>
    /// Replaces the data-made bindings of an event and puts the new ones in the queue. The existing
    /// instance is reused where there is one, since a new one would lose the listeners that code
    /// has added.
    /// </summary>
    object ConvertEvent(JsonElement v, Type t, object? existing, Type? valueType, ValueSite site, string label)
    {
        var evt = existing is not null && t.IsInstanceOfType(existing) ? existing : Activator.CreateInstance(t)!;
        // The data's bindings replace earlier data bindings (a template's, before a "set"), bound or still
        // waiting for the binding pass; code listeners stay.
        DataKinds.BindingsOf(evt).Clear();
        // Compared by reference, so only entries queued for this very instance go. Were they left,
        // the binding pass would add the replaced bindings as well as the new ones.
        mEvents.RemoveAll(e => ReferenceEquals(e.Event, evt));
        if (v.ValueKind == JsonValueKind.Null)
        {
            return evt;
        }
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Expected(label, "an array of bindings {\"target\", \"component\", \"method\", \"arg\"}", v);
        }
        // The entry keeps the JsonElement itself, so its JsonDocument must not be disposed before
        // BindEvent has read it.
        mEvents.Add(new PendingEvent(evt, valueType, v, site, label));
        return evt;
    }

    /// <summary>
    /// Turns one queued entry into live bindings, added in the order of the data. Each item has its
    /// own try block, so a bad one is reported and the rest are still bound; i advances first, so
    /// labels keep the item's position in the data.
    /// </summary>
    void BindEvent(PendingEvent p)
    {
        var bindings = DataKinds.BindingsOf(p.Event);
        var i = 0;
        foreach (var item in p.Bindings.EnumerateArray())
        {
            var label = $"{p.Label}[{i}]";
            i++;
            try
            {
                bindings.Add(MakeBinding(item, p.ValueType, p.Site, label));
            }
            catch (DataException e)
            {
                Error(p.Site.File, p.Site.Owner.Path, e.Label, e.Message);
            }
        }
    }

    /// <summary>
    /// Finds the target object or component, then chooses a method by name in this order: with an
    /// "arg", an overload that can take it; else one that takes the event's value; else one without
    /// parameters. So for a UiEvent&lt;float&gt;, Set(float) is preferred to Set().
    /// </summary>
    UiEventBinding MakeBinding(JsonElement b, Type? eventValue, ValueSite site, string label)
    {
        if (b.ValueKind != JsonValueKind.Object)
        {
            throw Expected(label, "a binding {\"target\", \"component\", \"method\", \"arg\"}", b);
        }
        string? targetPath = null;
        string? componentName = null;
        string? methodName = null;
        // Stays null only when the key is absent. An "arg": null in the data is a given constant,
        // and is converted like any other.
        JsonElement? arg = null;
        foreach (var p in b.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target":
                    targetPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(label, "a target object path", p.Value);
                    break;
                case "component":
                    componentName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(label, "a component type name", p.Value);
                    break;
                case "method":
                    methodName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(label, "a method name", p.Value);
                    break;
                case "arg":
                    arg = p.Value;
                    break;
                default:
                    throw new DataException(label, $"unknown key '{p.Name}' (a binding has target, component, method, arg)");
            }
        }
        if (targetPath is null)
        {
            throw new DataException(label, "the binding has no \"target\"");
        }
        if (string.IsNullOrEmpty(methodName))
        {
            throw new DataException(label, "the binding has no \"method\"");
        }
        var obj = Resolve(targetPath, site.Scope) ?? throw new DataException(label, $"no object at '{targetPath}'");
        EngineObject target = obj;
        var shownType = nameof(SceneObject);
        if (componentName is not null)
        {
            var type = ComponentTypes.Resolve(componentName, out var error) ?? throw new DataException(label, error);
            target = (type == typeof(Transform) ? obj.transform : obj.GetComponent(type)) ?? throw new DataException(label, $"no {type.Name} on '{obj.Path}'");
            shownType = type.Name;
        }
        // The search runs on the target's runtime type, so inherited public methods are found too.
        // Open generic methods are left out because they cannot be invoked without type arguments.
        var named = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodName && !m.ContainsGenericParameters).ToList();
        var candidates = named.Where(m => m.GetParameters() is var ps && (ps.Length == 0 || ps.Length == 1 && !ps[0].ParameterType.IsByRef)).ToList();
        if (candidates.Count == 0)
        {
            throw new DataException(label, named.Count > 0
                ? $"method '{methodName}' on {shownType} takes more than one parameter"
                : $"method '{methodName}' not found on {shownType}");
        }
        var oneParameter = candidates.Where(m => m.GetParameters().Length == 1).ToList();
        if (arg is { } constant)
        {
            if (oneParameter.Count == 0)
            {
                throw new DataException(label, $"method '{methodName}' on {shownType} takes no parameter, but the binding gives an \"arg\"");
            }
            DataException? first = null;
            // Tries the overloads from best to worst fit until one converts. OrderBy is stable, so
            // equal ranks keep their order from reflection.
            foreach (var m in oneParameter.OrderBy(m => ArgPreference(constant, m.GetParameters()[0].ParameterType)))
            {
                try
                {
                    var value = Convert(constant, m.GetParameters()[0].ParameterType, null, site, $"{label}.arg");
                    return new UiEventBinding(target, m, true, value);
                }
                catch (DataException e)
                {
                    // Keeps the error of the best-ranked overload, which is likely the one that
                    // was meant. The throw after the loop always has one, because oneParameter is
                    // not empty and each pass either returns or sets it.
                    first ??= e;
                }
            }
            throw first!;
        }
        if (eventValue is not null)
        {
            // The parameter may be a base type or interface of the event's value, but no
            // conversion is made: an int event does not bind to a float parameter. The false and
            // null in the binding mark that no constant is stored.
            var dynamic = oneParameter.FirstOrDefault(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(eventValue));
            if (dynamic is not null)
            {
                return new UiEventBinding(target, dynamic, false, null);
            }
        }
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none is not null)
        {
            return new UiEventBinding(target, none, false, null);
        }
        // The index is valid here: candidates is not empty and none of them is without parameters,
        // so each takes exactly one.
        var wanted = WithArticle(Describe(oneParameter[0].GetParameters()[0].ParameterType));
        throw new DataException(label, eventValue is not null
            ? $"method '{methodName}' on {shownType} takes {wanted}, but the event passes {WithArticle(Describe(eventValue))}; give an \"arg\""
            : $"method '{methodName}' on {shownType} takes {wanted}; give an \"arg\"");
    }

    /// <summary>Which overload a constant argument tries first: the parameter type that matches its JSON kind.</summary>
    static int ArgPreference(JsonElement arg, Type parameter)
    {
        // Lower ranks are tried first. For 3 the order is int, float, string (0, 1, 2); for 3.5 a
        // float ranks 0 and an int 2. A rank only orders the attempts and excludes nothing:
        // Convert decides whether the value fits.
        var p = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return arg.ValueKind switch
        {
            JsonValueKind.Number when arg.TryGetInt64(out _) => IsInteger(p) ? 0 : p == typeof(float) || p == typeof(double) ? 1 : 2,
            JsonValueKind.Number => p == typeof(float) || p == typeof(double) ? 0 : 2,
            JsonValueKind.String => p == typeof(string) ? 0 : p.IsEnum ? 1 : 2,
            JsonValueKind.True or JsonValueKind.False => p == typeof(bool) ? 0 : 2,
            JsonValueKind.Object => typeof(EngineObject).IsAssignableFrom(p) ? 0 : 2,
            _ => 1,
        };
    }
}
