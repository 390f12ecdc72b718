using System.Globalization;
using System.Text;
using System.Text.Json;
using JellyReach.Engine.IO;

namespace JellyReach.Engine.Content;

internal enum NodeKind
{
    Object,
    Array,
    String,
    Number,
    /// <summary>
    /// True and False are separate kinds, so a boolean is told by Kind and leaves Text null.
    /// </summary>
    True,
    False,
    Null,
}

/// <summary>
/// One value of a parsed content file, with where it came from. We keep our own tree rather than a
/// <see cref="JsonDocument"/> because every error must point at a line, and the document forgets offsets.
/// </summary>
internal sealed class ContentNode
{
    /// <summary>
    /// Shared by nodes without a list of their own, so nothing may be added to it: the entry would
    /// show up in other nodes too.
    /// </summary>
    private static readonly List<KeyValuePair<string, ContentNode>> NoMembers = new();
    private static readonly List<ContentNode> NoItems = new();

    private readonly ContentNode? parent;
    private readonly string? key;
    private readonly int index;
    private string? path;

    /// <summary>
    /// A value of <paramref name="file"/> at byte <paramref name="offset"/>: in <paramref name="parent"/> (null for
    /// the file's top value) under <paramref name="key"/> when that is an object, at <paramref name="index"/> when a list.
    /// </summary>
    public ContentNode(ContentFile file, NodeKind kind, ContentNode? parent, string? key, int index, int offset)
    {
        File = file;
        Kind = kind;
        this.parent = parent;
        this.key = key;
        this.index = index;
        Offset = offset;
    }

    public ContentFile File { get; }
    public NodeKind Kind { get; }

    /// <summary>
    /// JSON path from the file's top ("children[2].components[0].speed"; empty for the top). Made when first asked
    /// for (errors ask): a file's thousands of values would otherwise each build one while it is read.
    /// </summary>
    public string Path => path ??= PathOf(parent, key, index);

    internal static string PathOf(ContentNode? parent, string? key, int index) =>
        parent is null ? "" : key is null ? $"{parent.Path}[{index}]" : ContentFile.MemberPath(parent.Path, key);

    /// <summary>Byte offset of the value's first character.</summary>
    public int Offset { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string? Text { get; set; }

    /// <summary>
    /// Null unless the node is an object. ReadValue fills it in file order while the node is still
    /// being built, which lets the duplicate check call Get on the members read so far.
    /// </summary>
    public List<KeyValuePair<string, ContentNode>>? MemberList { get; set; }
    public List<ContentNode>? ItemList { get; set; }

    public IReadOnlyList<KeyValuePair<string, ContentNode>> Members => MemberList ?? NoMembers;
    public IReadOnlyList<ContentNode> Items => ItemList ?? NoItems;

    /// <summary>
    /// Searches the file's line table on each call; the node stores just the offset.
    /// </summary>
    public int Line => File.LineOf(Offset);

    public bool IsObject => Kind == NodeKind.Object;
    public bool IsArray => Kind == NodeKind.Array;
    public bool IsString => Kind == NodeKind.String;
    public bool IsNumber => Kind == NodeKind.Number;
    public bool IsNull => Kind == NodeKind.Null;

    /// <summary>
    /// Compares keys exactly, case included. Null means the key is missing or this is not an
    /// object; a key written with a JSON null gives a node of kind Null instead, so callers can
    /// tell the two apart.
    /// </summary>
    public ContentNode? Get(string key)
    {
        if (MemberList is null)
        {
            return null;
        }

        foreach (var m in MemberList)
        {
            if (m.Key == key)
            {
                return m.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the literal with the invariant culture, so 3.5 means the same on a machine that writes
    /// decimals with a comma. A quoted "3.5" is refused because its kind is String.
    /// </summary>
    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == NodeKind.Number && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>How the value reads in an error message: <c>the string "fast"</c>, <c>the number 3.5</c>, <c>an object</c>.</summary>
    public string Describe() => Kind switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => Items.Count == 0 ? "an empty list" : $"a list of {Items.Count}",
        NodeKind.String => $"the string \"{Shorten(Text!)}\"",
        NodeKind.Number => $"the number {Text}",
        NodeKind.True => "true",
        NodeKind.False => "false",
        _ => "null",
    };

    /// <summary>
    /// The result never exceeds 40 characters: a text of 41 becomes its first 37 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}

/// <summary>A parsed content file: its name, its top value and a table from byte offsets to lines.</summary>
internal sealed class ContentFile
{
    /// <summary>
    /// Byte offset where each line begins, in ascending order and starting with 0; the binary
    /// search in LineOf depends on both.
    /// </summary>
    private readonly int[] lineStarts;

    private ContentFile(string relativePath, string fullPath, byte[] bytes)
    {
        RelativePath = relativePath;
        FullPath = fullPath;
        var starts = new List<int> { 0 };
        // A line starts after each '\n', so "\r\n" counts once. The bytes of "a\nbc" give the
        // starts 0 and 2.
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }

        lineStarts = starts.ToArray();
    }

    /// <summary>Path relative to the content folder with forward slashes, as messages show it.</summary>
    public string RelativePath { get; }
    public string FullPath { get; }
    /// <summary>
    /// Null until Parse has read the whole top value, although the nodes being built already point
    /// at this file.
    /// </summary>
    public ContentNode Root { get; private set; } = null!;

    public int LineOf(int offset)
    {
        var i = Array.BinarySearch(lineStarts, offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>Reads and parses a content file; <paramref name="stop"/> gives up the read (an <see cref="OperationCanceledException"/>).</summary>
    public static ContentFile Read(string relativePath, string fullPath, CancellationToken stop = default)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadAll(fullPath, InputLimits.ContentFileBytes, "a content file", stop);
        }
        catch (InputFileException e)
        {
            throw new ContentException(relativePath, null, null, e.Reason, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativePath, null, null, $"cannot be read: {e.Message}", e);
        }

        return Parse(relativePath, fullPath, bytes);
    }

    /// <summary>Parses JSON with comments and trailing commas allowed; a duplicate key is an error.</summary>
    public static ContentFile Parse(string relativePath, string fullPath, byte[] bytes)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var file = new ContentFile(relativePath, fullPath, bytes);
        file.CheckUtf8(bytes);
        var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = InputLimits.ContentDepth,
        });
        try
        {
            if (!reader.Read())
            {
                throw new ContentException(relativePath, 1, null, "malformed JSON: the file is empty");
            }

            var values = 0;
            file.Root = ReadValue(file, ref reader, null, null, 0, start, ref values);
            if (reader.Read())
            {
                throw new ContentException(relativePath, file.LineOf(start + (int)reader.TokenStartIndex), null,
                    "malformed JSON: more text after the end of the top value");
            }

            file.TakeSchemaLine();
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? (int)l + 1 : (int?)null;
            throw new ContentException(relativePath, line, null, "malformed JSON: " + TrimReaderMessage(e.Message), e);
        }

        return file;
    }

    /// <summary>
    /// The top object's <c>"$schema"</c> names the schema a JSON editor checks the file against; it is for the
    /// editor, not the game, so it is taken out before anything reads the file.
    /// </summary>
    private void TakeSchemaLine()
    {
        if (Root.MemberList is not { } members)
        {
            return;
        }

        // A loop rather than FindIndex with a predicate, which the JIT compiled at start for this list of pairs.
        var i = 0;
        while (i < members.Count && members[i].Key != SchemaKey)
        {
            i++;
        }

        if (i == members.Count)
        {
            return;
        }

        if (!members[i].Value.IsString)
        {
            throw ContentException.At(members[i].Value, $"\"{SchemaKey}\" names the file's JSON schema: expected a string, found {members[i].Value.Describe()}");
        }

        SchemaPath = members[i].Value.Text;
        members.RemoveAt(i);
    }

    /// <summary>The key of the top object that names the file's JSON schema.</summary>
    public const string SchemaKey = "$schema";

    /// <summary>The schema the file names with <c>"$schema"</c>, or null.</summary>
    public string? SchemaPath { get; private set; }

    private static ContentNode ReadValue(ContentFile file, ref Utf8JsonReader reader, ContentNode? parent, string? key, int index, int start, ref int values)
    {
        var offset = start + (int)reader.TokenStartIndex;
        if (++values > InputLimits.ContentValues)
        {
            throw new ContentException(file.RelativePath, file.LineOf(offset), ContentNode.PathOf(parent, key, index),
                $"the file holds more than {InputLimits.ContentValues:#,0} values, the most a content file may hold");
        }

        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new ContentNode(file, NodeKind.Object, parent, key, index, offset) { MemberList = new() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var member = reader.GetString()!;
                        var keyOffset = start + (int)reader.TokenStartIndex;
                        if (node.Get(member) is not null)
                        {
                            throw new ContentException(file.RelativePath, file.LineOf(keyOffset), node.Path,
                                $"the key \"{member}\" appears twice in this object");
                        }

                        if (member.Length > InputLimits.ContentStringChars)
                        {
                            throw new ContentException(file.RelativePath, file.LineOf(keyOffset), node.Path,
                                $"a key of {member.Length:#,0} characters is longer than the {InputLimits.ContentStringChars:#,0} a content file allows");
                        }

                        reader.Read();
                        node.MemberList.Add(new(member, ReadValue(file, ref reader, node, member, 0, start, ref values)));
                    }

                    return node;
                }

            case JsonTokenType.StartArray:
                {
                    var node = new ContentNode(file, NodeKind.Array, parent, key, index, offset) { ItemList = new() };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (node.ItemList.Count == InputLimits.ContentListItems)
                        {
                            throw new ContentException(file.RelativePath, file.LineOf(offset), node.Path,
                                $"the list has more than {InputLimits.ContentListItems:#,0} items, the most a content file allows in one list");
                        }

                        node.ItemList.Add(ReadValue(file, ref reader, node, null, node.ItemList.Count, start, ref values));
                    }

                    return node;
                }

            case JsonTokenType.String:
                {
                    var text = reader.GetString()!;
                    if (text.Length > InputLimits.ContentStringChars)
                    {
                        throw new ContentException(file.RelativePath, file.LineOf(offset), ContentNode.PathOf(parent, key, index),
                            $"a string of more than {InputLimits.ContentStringChars:#,0} characters, the most a content file allows in one string");
                    }

                    return new ContentNode(file, NodeKind.String, parent, key, index, offset) { Text = text };
                }

            case JsonTokenType.Number when reader.ValueSpan.Length > 64:
                throw new ContentException(file.RelativePath, file.LineOf(offset), ContentNode.PathOf(parent, key, index),
                    $"a number written with {reader.ValueSpan.Length:#,0} characters; numbers in content are at most 64");
            case JsonTokenType.Number:
                return new ContentNode(file, NodeKind.Number, parent, key, index, offset) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new ContentNode(file, NodeKind.True, parent, key, index, offset);
            case JsonTokenType.False:
                return new ContentNode(file, NodeKind.False, parent, key, index, offset);
            default:
                return new ContentNode(file, NodeKind.Null, parent, key, index, offset);
        }
    }

    // The JSON reader checks only the text it turns into strings, and throws something other than a JSON error for
    // it: every content file must be UTF-8 throughout, comments included.
    private void CheckUtf8(byte[] bytes)
    {
        // Settles a valid file in one call; the slower walk below serves just to locate the bad
        // byte.
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return;
        }

        var rest = bytes.AsSpan();
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest, out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                // What is left starts at the first undecoded byte, so the difference in lengths is
                // the bad byte's offset. The column counts characters, not bytes: after a single
                // two-byte letter on the line, the bad byte is at column 2.
                var offset = bytes.Length - rest.Length;
                var lineStart = lineStarts[LineOf(offset) - 1];
                var column = System.Text.Encoding.UTF8.GetCharCount(bytes, lineStart, offset - lineStart) + 1;
                throw new ContentException(RelativePath, LineOf(offset), null,
                    $"the file is not valid UTF-8 text: the byte 0x{bytes[offset]:X2} at column {column} is not part of a valid character");
            }

            rest = rest[used..];
        }
    }

    /// <summary>
    /// Joins a key made of letters, digits and underscores with a dot, and puts others in brackets,
    /// including an empty key or one that starts with a digit. Under "components[0]", speed gives
    /// components[0].speed and move-speed gives components[0]["move-speed"].
    /// </summary>
    internal static string MemberPath(string parent, string key)
    {
        var plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] == '_')
            && key.All(static c => char.IsLetterOrDigit(c) || c == '_');
        if (!plain)
        {
            return $"{parent}[\"{key}\"]";
        }

        return parent.Length == 0 ? key : parent + "." + key;
    }

    // The reader appends its own "LineNumber: 3 | BytePositionInLine: 4." which we already show as "line 4".
    private static string TrimReaderMessage(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var s = cut >= 0 ? message[..cut] : message;
        return s.TrimEnd();
    }
}
