using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace JellyReach.Engine.Content;

public static partial class ContentSchema
{
    /// <summary>
    /// The summaries of the code's doc comments (the XML documentation file beside each assembly), so an editor shows
    /// what a component or a field is for next to its name.
    /// </summary>
    private sealed partial class DocComments
    {
        private readonly Dictionary<string, string> summaries = new(StringComparer.Ordinal);

        public DocComments(IEnumerable<Assembly> assemblies)
        {
            foreach (var asm in assemblies)
            {
                var file = Path.ChangeExtension(asm.Location, ".xml");
                if (!File.Exists(file))
                {
                    // Every build of the engine and the game writes one: a schema made without it would differ.
                    throw new FileNotFoundException($"The documentation file of {asm.GetName().Name} is missing beside it: {file}", file);
                }

                foreach (var member in XDocument.Load(file).Descendants("member"))
                {
                    if (member.Attribute("name")?.Value is { } id && member.Element("summary") is { } summary)
                    {
                        summaries[id] = Plain(summary);
                    }
                }
            }
        }

        public string? Of(Type t) => summaries.GetValueOrDefault("T:" + DocName(t));

        public string? Of(MemberInfo m)
        {
            var owner = DocName(m.DeclaringType!);
            var backing = BackingField().Match(m.Name);
            return backing.Success ? summaries.GetValueOrDefault($"P:{owner}.{backing.Groups[1].Value}")
                : summaries.GetValueOrDefault((m is FieldInfo ? "F:" : "P:") + owner + "." + m.Name);
        }

        private static string DocName(Type t) => t.FullName!.Replace('+', '.');

        // <see cref="T:X.Y"/> reads as Y, <c>x</c> as x; the rest is the text, on one line.
        private static string Plain(XElement summary)
        {
            foreach (var see in summary.Descendants().Where(e => e.Name == "see" || e.Name == "paramref" || e.Name == "typeparamref").ToList())
            {
                var target = see.Attribute("cref")?.Value ?? see.Attribute("name")?.Value ?? see.Attribute("langword")?.Value ?? "";
                var shortName = target[(target.LastIndexOfAny([':', '.']) + 1)..];
                see.ReplaceWith(see.Value.Length > 0 ? see.Value : shortName);
            }

            return Spaces().Replace(summary.Value, " ").Trim();
        }

        [GeneratedRegex(@"\s+")]
        private static partial Regex Spaces();

        [GeneratedRegex(@"^<(.+)>k__BackingField$")]
        private static partial Regex BackingField();
    }
}
