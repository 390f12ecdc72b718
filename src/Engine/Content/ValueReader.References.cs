/*
 * Turns text in a content file that points at something else into the live object it means.
 * ReadAsset and ReadTemplate hand a path to the library, while ReadSceneRef and ReadDynamic share
 * TryReadObjectRef, which loads a template or follows an id through ResolvePath. Adapt then picks
 * what the field can hold: the object itself or one of its components. Failures found here are
 * thrown as a ContentException at the node that caused them.
 */
namespace JellyReach.Engine.Content;

// Values that name something else: assets and templates by path, scene objects and components by "#id".
internal sealed partial class ValueReader
{
    /// <summary>
    /// An object counts as a path reference when "asset" is its sole key. With a second key beside
    /// it, the object goes on to the in-place form below, where "asset" is looked up as an ordinary
    /// member.
    /// </summary>
    private object ReadAsset(ContentNode n, Type type)
    {
        var pathNode = n.IsString ? n : n.IsObject && n.Members.Count == 1 ? n.Get("asset") : null;
        if (pathNode is not null)
        {
            if (!pathNode.IsString)
            {
                throw Expected(pathNode, "a resource path");
            }

            return library.LoadAssetFor(pathNode.Text!, type, pathNode);
        }

        if (n.IsObject && typeof(ConfigAsset).IsAssignableFrom(type))
        {
            // A configuration asset written in place: this field's own, shared with nobody.
            return ReadRecord(n, type, null);
        }

        throw Expected(n, $"an asset reference {{\"asset\": \"path\"}} for a {ValueKinds.Name(type)}");
    }

    private Template ReadTemplate(ContentNode n)
    {
        var pathNode = n.IsString ? n : n.IsObject && n.Members.Count == 1 ? n.Get("template") : null;
        if (pathNode is null || !pathNode.IsString)
        {
            throw Expected(n, "a template path {\"template\": \"Pieces/Wall\"}");
        }

        return library.LoadTemplateForReference(pathNode.Text!, pathNode);
    }

    private object ReadSceneRef(ContentNode n, Type type)
    {
        if (TryReadObjectRef(n, type, out var value))
        {
            return value;
        }

        throw Expected(n, $"a reference to a {ValueKinds.Name(type)}: \"#id\", {{\"ref\": \"id/Child\"}} or {{\"template\": \"path\"}}");
    }

    /// <summary>
    /// False means the node is not written as a reference, which lets ReadDynamic try its other
    /// forms. A node that has the form of a reference but cannot be resolved throws instead, so
    /// value is set whenever the result is true.
    /// </summary>
    private bool TryReadObjectRef(ContentNode n, Type type, out object value)
    {
        value = null!;
        if (n.IsObject && n.Members.Count == 1 && n.Get("template") is { } templateNode)
        {
            if (!templateNode.IsString)
            {
                throw Expected(templateNode, "a template path");
            }

            var template = library.LoadTemplateForReference(templateNode.Text!, templateNode);
            value = Adapt(template.Root, type, templateNode);
            return true;
        }

        ContentNode? refNode = null;
        string? refPath = null;
        if (n.IsString && n.Text!.StartsWith('#'))
        {
            refNode = n;
            refPath = n.Text[1..];
        }
        else if (n.IsObject && n.Members.Count == 1 && n.Get("ref") is { } r)
        {
            if (!r.IsString)
            {
                throw Expected(r, "an object id");
            }

            refNode = r;
            // The # is optional here because the "ref" key already marks the text as an id; a bare
            // string needs it to be told from ordinary text.
            refPath = r.Text!.StartsWith('#') ? r.Text[1..] : r.Text;
        }

        if (refPath is null)
        {
            return false;
        }

        // Null ids mean the file cannot refer to objects at all; an empty dictionary passes here
        // and fails in ResolvePath with a hint of its own.
        if (ids is null)
        {
            throw ContentException.At(refNode!, "references to objects can only be made in scenes and templates");
        }

        value = Adapt(ResolvePath(ids, refPath, refNode!), type, refNode!);
        return true;
    }

    /// <summary>"hero" or "hero/Arm/Tip": the object with that id, then children by name.</summary>
    internal static SceneObject ResolvePath(IReadOnlyDictionary<string, SceneObject> ids, string refPath, ContentNode at)
    {
        var parts = refPath.Split('/');
        if (!ids.TryGetValue(parts[0], out var obj))
        {
            var known = ids.Keys.Where(k => string.Equals(k, parts[0], StringComparison.OrdinalIgnoreCase)).ToList();
            var hint = known.Count > 0 ? $"; did you mean \"{known[0]}\"?" : ids.Count == 0 ? "; the file gives no object an id" : "";
            throw ContentException.At(at, $"no object with id \"{parts[0]}\" in this file{hint}");
        }

        for (var i = 1; i < parts.Length; i++)
        {
            // The throw comes before the assignment, so obj in the message is still the parent
            // that was searched.
            obj = ChildByName(obj, parts[i]) ?? throw ContentException.At(at,
                $"'{obj.Name}' has no child named \"{parts[i]}\" (its children: {ChildNames(obj)})");
        }

        return obj;
    }

    /// <summary>
    /// Searches direct children with an exact, case-sensitive match; of two children with the same
    /// name, the first is returned.
    /// </summary>
    internal static SceneObject? ChildByName(SceneObject parent, string name)
    {
        foreach (var c in parent.Transform.Children)
        {
            if (c.SceneObject.Name == name)
            {
                return c.SceneObject;
            }
        }

        return null;
    }

    internal static string ChildNames(SceneObject o) =>
        o.Transform.ChildCount == 0 ? "none" : string.Join(", ", o.Transform.Children.Select(c => c.SceneObject.Name));

    /// <summary>The object itself, its transform or its first component of the field's type.</summary>
    internal static object Adapt(SceneObject obj, Type type, ContentNode at)
    {
        if (type == typeof(SceneObject) || type == typeof(object))
        {
            return obj;
        }

        // IsInstanceOfType accepts subclasses and implemented interfaces too, so a field of a base
        // type takes the first component that fits and is not destroyed.
        foreach (var c in obj.Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        var has = string.Join(", ", obj.Components.Select(c => c.GetType().Name));
        throw ContentException.At(at, $"'{obj.Name}' has no {ValueKinds.Name(type)} (it has {has})");
    }
}
