using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Zavo.Engine.Core;

namespace Zavo.Engine.Scenes;

/// <summary>Turns object data into live objects: every type is resolved and every field set before any notification runs.</summary>
internal static class ObjectBuilder
{
    // Members by component type, held for the life of the process: reflection compiles a setter on its second
    // use and keeps it with the member object, so holding the members keeps that work from being done again
    // for every scene and template copy. Types are never unloaded, so nothing here goes stale.
    private static readonly ConcurrentDictionary<(Type Type, string Member), MemberSlot> Members = new();

    // Fields are included so values of field-only structs (vectors) are read rather than left at
    // zero; enumerations may be written by name as well as by number.
    internal static readonly JsonSerializerOptions ValueOptions = new()
    {
        MaxDepth = SceneJson.MaxDepth,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Builds detached trees for <paramref name="roots"/>; nothing is placed in a scene yet.</summary>
    /// <exception cref="InvalidDataException">A type is unknown or a value does not fit its member.</exception>
    public static List<EngineObject> Build(World world, IReadOnlyList<ObjectData> roots)
    {
        var built = new List<EngineObject>(roots.Count);
        var steps = BuildSteps(world, roots, built);
        while (steps.MoveNext())
        {
        }

        return built;
    }

    /// <summary>
    /// Builds detached trees for <paramref name="roots"/> one object (with its components and their values) per
    /// step, parents before children and in data order; the finished roots are in <paramref name="built"/> when
    /// the steps end. Nothing is placed in a scene, so no notification runs.
    /// </summary>
    /// <exception cref="InvalidDataException">A type is unknown or a value does not fit its member (raised by the step that meets it).</exception>
    public static IEnumerator BuildSteps(World world, IReadOnlyList<ObjectData> roots, List<EngineObject> built)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var pending = new Stack<(ObjectData Data, EngineObject? Parent)>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            pending.Push((roots[i], null));
        }

        while (pending.TryPop(out var next))
        {
            var made = BuildOne(world, next.Data, types);
            if (next.Parent == null)
            {
                built.Add(made);
            }
            else
            {
                made.SetParent(next.Parent);
            }

            for (var i = next.Data.Children.Count - 1; i >= 0; i--)
            {
                pending.Push((next.Data.Children[i], made));
            }

            yield return null;
        }
    }

    /// <summary>Places built roots in <paramref name="scene"/> and runs their notifications.</summary>
    public static void Place(World world, Scene scene, List<EngineObject> roots)
    {
        foreach (var root in roots)
        {
            root.PlaceIn(scene);
        }

        foreach (var root in roots)
        {
            world.RefreshTree(root);
        }
    }

    /// <summary>
    /// Runs the notifications of placed roots one object per step, in the order <see cref="Place"/> runs them
    /// (each root's tree parents before children, roots in order); the components they register wait in
    /// <paramref name="held"/> for the frame phases.
    /// </summary>
    public static IEnumerator CreationSteps(World world, IReadOnlyList<EngineObject> roots, List<Component> held)
    {
        var pending = new Stack<EngineObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            pending.Push(roots[i]);
        }

        while (pending.TryPop(out var next))
        {
            world.RefreshHeld(next, held);
            var children = next.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                pending.Push(children[i]);
            }

            yield return null;
        }
    }

    /// <summary>
    /// Resolves every public member a scene may write on <paramref name="componentType"/> and sets up the reading of
    /// its values, as the first scene that uses the type would; runs no code of the type.
    /// </summary>
    public static void WarmUp(Type componentType)
    {
        const BindingFlags Writable = BindingFlags.Public | BindingFlags.Instance;
        var names = componentType.GetFields(Writable).Select(f => f.Name)
            .Concat(componentType.GetProperties(Writable).Where(p => p.GetIndexParameters().Length == 0).Select(p => p.Name));
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            try
            {
                var slot = Members.GetOrAdd((componentType, name), static key => MemberSlot.Resolve(key.Type, key.Member));
                if (slot.ValueType is { } valueType)
                {
                    ValueOptions.GetTypeInfo(valueType);
                }
            }
            catch (Exception ex) when (ex is AmbiguousMatchException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // Such a member fails at its first scene value, with the message that names it; until then it costs nothing.
            }
        }
    }

    private static EngineObject BuildOne(World world, ObjectData data, Dictionary<string, Type> types)
    {
        var built = new EngineObject(world, data.Name);
        built.SetActive(data.Active);
        foreach (var componentData in data.Components)
        {
            if (!types.TryGetValue(componentData.Type, out var type))
            {
                type = ComponentTypes.Find(componentData.Type);
                types.Add(componentData.Type, type);
            }

            var component = EngineObject.Create(type);
            component.Enabled = componentData.Enabled;
            foreach (var (member, value) in componentData.Fields)
            {
                Assign(component, member, value);
            }

            built.Attach(component);
        }

        return built;
    }

    /// <summary>
    /// Checks that <paramref name="data"/> would build: its type is found among the loaded assemblies and every
    /// value fits a writable public member. Nothing is created, so no component code runs.
    /// </summary>
    /// <exception cref="InvalidDataException">The type is not found or not a component, or a member is missing or its value does not fit.</exception>
    internal static void Check(ComponentData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = ComponentTypes.Find(data.Type);
        foreach (var (member, value) in data.Fields)
        {
            _ = Convert(type, member, value);
        }
    }

    private static void Assign(Component component, string member, JsonNode? value)
    {
        var (slot, converted) = Convert(component.GetType(), member, value);
        slot.Set(component, converted);
    }

    private static (MemberSlot Slot, object? Value) Convert(Type type, string member, JsonNode? value)
    {
        var slot = Members.GetOrAdd((type, member), static key => MemberSlot.Resolve(key.Type, key.Member));
        if (slot.ValueType == null)
        {
            throw new InvalidDataException($"Component type '{type.FullName}' has no writable public member '{member}'.");
        }

        if (SceneValueShortcut.TryRead(value, slot.ValueType, out var read))
        {
            return (slot, read);
        }

        try
        {
            return (slot, value.Deserialize(slot.ValueType, ValueOptions));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new InvalidDataException($"Value of '{type.FullName}.{member}' does not fit its type: {ex.Message}", ex);
        }
    }

    /// <summary>The writable public field or property a scene value goes to; none found leaves <see cref="ValueType"/> empty.</summary>
    private sealed record MemberSlot(FieldInfo? Field, PropertyInfo? Property)
    {
        public Type? ValueType => Field?.FieldType ?? Property?.PropertyType;

        public static MemberSlot Resolve(Type type, string member)
        {
            var field = type.GetField(member, BindingFlags.Public | BindingFlags.Instance);
            if (field != null)
            {
                return new(field is { IsInitOnly: false, IsLiteral: false } ? field : null, null);
            }

            var property = type.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
            return new(null, property is { CanWrite: true, SetMethod.IsPublic: true } ? property : null);
        }

        public void Set(Component component, object? value)
        {
            if (Field != null)
            {
                Field.SetValue(component, value);
            }
            else
            {
                Property!.SetValue(component, value);
            }
        }
    }
}
