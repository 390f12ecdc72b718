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
    private static readonly ConcurrentDictionary<Type, MemberSlot[]> Required = new();

    /// <summary>Null when <paramref name="component"/> has all it needs; else the first thing it lacks.</summary>
    /// <remarks>
    /// A template's components may still lack a reference that each instance's overrides give it, so a template
    /// keeps what its components lack (<see cref="Template.Open"/>) and each file with an instance checks it again.
    /// </remarks>
    public static string? Problem(Component component)
    {
        foreach (var slot in RequiredOf(component.GetType()))
        {
            if (slot.Get(component) is null)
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

    private static MemberSlot[] RequiredOf(Type type) => Required.GetOrAdd(type, static t =>
    {
        var nullability = new NullabilityInfoContext();
        var shape = TypeShape.Of(t);
        var found = new List<MemberSlot>();
        foreach (var slot in shape.Ordered)
        {
            var member = t.GetMember(slot.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.FlattenHierarchy);
            // References only: lists and records a component fills for itself are often made on its first frame.
            if (member.Length != 1 || ValueKinds.Of(slot.Type) is not (ValueKind.SceneRef or ValueKind.TemplateHandle or ValueKind.Asset))
            {
                continue;
            }

            var state = member[0] switch
            {
                FieldInfo f => nullability.Create(f).WriteState,
                PropertyInfo p when p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } => nullability.Create(p).WriteState,
                _ => NullabilityState.Unknown,
            };
            if (state == NullabilityState.NotNull)
            {
                found.Add(slot);
            }
        }

        return found.ToArray();
    });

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
