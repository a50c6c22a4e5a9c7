/*
 * Compiles JSON values into delegates in two phases. Compile checks a value against the field's
 * type and throws a ValueProblem when it does not fit; the ValueBuilder it returns makes the value
 * later, when it is run. Plain values are worked out once while compiling, whereas sequences and
 * inline objects hold the builders of their parts and run them on each call. Names of layers,
 * objects, templates and assets are passed to the IValueContext, and are refused when there is
 * none. A problem inside a sequence or inline object gains one path step at each level on its way
 * out.
 */
namespace Velmora.Engine.Content;

using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Velmora.Engine.Content.SceneFiles;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;

/// <summary>Makes a field's value when objects are built. Plain values ignore the context.</summary>
internal delegate object? ValueBuilder(SceneBuildContext? context);

/// <summary>A value that does not fit its field. <see cref="SubPath"/> names the element or inner field ("[2]", ".color").</summary>
internal sealed class ValueProblem : Exception
{
    public ValueProblem(string message, string subPath = "") : base(message) => SubPath = subPath;

    public string SubPath { get; }

    /// <summary>
    /// Puts the outer step in front of the path so far: a failure at "[2]" inside the field "color"
    /// comes out as ".color[2]".
    /// </summary>
    public ValueProblem Within(string step) => new(Message, step + SubPath);
}

/// <summary>What values in a scene or template may name besides plain data. Settings files have none of it.</summary>
internal interface IValueContext
{
    int LayerIndex(string layerName);
    /// <summary>
    /// Called while the JSON is being checked; the returned builder supplies the value once it is
    /// run.
    /// </summary>
    ValueBuilder Reference(string path, Type type);
    ValueBuilder TemplateAsset(string templateName, Type type);
    ValueBuilder Asset(string assetName, Type type);
}

/// <summary>
/// Turns a JSON value into a builder for a field of a given type, checking it completely first.
/// The field's type decides how the value is read: numbers, booleans, strings, enums by name (flags as an array or
/// "A, B"), vectors as arrays, quaternions as Euler degrees [x, y, z] or raw [x, y, z, w], colours as "#RRGGBB[AA]" or
/// [r, g, b(, a)], layer masks as layer names, arrays and lists, objects and components by path or
/// {"template": name}, other classes as an asset name or an inline object of their fields.
/// </summary>
internal static class ValueCompiler
{
    private static readonly ValueBuilder NullBuilder = static _ => null;

    /// <summary>A value that needs no scene (settings files); a <see cref="ValueProblem"/> when it does not fit.</summary>
    public static object? Constant(JsonElement json, Type type) => Compile(json, type, null)(null);

    /// <summary>
    /// With a null context, the builders made here only hand their own argument on to their parts
    /// and never read it, which is why Constant can run the result with null.
    /// </summary>
    public static ValueBuilder Compile(JsonElement json, Type type, IValueContext? context)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null) throw new ValueProblem($"{Article(type)} cannot be null");
            return NullBuilder;
        }
        // An int? is read as an int from here on. Boxing an int? that has a value gives a plain
        // boxed int, so the result suits both field types.
        type = underlying ?? type;

        // Null means that the type is not a plain one, since JSON null has already returned.
        // Strings must be settled here, because string is a class and would otherwise be taken for
        // an asset name below.
        if (PlainValue(json, type, context) is { } plain) return _ => plain;
        // This comes before the general string case because a string for these types is a path to
        // an object, not the name of an asset.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return SceneObject(json, type, context);
        // Arrays and lists are classes too, so testing them first makes a string in their place
        // fail as "not an array" instead of being looked up as an asset.
        if (ElementType(type) is { } element) return Sequence(json, type, element, context);
        if (json.ValueKind == JsonValueKind.String && (type.IsClass || type.IsInterface))
            return Needs(context, "named assets").Asset(Expect(json, JsonValueKind.String, "an asset name"), type);
        if (json.ValueKind == JsonValueKind.Object) return Inline(json, type, context);
        throw new ValueProblem($"{Article(type)} is written as {Shape(type)}, not {JsonFile.Describe(json)}");
    }

    /// <summary>The boxed value for the simple types, or null when the type is not one of them.</summary>
    private static object? PlainValue(JsonElement json, Type type, IValueContext? context)
    {
        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False) return json.GetBoolean();
            throw Expected("true or false", json);
        }
        if (type == typeof(string)) return Expect(json, JsonValueKind.String, "a string");
        // Reflection also counts char and the two pointer types as primitive, but they are not
        // read as numbers.
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr)) return Number(json, type);
        if (type.IsEnum) return EnumValue(json, type);
        if (type == typeof(Vector3)) { float[] v = Floats(json, "[x, y, z]", 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector2)) { float[] v = Floats(json, "[x, y]", 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Quaternion)) return Rotation(json);
        if (type == typeof(Color)) return ColorValue(json);
        if (type == typeof(LayerMask)) return Mask(json, context);
        return null;
    }

    private static object Number(JsonElement json, Type type)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Expected("a number", json);
        if (type == typeof(float) || type == typeof(double))
        {
            double d = json.GetDouble();
            // The float cast is tested as well: 1e39 is finite as a double but becomes infinity as
            // a float.
            if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d))) throw new ValueProblem($"{json.GetRawText()} is out of range");
            if (type == typeof(float)) return (float)d;
            return d;
        }
        // Going through decimal lets 3.0 pass as whole and stops 3.5. A number too large for
        // decimal fails the same test and gets the same message.
        if (!json.TryGetDecimal(out decimal exact) || exact != decimal.Truncate(exact))
            throw new ValueProblem($"{Article(type)} is a whole number, not {json.GetRawText()}");
        try
        {
            // The conversion checks the range of the target type, so 300 for a byte overflows and
            // is reported below.
            return Convert.ChangeType(exact, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ValueProblem($"{json.GetRawText()} is out of range for {Article(type)}");
        }
    }

    private static object EnumValue(JsonElement json, Type type)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute));
        // Splitting keeps empty entries, so "A," yields "A" and an empty name, and the empty one
        // is refused by the check in the loop.
        IEnumerable<string> names = json.ValueKind switch
        {
            JsonValueKind.String => Expect(json, JsonValueKind.String, "a name").Split(',', StringSplitOptions.TrimEntries),
            JsonValueKind.Array when flags => json.EnumerateArray().Select(e => Expect(e, JsonValueKind.String, "a name")),
            _ => throw Expected(flags ? "a name, \"A, B\" or an array of names" : "a name", json),
        };
        string[] all = Enum.GetNames(type);
        long bits = 0;
        int count = 0;
        foreach (string name in names)
        {
            // Names are compared exactly, case included, before Enum.Parse sees them, because
            // Enum.Parse would also accept digits such as "3".
            if (!all.Contains(name, StringComparer.Ordinal))
                throw new ValueProblem($"\"{name}\" is not a {type.Name} (one of: {string.Join(", ", all)})");
            bits |= Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture);
            count++;
        }
        // For an enum without flags, "A, B" passes the name check and is stopped here by its
        // count. A flags enum may have no names at all: an empty array gives the value 0.
        if (!flags && count != 1) throw new ValueProblem($"a {type.Name} is one name, not {count}");
        return Enum.ToObject(type, bits);
    }

    private static float[] Floats(JsonElement json, string shape, params int[] lengths)
    {
        if (json.ValueKind != JsonValueKind.Array || !lengths.Contains(json.GetArrayLength())) throw Expected(shape, json);
        return json.EnumerateArray().Select((e, i) =>
        {
            try { return (float)Number(e, typeof(float)); }
            catch (ValueProblem p) { throw p.Within($"[{i}]"); }
        }).ToArray();
    }

    private static Quaternion Rotation(JsonElement json)
    {
        float[] v = Floats(json, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]", 3, 4);
        if (v.Length == 3) return Quaternion.Euler(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // A quaternion of length zero cannot be scaled to length one, so it is refused. Others are
        // normalized, so a file need not give unit length.
        if (v.All(c => c == 0f)) throw new ValueProblem("the quaternion [0, 0, 0, 0] is no rotation");
        return q.normalized;
    }

    private static Color ColorValue(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            string text = json.GetString()!;
            // The "#" is demanded here, whatever other spellings TryParseHtml itself would take.
            if (text.StartsWith('#') && Color.TryParseHtml(text, out Color parsed)) return parsed;
            throw new ValueProblem($"\"{text}\" is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }
        float[] v = Floats(json, "\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a]", 3, 4);
        // With three numbers the alpha is 1, so [1, 0, 0] is an opaque red.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    private static LayerMask Mask(JsonElement json, IValueContext? context)
    {
        // A number is taken as the raw mask bits and needs no context, so this form also works in
        // settings files.
        if (json.ValueKind == JsonValueKind.Number) return new LayerMask((int)Number(json, typeof(int)));
        if (json.ValueKind != JsonValueKind.Array) throw Expected("an array of layer names or a number", json);
        int mask = 0;
        // Each layer sets the bit at its index: layers 0 and 3 give 1 | 8 = 9. The context is
        // asked for per name, so an empty array gives 0 even without one.
        foreach (JsonElement e in json.EnumerateArray()) mask |= 1 << Needs(context, "layer names").LayerIndex(Expect(e, JsonValueKind.String, "a layer name"));
        return new LayerMask(mask);
    }

    private static ValueBuilder SceneObject(JsonElement json, Type type, IValueContext? context)
    {
        if (json.ValueKind == JsonValueKind.String) return Needs(context, "references to objects").Reference(json.GetString()!, type);
        if (json.ValueKind == JsonValueKind.Object)
        {
            JsonProperty[] members = json.EnumerateObject().ToArray();
            // Matches only an object whose single member is "template"; any further key, even a
            // repeated "template", leads to the error below.
            if (members is [{ Name: "template" } only])
                return Needs(context, "templates").TemplateAsset(Expect(only.Value, JsonValueKind.String, "a template name"), type);
        }
        throw Expected($"a path to an object or {{\"template\": name}} for {Article(type)}", json);
    }

    private static Type? ElementType(Type type)
    {
        // Only one-dimensional arrays and List<T> itself count as sequences. Other collection
        // types, including classes derived from List<T>, give null and are treated like any other
        // class.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static ValueBuilder Sequence(JsonElement json, Type type, Type element, IValueContext? context)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected($"an array of {TypeName(element)}", json);
        // ToArray forces every element to be compiled now. Left lazy, a bad element would surface
        // only when the builder runs, after checking had seemed to succeed.
        ValueBuilder[] items = json.EnumerateArray().Select((e, i) =>
        {
            try { return Compile(e, element, context); }
            catch (ValueProblem p) { throw p.Within($"[{i}]"); }
        }).ToArray();
        // The array or list is created inside the delegate, so each run gets its own and built
        // objects do not share one.
        if (type.IsArray)
            return c =>
            {
                var array = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++) array.SetValue(items[i](c), i);
                return array;
            };
        return c =>
        {
            // The length goes to the constructor as the capacity; the list starts empty and Add
            // fills it in order.
            var list = (IList)Activator.CreateInstance(type, items.Length)!;
            foreach (ValueBuilder item in items) list.Add(item(c));
            return list;
        };
    }

    /// <summary>An object written out field by field: a struct, or a class made with its parameterless constructor.</summary>
    private static ValueBuilder Inline(JsonElement json, Type type, IValueContext? context)
    {
        // Runs before the members are read, so a type that cannot be made is reported first.
        Func<object> create = Creator(type);
        var assignments = new List<(SettableMember Member, ValueBuilder Value)>();
        foreach (JsonProperty p in JsonFile.Members(json, (key, problem) => throw new ValueProblem(problem, "." + key)))
        {
            try
            {
                // The member's declared type decides how its JSON is read, so nested objects
                // recurse through Compile.
                SettableMember member = SerializedMembers.Find(type, p.Name);
                assignments.Add((member, Compile(p.Value, member.Type, context)));
            }
            catch (ValueProblem problem) { throw problem.Within("." + p.Name); }
        }
        // Members the JSON leaves out keep what the constructor gave them. A struct stays boxed in
        // "made" while its members are set, so the changes land in the box that is returned.
        return c =>
        {
            object made = create();
            foreach ((SettableMember member, ValueBuilder value) in assignments) member.SetValue(made, value(c));
            return made;
        };
    }

    private static Func<object> Creator(Type type)
    {
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        if (type.IsAbstract || type.IsInterface) throw new ValueProblem($"{TypeName(type)} is abstract: name an asset instead");
        // Object is the engine's base class here, not System.Object, which would rule out every
        // class.
        if (typeof(Object).IsAssignableFrom(type)) throw new ValueProblem($"{Article(type)} cannot be written inline");
        // Failing a constructor without parameters, a public one whose parameters all have
        // defaults will do. Reflection does not fill these in by itself, so they are collected
        // below and passed explicitly.
        ConstructorInfo? constructor = type.GetConstructor(Type.EmptyTypes)
            ?? type.GetConstructors().FirstOrDefault(c => c.GetParameters().All(p => p.HasDefaultValue));
        if (constructor is null) throw new ValueProblem($"{Article(type)} cannot be written inline: it has no constructor without arguments");
        object?[] arguments = constructor.GetParameters().Select(p => p.DefaultValue).ToArray();
        return () => constructor.Invoke(arguments);
    }

    private static IValueContext Needs(IValueContext? context, string what) =>
        context ?? throw new ValueProblem($"{what} are only allowed in scenes and templates");

    /// <summary>
    /// GetString throws for kinds such as numbers or arrays, so callers pass String as the kind.
    /// </summary>
    private static string Expect(JsonElement json, JsonValueKind kind, string what) =>
        json.ValueKind == kind ? json.GetString()! : throw Expected(what, json);

    private static ValueProblem Expected(string what, JsonElement json) => new($"expected {what}, not {JsonFile.Describe(json)}");

    private static string Shape(Type type) =>
        type.IsValueType ? "an object of its fields" : "an asset name or an object of its fields";

    /// <summary>"a float", "an int": the type's name with its article, for messages.</summary>
    private static string Article(Type type)
    {
        string name = TypeName(type);
        return ("AEIOUaeiou".Contains(name[0]) ? "an " : "a ") + name;
    }

    internal static string TypeName(Type type)
    {
        if (type == typeof(float)) return "float";
        if (type == typeof(int)) return "int";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (!type.IsGenericType) return type.Name;
        // Reflection names a generic type with its parameter count, as in List`1; cutting at the
        // backtick lets a list of floats read "List<float>".
        string generic = type.Name[..type.Name.IndexOf('`')];
        return $"{generic}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }
}
