/*
 * Turns the component and configuration types handed over by ContentSchema.Generate into the JSON
 * of the schema files. Shared starts from DefineObject and ConfigFile, which go through Fields to
 * Value for each member's type, and Value adds definitions for records, assets, references and
 * curves as it meets them. Root writes a small schema for one kind of file that points into the
 * shared file by name. The definitions are the shared state: a type that can contain itself is
 * entered before it is filled in, so recursion ends in a reference. A JsonNode can have only one
 * parent, so nodes are made fresh or cloned before reuse.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace JellyReach.Engine.Content;

public static partial class ContentSchema
{
    /// <summary>Builds one kind's schema; value shapes are written once each, under "definitions".</summary>
    private sealed class Builder(Dictionary<string, int> simpleCount, List<Type> components, List<Type> configs, DocComments docs)
    {
        /// <summary>
        /// Filled while types are being walked, so its order is the order of discovery. Shapes
        /// refer to each other by key, which lets an entry be replaced later without breaking
        /// references already made to it.
        /// </summary>
        private readonly JsonObject definitions = new();

        /// <summary>The shared file: every definition the kinds' schemas refer to.</summary>
        public JsonObject Shared()
        {
            // Objects come first and pull in the components, their fields and the value shapes
            // those use; ConfigFile then adds the configuration assets that no component field has
            // reached yet.
            DefineObject();
            definitions["configFile"] = ConfigFile();
            var ordered = new JsonObject();
            // Ordinal order makes the text independent of the order in which types were met, so
            // adding a field does not move unrelated definitions about.
            foreach (var key in definitions.Select(p => p.Key).Order(StringComparer.Ordinal).ToList())
            {
                // The node already belongs to definitions, and adding a node that has a parent
                // throws; hence the clone.
                ordered[key] = definitions[key]!.DeepClone();
            }

            return new JsonObject
            {
                ["$schema"] = Dialect,
                ["title"] = "Jelly Reach content: the shapes the other schemas refer to",
                ["description"] = Made,
                ["definitions"] = ordered,
            };
        }

        /// <summary>The schema of one kind of file, by references into the shared file.</summary>
        public JsonObject Root(string kind)
        {
            // Only references are written here, so the result does not depend on what definitions
            // holds. The names used, "object" and "configFile", must be ones that Shared defines.
            var top = new JsonObject
            {
                ["$schema"] = Dialect,
                ["title"] = $"Jelly Reach {kind} file",
                ["description"] = Made,
            };
            switch (kind)
            {
                // "contains" asks that at least one entry of the list match, so the LevelManager
                // may stand anywhere among the components. "required" is needed beside it, because
                // "properties" says nothing about a key that is absent.
                case "level":
                    // A level's top object carries the LevelManager. (Beside "$ref", draft-07 ignores other keys: hence allOf.)
                    top["allOf"] = new JsonArray(
                        SharedRef("object"),
                        new JsonObject
                        {
                            ["required"] = new JsonArray("components"),
                            ["properties"] = new JsonObject
                            {
                                ["components"] = new JsonObject { ["contains"] = TypeIs(components.Where(t => t.Name == "LevelManager")) },
                            },
                        });
                    break;
                case "prefab":
                    top["allOf"] = new JsonArray(SharedRef("object"));
                    break;
                // A scene is either an object with an "objects" list or the bare list itself. One
                // form is an object and the other an array, so no file matches both and oneOf
                // cannot fail for that reason.
                case "scene":
                    top["oneOf"] = new JsonArray(
                        new JsonObject
                        {
                            ["type"] = "object",
                            ["required"] = new JsonArray("objects"),
                            ["properties"] = new JsonObject { ["$schema"] = Str(), ["objects"] = ArrayOf(SharedRef("object")) },
                            ["additionalProperties"] = false,
                        },
                        ArrayOf(SharedRef("object")));
                    break;
                // Any kind without a case of its own lands here, "config" among them. A new entry
                // in ContentSchema.Kinds therefore gets the configuration schema until it is given
                // a case.
                default:
                    top["allOf"] = new JsonArray(SharedRef("configFile"));
                    break;
            }

            return top;
        }

        private const string Made = "Made from the game's component and configuration types by tools/ContentSchema; see docs/content-format.md.";

        /// <summary>
        /// For use in Root: "object" becomes "content.schema.json#/definitions/object", which an
        /// editor resolves relative to the schema file that holds it.
        /// </summary>
        private static JsonObject SharedRef(string name) => new() { ["$ref"] = FileName(SharedKind) + "#/definitions/" + name };

        /// <summary>
        /// For use inside the shared file only, since the kinds' own files have no "definitions"
        /// for it to point at.
        /// </summary>
        private static JsonObject Ref(string name) => new() { ["$ref"] = "#/definitions/" + name };

        /// <summary>
        /// A new node on each call, because one instance could not be placed under two keys.
        /// </summary>
        private static JsonObject Str() => new() { ["type"] = "string" };

        /// <summary>
        /// The node passed in becomes a child of the new array schema, so the caller must clone one
        /// that is already placed elsewhere.
        /// </summary>
        private static JsonObject ArrayOf(JsonNode items) => new() { ["type"] = "array", ["items"] = items };

        private static JsonObject AnyOf(params JsonNode[] options) => new() { ["anyOf"] = new JsonArray(options) };

        /// <summary>
        /// A list of numbers whose length lies between min and max, both included: Numbers(2, 4)
        /// accepts [0, 1] and [0, 1, 0, 0] but not [0].
        /// </summary>
        private static JsonObject Numbers(int min, int max) => new()
        {
            ["type"] = "array",
            ["items"] = new JsonObject { ["type"] = "number" },
            ["minItems"] = min,
            ["maxItems"] = max,
        };

        /// <summary>The names a file may give a type: the full name always, the simple name when no other type has it.</summary>
        private IEnumerable<string> NamesOf(Type t) =>
            simpleCount.GetValueOrDefault(t.Name) == 1 ? [t.Name, t.FullName!] : [t.FullName!];

        /// <summary>
        /// Serves as the "if" of the per-class cases. "required" matters there: without it an
        /// object that has no "type" would satisfy the test, and the fields of each class in turn
        /// would be demanded of it.
        /// </summary>
        private JsonObject TypeIs(IEnumerable<Type> types) => new()
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = new JsonArray(types.SelectMany(NamesOf).Select(n => (JsonNode)n).ToArray()) } },
        };

        /// <summary>An object of a scene or template file, or a template instance.</summary>
        private void DefineObject()
        {
            // Makes a second call harmless: the definition and the components below it are built
            // once for each Builder.
            if (definitions.ContainsKey("object"))
            {
                return;
            }

            definitions["object"] = new JsonObject();
            // Used for both position and scale, so each place takes its own clone.
            var vector3 = Value(typeof(Vector3));
            // The limits repeat what ObjectBuilder enforces, and the two must change together: a
            // layer from 0 to 31, and an id such as "eye" but not "", "#eye" or "a/b". Unknown
            // keys are refused by "additionalProperties", so a key that ObjectBuilder learns has
            // to be added here too.
            definitions["object"] = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["$schema"] = Str(),
                    ["template"] = new JsonObject { ["type"] = "string", ["description"] = "an instance of the template at this resource path (\"Prefabs/Wall\")" },
                    ["name"] = Str(),
                    ["id"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[^#/][^/]*$", ["description"] = "unique in the file; \"#id\" refers to the object" },
                    ["active"] = new JsonObject { ["type"] = "boolean" },
                    ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 },
                    ["position"] = vector3.DeepClone(),
                    ["rotation"] = Value(typeof(Quaternion)),
                    ["scale"] = AnyOf(new JsonObject { ["type"] = "number" }, vector3.DeepClone()),
                    ["components"] = ArrayOf(Ref("component")),
                    ["children"] = ArrayOf(Ref("object")),
                    ["overrides"] = new JsonObject
                    {
                        ["type"] = "object",
                        ["description"] = "by component class (\"MineManager\", \"Collider[1]\"), child name path (\"Body/Hips\") or \"#id\" inside the instance",
                        ["additionalProperties"] = new JsonObject { ["type"] = "object" },
                    },
                },
                ["additionalProperties"] = false,
                // Only an instance of a template has overrides.
                ["if"] = new JsonObject { ["not"] = new JsonObject { ["required"] = new JsonArray("template") } },
                ["then"] = new JsonObject { ["not"] = new JsonObject { ["required"] = new JsonArray("overrides") } },
            };
            // The object schema refers to "component" by name only, so that definition can be
            // added after it.
            DefineComponents();
        }

        private void DefineComponents()
        {
            // One if/then pair for each class. All pairs stand in one allOf, but a pair whose "if"
            // does not match demands nothing, so a component is checked against the fields of the
            // class it names.
            var cases = new JsonArray();
            foreach (var t in components)
            {
                var name = "component." + t.FullName;
                cases.Add(new JsonObject { ["if"] = TypeIs([t]), ["then"] = Ref(name) });
                // "type" gets an empty schema, which accepts anything: its value is checked in
                // "component", but the key must be listed here or "additionalProperties" would
                // refuse it.
                var properties = new JsonObject { ["type"] = new JsonObject(), ["enabled"] = new JsonObject { ["type"] = "boolean" } };
                definitions[name] = new JsonObject();
                // "type" and "enabled" are passed as reserved, so a member of the class with
                // either name cannot replace the entries prepared above.
                definitions[name] = Fields(t, properties, "type", "enabled");
            }

            // The enum catches a class name that no case knows. Without it such a component would
            // match no "if" and pass with whatever fields it had.
            definitions["component"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("type"),
                ["properties"] = new JsonObject
                {
                    ["type"] = new JsonObject
                    {
                        ["description"] = "the component's class",
                        ["enum"] = new JsonArray(components.SelectMany(NamesOf).Select(n => (JsonNode)n).ToArray()),
                    },
                },
                ["allOf"] = cases,
            };
        }

        /// <summary>A configuration asset file: "type" and its fields, directly or inside "fields".</summary>
        private JsonObject ConfigFile()
        {
            // Built like the component cases, except that "type" is not required here. A file that
            // leaves it out matches no case, so its fields are not checked by this schema.
            var cases = new JsonArray();
            foreach (var t in configs)
            {
                var name = DefineConfig(t);
                cases.Add(new JsonObject { ["if"] = TypeIs([t]), ["then"] = Ref(name) });
            }

            return new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["type"] = new JsonObject
                    {
                        ["description"] = "the configuration asset's class (may be left out where the field that uses the file names a concrete class)",
                        ["enum"] = new JsonArray(configs.SelectMany(NamesOf).Select(n => (JsonNode)n).ToArray()),
                    },
                },
                ["allOf"] = cases,
            };
        }

        /// <summary>
        /// Returns the name of the definition and makes it on first use. Both ConfigFile and Asset
        /// call it, so a configuration class may be reached through a field before its turn in the
        /// list.
        /// </summary>
        private string DefineConfig(Type t)
        {
            var name = "config." + t.FullName;
            if (definitions.ContainsKey(name))
            {
                return name;
            }

            // The placeholder ends recursion: for a class with a field of its own type, Fields
            // comes back here through Value and Asset, finds the name taken and gets a reference
            // instead of starting over.
            definitions[name] = new JsonObject();
            var fields = Fields(t, new JsonObject(), "$schema", "type");
            // The second form of the file, with the members under "fields". The members are cloned
            // because the original goes into the direct form below.
            var wrapped = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { ["$schema"] = Str(), ["type"] = new JsonObject(), ["fields"] = fields.DeepClone() },
                ["required"] = new JsonArray("fields"),
                ["additionalProperties"] = false,
            };
            // Replaces the placeholder. References made in the meantime hold only the name, so
            // they now lead to the finished schema.
            definitions[name] = AnyOf(fields, wrapped);
            return name;
        }

        /// <summary>An object of the settable members of <paramref name="t"/>, besides the reserved keys already in <paramref name="properties"/>.</summary>
        private JsonObject Fields(Type t, JsonObject properties, params string[] reserved)
        {
            // Keys the caller has already described are kept, as with the boolean "enabled" of a
            // component; the others are only made known, so that "additionalProperties" lets them
            // through.
            foreach (var key in reserved)
            {
                properties[key] ??= key == "$schema" ? Str() : new JsonObject();
            }

            foreach (var slot in TypeShape.Of(t).Ordered)
            {
                // A reserved key wins over a member of the same name, and members whose type
                // cannot be written in a file are left out, which makes the schema refuse them.
                if (reserved.Contains(slot.Name) || Unsettable(slot.Type))
                {
                    continue;
                }

                // Beside "$ref" an editor shows no description: such a value goes inside an allOf.
                var value = Value(slot.Type);
                // Value returns a node that has no parent yet, so it can be placed straight into
                // the allOf or into the properties.
                var described = value.ContainsKey("$ref") ? new JsonObject { ["allOf"] = new JsonArray(value) } : value;
                var doc = docs.Of(slot.Member);
                // Replaces a description that Value put on the outermost node, such as the one
                // about Euler degrees for a rotation. The name of the value's kind comes first,
                // followed by the doc summary if there is one.
                described["description"] = doc is null ? ValueKinds.Name(slot.Type) : $"{ValueKinds.Name(slot.Type)}: {doc}";
                properties[slot.Name] = described;
            }

            // With no other keys allowed, a misspelt member is marked in the editor.
            var fields = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
            if (docs.Of(t) is { } summary)
            {
                fields["description"] = $"{t.Name}: {summary}";
            }

            return fields;
        }

        /// <summary>
        /// Nullable is unwrapped first, so that the inner type decides. The pointer-sized integers
        /// are named because reflection counts them as primitive, and Value would otherwise offer
        /// them as plain integers.
        /// </summary>
        private static bool Unsettable(Type t)
        {
            var inner = Nullable.GetUnderlyingType(t) ?? t;
            return ValueKinds.Of(inner) == ValueKind.Unsupported || inner == typeof(IntPtr) || inner == typeof(UIntPtr);
        }

        /// <summary>What a value of type <paramref name="type"/> may be written as (see the Values table of docs/content-format.md).</summary>
        private JsonObject Value(Type type)
        {
            // Comes before the other tests, which compare exact types and would not recognise a
            // nullable one: int? becomes an integer or null.
            if (Nullable.GetUnderlyingType(type) is { } inner)
            {
                return AnyOf(Value(inner), new JsonObject { ["type"] = "null" });
            }

            if (type == typeof(bool))
            {
                return new JsonObject { ["type"] = "boolean" };
            }

            if (type == typeof(string))
            {
                return new JsonObject { ["type"] = new JsonArray("string", "null") };
            }

            if (type == typeof(char))
            {
                return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["maxLength"] = 1 };
            }

            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                return new JsonObject { ["type"] = "number" };
            }

            // A flags enum also takes a free string, since "A, C" is not in the list of names; the
            // list form has each entry checked against them. Other enums accept exactly one of
            // their names.
            if (type.IsEnum)
            {
                var names = new JsonArray(Enum.GetNames(type).Select(n => (JsonNode)n).ToArray());
                return type.IsDefined(typeof(FlagsAttribute), false)
                    ? AnyOf(new JsonObject { ["type"] = "string", ["description"] = "one name, or several as \"A, C\"" }, ArrayOf(new JsonObject { ["enum"] = names }))
                    : new JsonObject { ["enum"] = names };
            }

            // bool, char, float and double have returned above, so what arrives here is written as
            // a whole number.
            if (type.IsPrimitive)
            {
                var unsigned = type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong);
                var n = new JsonObject { ["type"] = "integer" };
                if (unsigned)
                {
                    n["minimum"] = 0;
                }

                return n;
            }

            // Either a list with exactly as many numbers as there are axes, or an object with axis
            // names. No axis is required in the object form, so {"y": 2} is valid for a Vector3,
            // while "z" is refused for a Vector2.
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4))
            {
                var count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
                var parts = new JsonObject();
                foreach (var axis in new[] { "x", "y", "z", "w" }.Take(count))
                {
                    parts[axis] = new JsonObject { ["type"] = "number" };
                }

                return AnyOf(Numbers(count, count), new JsonObject { ["type"] = "object", ["properties"] = parts, ["additionalProperties"] = false });
            }

            if (type == typeof(Quaternion))
            {
                return new JsonObject { ["description"] = "[x, y, z] Euler degrees or [x, y, z, w]", ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 4 };
            }

            // Entries of the list are layer numbers, hence the limit of 31. The single integer has
            // no such upper limit.
            if (type == typeof(LayerMask))
            {
                return AnyOf(ArrayOf(new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 }), new JsonObject { ["type"] = "integer", ["minimum"] = 0 });
            }

            switch (ValueKinds.Of(type))
            {
                // A string must start with "#" here, unlike in a template handle, where a plain
                // string is accepted.
                case ValueKind.SceneRef:
                    return Shared("reference", () => AnyOf(
                        new JsonObject { ["type"] = "string", ["pattern"] = "^#", ["description"] = "\"#id\" or \"#id/Child/Path\"" },
                        new JsonObject { ["type"] = "object", ["required"] = new JsonArray("ref"), ["properties"] = new JsonObject { ["ref"] = Str() }, ["additionalProperties"] = false },
                        new JsonObject { ["type"] = "object", ["required"] = new JsonArray("template"), ["properties"] = new JsonObject { ["template"] = Str() }, ["additionalProperties"] = false },
                        new JsonObject { ["type"] = "null" }));
                case ValueKind.TemplateHandle:
                    return Shared("template", () => AnyOf(
                        Str(),
                        new JsonObject { ["type"] = "object", ["required"] = new JsonArray("template"), ["properties"] = new JsonObject { ["template"] = Str() }, ["additionalProperties"] = false },
                        new JsonObject { ["type"] = "null" }));
                // Each key is a list of two to four numbers or an object with named parts, none of
                // which is required.
                case ValueKind.Curve:
                    return Shared("curve", () => ArrayOf(AnyOf(
                        Numbers(2, 4),
                        new JsonObject
                        {
                            ["type"] = "object",
                            ["properties"] = new JsonObject
                            {
                                ["time"] = new JsonObject { ["type"] = "number" },
                                ["value"] = new JsonObject { ["type"] = "number" },
                                ["inTangent"] = new JsonObject { ["type"] = "number" },
                                ["outTangent"] = new JsonObject { ["type"] = "number" },
                                ["inWeight"] = new JsonObject { ["type"] = "number" },
                                ["outWeight"] = new JsonObject { ["type"] = "number" },
                                ["weightedMode"] = Value(typeof(WeightedMode)),
                            },
                            ["additionalProperties"] = false,
                        })));
                case ValueKind.Asset:
                    return Asset(type);
                // The element type goes through Value again, so lists of lists and lists of
                // records need no case of their own.
                case ValueKind.Array:
                    return AnyOf(ArrayOf(Value(type.GetElementType()!)), new JsonObject { ["type"] = "null" });
                case ValueKind.List:
                    return AnyOf(ArrayOf(Value(type.GetGenericArguments()[0])), new JsonObject { ["type"] = "null" });
                case ValueKind.RecordClass:
                case ValueKind.RecordStruct:
                    return Record(type);
                default:
                    // Interfaces, abstract classes and object: what the file holds decides.
                    return new JsonObject();
            }
        }

        /// <summary>
        /// Built anew at each use rather than kept as a definition, because the last option depends
        /// on the type of the field.
        /// </summary>
        private JsonObject Asset(Type type)
        {
            var path = AnyOf(
                new JsonObject { ["type"] = "string", ["description"] = "a resource path in the content folder" },
                new JsonObject { ["type"] = "object", ["required"] = new JsonArray("asset"), ["properties"] = new JsonObject { ["asset"] = Str() }, ["additionalProperties"] = false },
                new JsonObject { ["type"] = "null" });
            if (!typeof(ConfigAsset).IsAssignableFrom(type))
            {
                return path;
            }

            // Or the asset written in place, of this class or one deriving from it.
            var kinds = configs.Where(type.IsAssignableFrom).ToList();
            // The exact schema is used only if the field's own class is the single one that fits.
            // With subclasses, or an abstract class with one concrete subclass, the file's "type"
            // decides, so any object is accepted here.
            var inPlace = kinds.Count == 1 && kinds[0] == type ? Ref(DefineConfig(type)) : new JsonObject { ["type"] = "object" };
            ((JsonArray)path["anyOf"]!).Add(inPlace);
            return path;
        }

        /// <summary>A plain data class or struct: an object of its fields, or a struct of numbers as a list (a colour also as "#RRGGBB").</summary>
        private JsonObject Record(Type type)
        {
            var name = "record." + type.FullName;
            if (!definitions.ContainsKey(name))
            {
                // Reserves the name before the members are walked: a record that holds a list of
                // its own type meets Record again, finds the name and gets a reference rather than
                // recursing without end.
                definitions[name] = new JsonObject();
                var slots = TypeShape.Of(type).Ordered;
                // "type" is preset but not reserved, so a record with a member of that name
                // describes the member instead.
                var fields = Fields(type, new JsonObject { ["type"] = Str() });
                // Only a struct made up entirely of these number types has a list form; one with
                // no members has none, as there would be nothing to list.
                var numeric = type.IsValueType && slots.Count > 0 && slots.All(s => s.Type == typeof(float) || s.Type == typeof(double) || s.Type == typeof(byte) || s.Type == typeof(int));
                // Three or four members named r, g, b and then a, in that order and in any letter
                // case, make a colour.
                var colour = numeric && (slots.Count == 3 || slots.Count == 4)
                    && slots.Select(s => s.Name.ToLowerInvariant()).SequenceEqual(new[] { "r", "g", "b", "a" }.Take(slots.Count));
                var options = new JsonArray(fields);
                if (numeric)
                {
                    // A colour with four members takes three or four numbers, so its alpha may be
                    // left out; another struct of two floats takes exactly two.
                    options.Add(Numbers(colour ? 3 : slots.Count, slots.Count));
                }

                if (colour)
                {
                    // Six hexadecimal digits, or eight with a further pair.
                    options.Add(new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" });
                }

                if (!type.IsValueType)
                {
                    // A struct cannot be null by itself; for a nullable one, Value adds the null
                    // option around this reference.
                    options.Add(new JsonObject { ["type"] = "null" });
                }

                definitions[name] = new JsonObject { ["anyOf"] = options };
            }

            return Ref(name);
        }

        /// <summary>
        /// Calls make only when the name is new. No placeholder is entered while it runs, so a
        /// shape made here must not lead back to its own name.
        /// </summary>
        private JsonObject Shared(string name, Func<JsonObject> make)
        {
            if (!definitions.ContainsKey(name))
            {
                definitions[name] = make();
            }

            return Ref(name);
        }
    }
}
