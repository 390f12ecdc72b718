using System.Collections.Concurrent;
using System.Reflection;

namespace JellyReach.Engine.Content;

/// <summary>
/// A component that can say, once content has set its fields, what it still lacks to work: checked when the file
/// that declares it is built, so the fault is named with its file and place instead of failing later in play.
/// </summary>
public interface IContentChecked
{
    /// <summary>Null when the component has what it needs; else what is missing, for a content author ("no mesh: give it \"Primitive\"").</summary>
    string? ContentProblem();
}

/// <summary>
/// A component that lacks something once its file is built: <see cref="Node"/> is where it is declared, and
/// <see cref="UsedBy"/>, for a component of a template instance, where the instance is.
/// </summary>
internal sealed record OpenRequirement(Component Component, ContentNode Node, ContentNode? UsedBy);

/// <summary>
/// The checks a component passes once its file has set its fields: every public reference to a scene object, a
/// template or an asset that it declares as never null (a field such as <c>public Transform point1 = null!;</c>)
/// holds something, and <see cref="IContentChecked"/> has
/// no complaint. A reference that may be absent is declared nullable (<c>Material?</c>) and is not checked.
/// </summary>
internal static class ContentChecks
{
    private static readonly ConcurrentDictionary<Type, RequiredCandidate[]> Required = new();

    /// <summary>
    /// A reference member that may be declared never null. Whether it is, is read from its nullable annotations the
    /// first time a check finds it empty: most references are set, and reading the annotations of every member of
    /// every component type cost the first scene load some 6 ms.
    /// </summary>
    private sealed class RequiredCandidate(Type type, MemberSlot slot)
    {
        // 0: not read yet, 1: never null, 2: may be null.
        private int state;

        public MemberSlot Slot { get; } = slot;

        public bool NeverNull
        {
            get
            {
                var s = Volatile.Read(ref state);
                if (s == 0)
                {
                    s = ReadNeverNull(type, Slot) ? 1 : 2;
                    Volatile.Write(ref state, s);
                }

                return s == 1;
            }
        }
    }

    /// <summary>Null when <paramref name="component"/> has all it needs; else the first thing it lacks.</summary>
    /// <remarks>
    /// A template's components may still lack a reference that each instance's overrides give it, so a template
    /// keeps what its components lack (<see cref="Template.Open"/>) and each file with an instance checks it again.
    /// </remarks>
    public static string? Problem(Component component)
    {
        foreach (var candidate in RequiredOf(component.GetType()))
        {
            // A field is read first (reading it costs nothing); a property's getter runs only when it is required.
            var slot = candidate.Slot;
            var missing = slot.Member is FieldInfo
                ? slot.Get(component) is null && candidate.NeverNull
                : candidate.NeverNull && slot.Get(component) is null;
            if (missing)
            {
                return $"\"{ObjectPath(component.SceneObject)}\": {component.GetType().Name} has no {slot.Name} ({Article(ValueKinds.Name(slot.Type))}), which it needs";
            }
        }

        if (component is IContentChecked checkedComponent && checkedComponent.ContentProblem() is string problem)
        {
            return $"\"{ObjectPath(component.SceneObject)}\": {component.GetType().Name}: {problem}";
        }

        return null;
    }

    /// <summary>Throws for the first of <paramref name="open"/>, if any; <paramref name="site"/> is what used the file.</summary>
    public static void ThrowFirst(IReadOnlyList<OpenRequirement> open, ContentNode? site = null)
    {
        if (open.Count == 0)
        {
            return;
        }

        var first = open[0];
        var e = ContentException.At(first.Node, Problem(first.Component) ?? "it lacks a field");
        if (first.UsedBy is not null && first.UsedBy.File != first.Node.File)
        {
            e = e.UsedBy(first.UsedBy);
        }

        throw site is not null && site.File != first.Node.File ? e.UsedBy(site) : e;
    }

    private static RequiredCandidate[] RequiredOf(Type type) => Required.GetOrAdd(type, static t =>
    {
        var found = new List<RequiredCandidate>();
        foreach (var slot in TypeShape.Of(t).Ordered)
        {
            // References only: lists and records a component fills for itself are often made on its first frame.
            if (ValueKinds.Of(slot.Type) is ValueKind.SceneRef or ValueKind.TemplateHandle or ValueKind.Asset)
            {
                found.Add(new RequiredCandidate(t, slot));
            }
        }

        return found.ToArray();
    });

    private static bool ReadNeverNull(Type t, MemberSlot slot)
    {
        var member = t.GetMember(slot.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.FlattenHierarchy);
        if (member.Length != 1)
        {
            return false;
        }

        var nullability = new NullabilityInfoContext();
        var state = member[0] switch
        {
            FieldInfo f => nullability.Create(f).WriteState,
            PropertyInfo p when p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } => nullability.Create(p).WriteState,
            _ => NullabilityState.Unknown,
        };
        return state == NullabilityState.NotNull;
    }

    private static string ObjectPath(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }

        return path;
    }

    private static string Article(string noun) => noun.Length > 0 && "AEIOUaeiou".Contains(noun[0]) ? "an " + noun : "a " + noun;
}
