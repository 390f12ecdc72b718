/*
 * Turns parsed content nodes into detached SceneObject trees for one file. The caller runs Build
 * for each top object and then Finish once: Build creates or clones objects, applies their own
 * keys, records ids and attaches components, while component fields and overrides wait in pending
 * lists. Finish works through those lists with the ValueReader, which shares the ids dictionary,
 * and then publishes in Open the components that still lack something. Bad input raises a
 * ContentException at the node concerned and stops the build, leaving what was made so far as it
 * is.
 */
using System.Numerics;

namespace JellyReach.Engine.Content;

/// <summary>
/// Builds the objects one scene or template file describes, detached from the scene. Building happens in two
/// passes so that a reference may name an object further down the file: first every object and component exists
/// (template instances copied complete), then every field is set and every instance's overrides applied.
/// </summary>
internal sealed class ObjectBuilder
{
    /// <summary>
    /// The allowed keys are also printed in the error message, in this order. ContentSchema
    /// describes the same keys for editors, so both places need a new one.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "id", "active", "layer", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "template", "name", "id", "active", "layer", "position", "rotation", "scale", "overrides", "components", "children" };
    /// <summary>
    /// Handled by this class itself and passed to SetMembers as keys that are not fields.
    /// </summary>
    private static readonly string[] ComponentReserved = { "type", "enabled" };
    /// <summary>
    /// In an object's overrides these keys change the object; any other key is taken as a component
    /// selector.
    /// </summary>
    private static readonly string[] OverrideObjectKeys = { "name", "active", "layer", "position", "rotation", "scale" };

    private readonly ContentLibrary library;
    private readonly EngineHost host;
    /// <summary>
    /// Given to the reader in the constructor while still empty and filled during Build, which is
    /// why values that may hold "#id" are read only in Finish.
    /// </summary>
    private readonly Dictionary<string, SceneObject> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Where each id was first used, kept only for the message about a duplicate.
    /// </summary>
    private readonly Dictionary<string, ContentNode> idSites = new(StringComparer.Ordinal);
    /// <summary>
    /// In file order. Finish goes through it twice: once to set the fields and once to check the
    /// result.
    /// </summary>
    private readonly List<(ContentNode Node, Component Component)> pendingFields = new();
    private readonly List<PendingInstance> pendingOverrides = new();
    /// <summary>
    /// Instances of templates that have open requirements. The map leads from an object or
    /// component of the template to its copy in this file.
    /// </summary>
    private readonly List<(Template Template, IReadOnlyDictionary<object, object> Map, ContentNode Site)> instances = new();
    private readonly ValueReader reader;

    private sealed record PendingInstance(ContentNode Overrides, SceneObject Root, Template Template, IReadOnlyDictionary<object, object> Map);

    public ObjectBuilder(ContentLibrary library, EngineHost host)
    {
        this.library = library;
        this.host = host;
        reader = new ValueReader(library, ids);
    }

    /// <summary>Components built by this file that lack something after <see cref="Finish"/> (see <see cref="ContentChecks"/>).</summary>
    public IReadOnlyList<OpenRequirement> Open { get; private set; } = [];

    /// <summary>Objects of this file by their "id".</summary>
    public Dictionary<string, SceneObject> Ids => ids;

    /// <summary>Pass one for one top object (and everything below it).</summary>
    public SceneObject Build(ContentNode node) => BuildObject(node, null);

    /// <summary>Pass two: fields, references and overrides, in file order.</summary>
    public void Finish()
    {
        // Needs the Build calls for the whole file to be over, or a reference to a later object
        // would find no id.
        foreach (var (node, component) in pendingFields)
        {
            reader.SetMembers(component, node, ComponentReserved);
        }

        // Runs after the fields. The components an instance adds in this file are already
        // attached, so an override may select one of those too, and its value then stands over the
        // one set above.
        foreach (var p in pendingOverrides)
        {
            ApplyOverrides(p);
        }

        // The checks wait until here because a field or an override may supply what was missing.
        var open = new List<OpenRequirement>();
        foreach (var (node, component) in pendingFields)
        {
            if (ContentChecks.Problem(component) is not null)
            {
                open.Add(new OpenRequirement(component, node, null));
            }
        }

        // A template may leave a requirement open for its users to fill. Each one is checked again
        // on this file's copy, and drops out if an override has met it.
        foreach (var (template, map, site) in instances)
        {
            foreach (var r in template.Open)
            {
                var clone = (Component)map[r.Component];
                if (ContentChecks.Problem(clone) is not null)
                {
                    // A site recorded at an inner level is kept. If B uses A and this file uses B,
                    // a gap from A still points to the place in B; a gap from B itself gets the
                    // "template" node of this file.
                    open.Add(new OpenRequirement(clone, r.Node, r.UsedBy ?? site));
                }
            }
        }

        Open = open;
        instances.Clear();

        // Emptied so that another Finish would not apply the same nodes again. The ids stay, and
        // remain taken for this builder.
        pendingFields.Clear();
        pendingOverrides.Clear();
    }

    /// <summary>
    /// Creates one object and then, depth first, its children. The object exists with its keys,
    /// parent and id before its components are attached, and its components come before its
    /// children.
    /// </summary>
    private SceneObject BuildObject(ContentNode node, Transform? parent)
    {
        if (!node.IsObject)
        {
            throw ContentException.At(node, $"expected an object, found {node.Describe()}");
        }

        var templateNode = node.Get("template");
        // Done before anything is created. The "template" key decides which list applies, so
        // "overrides" on a plain object is refused.
        CheckKeys(node, templateNode is null ? ObjectKeys : InstanceKeys, templateNode is null ? "an object" : "a template instance");
        SceneObject obj;
        if (templateNode is not null)
        {
            if (!templateNode.IsString)
            {
                throw ContentException.At(templateNode, $"expected a template path, found {templateNode.Describe()}");
            }

            var template = library.LoadTemplateForInstance(templateNode.Text!, templateNode);
            // The copy is complete at once, so later steps can find its inner objects by path. The
            // map is needed to get from the template's objects to these copies.
            obj = ObjectCloner.CloneTree(library, template.Root, host, out var map);
            if (template.Open.Count > 0)
            {
                instances.Add((template, map, templateNode));
            }

            if (node.Get("overrides") is { } overrides)
            {
                if (!overrides.IsObject)
                {
                    throw ContentException.At(overrides, $"expected an object of overrides, found {overrides.Describe()}");
                }

                // Put off until Finish, since override values may name objects further down this
                // file.
                pendingOverrides.Add(new PendingInstance(overrides, obj, template, map));
            }
        }
        else
        {
            // The name falls back to the id and then to "Object". A template instance instead
            // keeps the name of the copied object unless the node gives one.
            obj = SceneObject.CreateDetached(ReadName(node) ?? IdOf(node) ?? "Object", host);
        }

        // These keys hold only text, numbers and booleans, no references, so they can be read
        // before the ids are complete.
        ApplyObjectKeys(obj, node, reader);
        if (parent is not null)
        {
            // The local position, rotation and scale have just been set from the file; keeping the
            // world pose would recompute them against the parent.
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        // For an instance the id names its top object. Ids from the template's own file are not
        // added here, so two instances of one template do not clash.
        if (IdOf(node) is { } id)
        {
            if (idSites.TryGetValue(id, out var first))
            {
                throw ContentException.At(node.Get("id")!, $"the id \"{id}\" is already used at line {first.Line} ({first.Path})");
            }

            ids[id] = obj;
            idSites[id] = node.Get("id")!;
        }

        if (node.Get("components") is { } components)
        {
            if (!components.IsArray)
            {
                throw ContentException.At(components, $"expected a list of components, found {components.Describe()}");
            }

            // On an instance these are added beside the components copied from the template.
            foreach (var c in components.Items)
            {
                AddComponent(obj, c);
            }
        }

        if (node.Get("children") is { } children)
        {
            if (!children.IsArray)
            {
                throw ContentException.At(children, $"expected a list of objects, found {children.Describe()}");
            }

            foreach (var child in children.Items)
            {
                // An instance's children likewise join those that came with the template, below
                // its top object.
                BuildObject(child, obj.Transform);
            }
        }

        return obj;
    }

    /// <summary>
    /// Compares keys exactly, including letter case, and throws at the first unknown one. A
    /// misspelt key is thus reported rather than ignored.
    /// </summary>
    private static void CheckKeys(ContentNode node, string[] allowed, string what)
    {
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                var hint = key == "overrides" ? "; overrides belong to a template instance" : "";
                throw ContentException.At(value, $"\"{key}\" is not a key of {what}; use {string.Join(", ", allowed)}{hint}");
            }
        }
    }

    private static string? ReadName(ContentNode node)
    {
        var n = node.Get("name");
        if (n is null)
        {
            return null;
        }

        return n.IsString ? n.Text : throw ContentException.At(n, $"expected a name, found {n.Describe()}");
    }

    /// <summary>
    /// Null if there is no id. The refused characters have a meaning in references: in "#eye/Lid"
    /// the "#" marks an id and the "/" ends it.
    /// </summary>
    private static string? IdOf(ContentNode node)
    {
        var n = node.Get("id");
        if (n is null)
        {
            return null;
        }

        if (!n.IsString || n.Text!.Length == 0 || n.Text.Contains('/') || n.Text.StartsWith('#'))
        {
            throw ContentException.At(n, $"an id is a non-empty string without '/' or a leading '#', not {n.Describe()}");
        }

        return n.Text;
    }

    /// <summary>name, active, layer, position, rotation and scale of an object (transform values are local).</summary>
    private static void ApplyObjectKeys(SceneObject obj, ContentNode node, ValueReader reader)
    {
        if (ReadName(node) is { } name)
        {
            obj.Name = name;
        }

        if (node.Get("active") is { } active)
        {
            obj.SetActive((bool)reader.Read(active, typeof(bool), null)!);
        }

        if (node.Get("layer") is { } layerNode)
        {
            var layer = (int)reader.Read(layerNode, typeof(int), null)!;
            // The cast makes a negative layer a very large number (-1 becomes 4294967295), so one
            // comparison covers both ends.
            if ((uint)layer > 31)
            {
                throw ContentException.At(layerNode, $"layer {layer} does not exist; layers are 0 to 31");
            }

            obj.Layer = layer;
        }

        if (node.Get("position") is { } p)
        {
            obj.Transform.LocalPosition = Within((Vector3)reader.Read(p, typeof(Vector3), null)!, p, MaxPosition, "a position", "m");
        }

        if (node.Get("rotation") is { } r)
        {
            obj.Transform.LocalRotation = ValueReader.ReadRotation(r);
        }

        if (node.Get("scale") is { } s)
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            var scale = s.IsNumber ? new Vector3((float)reader.Read(s, typeof(float), null)!) : (Vector3)reader.Read(s, typeof(Vector3), null)!;
            obj.Transform.LocalScale = Within(scale, s, MaxScale, "a scale", "times");
            // Written as a negated test so that NaN is refused as well: comparisons with NaN are
            // false, so it passes Within but fails here.
            if (!(scale.X > 0f && scale.Y > 0f && scale.Z > 0f))
            {
                // A flat or mirrored object has no volume for the physics and turns its faces inside out.
                throw ContentException.At(s, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "a scale of ({0}, {1}, {2}) is refused: each factor must be above 0", scale.X, scale.Y, scale.Z));
            }
        }
    }

    // Rooms are tens of metres across. Far beyond these, world positions lose their centimetres in single precision
    // and products of scales and sizes overflow inside the physics, which then steps into infinities.
    private const float MaxPosition = 100_000f;
    private const float MaxScale = 10_000f;

    /// <summary>
    /// Returns the value unchanged if each coordinate is within the limit, the limit itself
    /// included. It looks at the local value as written, without the parents' share. The message
    /// uses the invariant culture, so numbers read the same on each machine.
    /// </summary>
    private static Vector3 Within(Vector3 v, ContentNode n, float limit, string what, string unit)
    {
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
        {
            var shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}, {1}, {2})", v.X, v.Y, v.Z);
            throw ContentException.At(n, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} of {1} is out of range: each coordinate must be within ±{2:#,0} {3}", what, shown, limit, unit));
        }

        return v;
    }

    /// <summary>
    /// Pass one for a component: it is created, switched on or off and attached, while its fields
    /// wait for Finish because they may refer to objects not built yet.
    /// </summary>
    private void AddComponent(SceneObject obj, ContentNode node)
    {
        if (!node.IsObject)
        {
            throw ContentException.At(node, $"expected a component {{\"type\": \"Name\", ...}}, found {node.Describe()}");
        }

        var typeNode = node.Get("type") ?? throw ContentException.At(node, "a component needs a \"type\"");
        // The "or" belongs to the pattern, so both spellings are tested only when the node is a
        // string.
        if (typeNode.IsString && typeNode.Text is "Transform" or "JellyReach.Engine.Transform")
        {
            throw ContentException.At(typeNode, "every object has its transform already; set it with position, rotation and scale on the object");
        }

        var type = library.ResolveType(typeNode, typeof(Component));
        var component = library.ConstructComponent(type, typeNode);
        if (node.Get("enabled") is { } enabled)
        {
            component.Enabled = (bool)reader.Read(enabled, typeof(bool), null)!;
        }

        obj.AddComponent(component);
        pendingFields.Add((node, component));
    }

    /// <summary>
    /// Overrides of a template instance. Each key picks what it changes: a component on the instance's top object by
    /// type name ("WallManager", "Collider[1]" for the second), an object inside the instance by child path
    /// ("Body/Hips") or by the id it has in the template's file ("#eye"). A component gets an object of field values;
    /// an object gets name, active, layer, position, rotation, scale and component keys. Values are read in this
    /// file, so "#id" references here name this file's objects.
    /// </summary>
    private void ApplyOverrides(PendingInstance p)
    {
        // Keys are applied in file order, so if two of them reach the same field, the later one
        // stands.
        foreach (var (key, value) in p.Overrides.Members)
        {
            if (key.StartsWith('#'))
            {
                // The id is looked up in the template's file and yields the template's own object.
                // The map then turns it into this instance's copy; writing to the object found
                // first would change the template.
                var inTemplate = ValueReader.ResolvePath(p.Template.Ids, key[1..], value);
                var target = (SceneObject)p.Map[inTemplate];
                ApplyObjectOverride(target, value);
                continue;
            }

            // Components are tried before child names, so a child called like a component class of
            // the top object has to be reached by "#id".
            if (FindComponent(p.Root, key, value) is { } component)
            {
                ApplyComponentOverride(component, value);
                continue;
            }

            var obj = p.Root;
            // Starts below the top object: "Body/Hips" finds Body among its children and then Hips
            // among Body's. When a part is missing, obj is still the last object found, and the
            // message lists that object's children.
            foreach (var part in key.Split('/'))
            {
                obj = ValueReader.ChildByName(obj, part) ?? throw ContentException.At(value,
                    $"\"{key}\" is neither a component of '{p.Root.Name}' ({ComponentNames(p.Root)}) nor a child path ('{obj.Name}' has children: {ValueReader.ChildNames(obj)})");
            }

            ApplyObjectOverride(obj, value);
        }
    }

    /// <summary>
    /// Serves overrides that pick an object. Keys inside can be object keys or component selectors
    /// but not child names, so a deeper object needs its full path as a key of "overrides".
    /// </summary>
    private void ApplyObjectOverride(SceneObject obj, ContentNode node)
    {
        if (!node.IsObject)
        {
            throw ContentException.At(node, $"expected an object of overrides, found {node.Describe()}");
        }

        ApplyObjectKeys(obj, node, reader);
        foreach (var (key, value) in node.Members)
        {
            // Already applied by ApplyObjectKeys above.
            if (Array.IndexOf(OverrideObjectKeys, key) >= 0)
            {
                continue;
            }

            var component = FindComponent(obj, key, value) ?? throw ContentException.At(value,
                $"'{obj.Name}' has no component \"{key}\" (it has {ComponentNames(obj)}); an object's overrides take {string.Join(", ", OverrideObjectKeys)} and component names");
            ApplyComponentOverride(component, value);
        }
    }

    private void ApplyComponentOverride(Component component, ContentNode node)
    {
        if (!node.IsObject)
        {
            throw ContentException.At(node, $"expected an object of {component.GetType().Name} fields, found {node.Describe()}");
        }

        // The component was already built by the template or this file, and only its members can
        // be set from here.
        if (node.Get("type") is { } t)
        {
            throw ContentException.At(t, "an override cannot change a component's type");
        }

        if (node.Get("enabled") is { } enabled)
        {
            component.Enabled = (bool)reader.Read(enabled, typeof(bool), null)!;
        }

        reader.SetMembers(component, node, ComponentReserved);
    }

    /// <summary>"Type" or "Type[i]": the first (or i-th) component whose class, or a base class, has that simple or full name.</summary>
    private static Component? FindComponent(SceneObject obj, string selector, ContentNode at)
    {
        var name = selector;
        var index = 0;
        var open = selector.IndexOf('[');
        // The bracket must follow a name, so "[1]" alone is treated as an ordinary name.
        if (open > 0 && selector.EndsWith(']'))
        {
            // For "Collider[1]" the bracket is at 8 and the length is 11, so the slice starts at 9
            // and is 11 - 8 - 2 = 1 character long. The parser accepts "-1", hence the separate
            // test for negatives.
            if (!int.TryParse(selector.AsSpan(open + 1, selector.Length - open - 2), out index) || index < 0)
            {
                throw ContentException.At(at, $"\"{selector}\": the index in [] must be a whole number from 0");
            }

            name = selector[..open];
        }

        var seen = 0;
        foreach (var c in obj.Components)
        {
            if (c is Transform)
            {
                continue;
            }

            // Goes from the component's own class up to, but not including, Component, so the name
            // of a base class selects the classes deriving from it as well.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == name || t.FullName == name)
                {
                    // Compares the count before this match: for index 1 the first match gives 0
                    // and is passed over, the second gives 1 and is returned.
                    if (seen++ == index)
                    {
                        return c;
                    }

                    // Leaves only the walk up the classes, so one component counts once.
                    break;
                }
            }
        }

        // The class was found but the index is too high: "Collider[2]" with two matches ends here
        // with seen at 2. No match at all returns null instead, which lets ApplyOverrides go on to
        // try a child path.
        if (seen > 0)
        {
            throw ContentException.At(at, $"'{obj.Name}' has {seen} {name} component(s), so \"{selector}\" names none");
        }

        return null;
    }

    /// <summary>
    /// Lists class names for error messages and leaves out the transform, which FindComponent does
    /// not select either.
    /// </summary>
    private static string ComponentNames(SceneObject o)
    {
        var names = o.Components.Where(c => c is not Transform).Select(c => c.GetType().Name).ToList();
        return names.Count == 0 ? "no components" : string.Join(", ", names);
    }
}
