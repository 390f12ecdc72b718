using System.Globalization;
using System.Text;

namespace VelmoraGames.Rooms;

/// <summary>
/// Writes a level template in the campaign's own form: a LevelManager root with its look and camera framing and one
/// line per piece, every number an exact decimal written the same way on every machine. World -X is the right of
/// the screen; the hero starts at the origin.
/// </summary>
public sealed class RoomWriter
{
    private readonly List<string> children = new();
    private readonly List<string> header = new();

    /// <param name="chapter">The chapter whose look the room wears, 1 to 5.</param>
    public RoomWriter(int chapter)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chapter, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(chapter, 5);
        Chapter = chapter;
    }

    public int Chapter { get; }

    /// <summary>Shift of the first view (world units, +X the right of the screen) and whether glass bounds the room too.</summary>
    public (decimal X, decimal Y) FramingOffset { get; set; }

    public bool GlassIsRoom { get; set; }

    /// <summary>Pieces written so far, by kind ("Wall", "Glass", "Spikes", ...): what the room is made of.</summary>
    public SortedDictionary<string, int> Pieces { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds a comment line to the top of the file.</summary>
    public void Comment(string line) => header.Add("// " + line);

    public void Backdrop(decimal x, decimal y, decimal width, decimal height) =>
        Add("Backdrop", $"{{ \"template\": \"{(Chapter == 1 ? "Prefabs/Backdrop" : $"Prefabs/Chapters/Backdrop{Chapter}")}\", \"position\": [{N(x)}, {N(y)}, -3], \"scale\": [{N(width)}, {N(height)}, 1] }}");

    /// <summary>A block arms grip, centred at (x, y); <paramref name="floor"/> draws it as the chapter's floor.</summary>
    public void Wall(string name, decimal x, decimal y, decimal width, decimal height, bool floor = false)
    {
        string template;
        var overrides = "";
        if (Chapter == 1)
        {
            template = "Prefabs/Wall";
            overrides = floor ? ", \"overrides\": { \"MeshRenderer\": { \"SharedMaterial\": \"Materials/Floor\" } }" : "";
        }
        else
        {
            template = floor ? $"Prefabs/Chapters/Floor{Chapter}" : $"Prefabs/Chapters/Wall{Chapter}";
        }

        Add("Wall", $"{{ \"template\": \"{template}\", \"name\": \"{name}\", {Box(x, y, width, height)}{overrides} }}");
    }

    /// <summary>A block of glass, centred at (x, y): solid, but nothing for an arm to grip.</summary>
    public void Glass(string name, decimal x, decimal y, decimal width, decimal height) =>
        Add("Glass", $"{{ \"template\": \"Prefabs/Glass\", \"name\": \"{name}\", {Box(x, y, width, height)} }}");

    /// <summary>A strip of spikes 3 wide standing on the ground at (x, y).</summary>
    public void Spikes(string name, decimal x, decimal y) =>
        Add("Spikes", $"{{ \"template\": \"Prefabs/Spikes\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(y)}, 0] }}");

    /// <summary>A guard standing on the ground at (x, groundTop), walking <paramref name="walk"/> along x and back.</summary>
    public void Guard(string name, decimal x, decimal groundTop, decimal walk) =>
        Add("Guard", $"{{ \"template\": \"Prefabs/Enemy\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(groundTop + 1.05m)}, 0], \"overrides\": {{ \"#point2\": {{ \"position\": [{N(walk)}, 0, 0] }} }} }}");

    /// <summary>The friend, standing on the ground at (x, groundTop), turned to the camera and grown to the hero's size.</summary>
    public void Friend(decimal x, decimal groundTop) =>
        Add("Friend", $"{{ \"template\": \"Prefabs/Friend\", \"position\": [{N(x)}, {N(groundTop + 0.83m)}, 0], \"rotation\": [0, 180, 0], \"scale\": 1.5 }}");

    /// <summary>A mine resting on the ground at (x, groundTop).</summary>
    public void Mine(decimal x, decimal groundTop) =>
        Add("Mine", $"{{ \"template\": \"Prefabs/Mine\", \"position\": [{N(x)}, {N(groundTop + 0.6m)}, 0], \"overrides\": {{ \"MineManager\": {{ \"force\": 24 }} }} }}");

    /// <summary>A wall of bricks 10 tall standing on the ground at (x, groundTop).</summary>
    public void BombWall(decimal x, decimal groundTop) =>
        Add("BombWall", $"{{ \"template\": \"Prefabs/BombWall\", \"position\": [{N(x)}, {N(groundTop + 5)}, 0] }}");

    /// <summary>Unseen panes in front of and behind the room, keeping what a blast throws in the plane of play.</summary>
    public void Panes(decimal x, decimal y, decimal width, decimal height)
    {
        Add("Pane", $"{{ \"name\": \"FrontPane\", \"position\": [{N(x)}, {N(y)}, 1.85], \"scale\": [{N(width)}, {N(height)}, 1.5], \"components\": [{{ \"type\": \"BoxCollider\" }}] }}");
        Add("Pane", $"{{ \"name\": \"BackPane\", \"position\": [{N(x)}, {N(y)}, -1.85], \"scale\": [{N(width)}, {N(height)}, 1.5], \"components\": [{{ \"type\": \"BoxCollider\" }}] }}");
    }

    /// <summary>
    /// A wind zone centred at (x, y), <paramref name="across"/> wide and <paramref name="along"/> long in the way it
    /// blows, turned <paramref name="turnDegrees"/> about the line of sight: 0 blows up, -90 toward +X (the left of
    /// the screen), 90 toward -X, 180 down.
    /// </summary>
    public void Wind(string name, decimal x, decimal y, decimal across, decimal along, int turnDegrees, int force) =>
        Add("Wind", $"{{ \"template\": \"Prefabs/WindZone\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(y)}, 0], \"rotation\": [0, 0, {turnDegrees.ToString(CultureInfo.InvariantCulture)}], " +
            $"\"overrides\": {{ \"WindManager\": {{ \"maxForce\": {force.ToString(CultureInfo.InvariantCulture)} }}, \"BoxCollider\": {{ \"Size\": [{N(across)}, {N(along)}, 2] }}, \"Column\": {{ \"scale\": [{N(across)}, {N(along)}, 0.1] }} }} }}");

    /// <summary>A plank hung by its top end at (x, y), <paramref name="length"/> long.</summary>
    public void Plank(string name, decimal x, decimal y, decimal length)
    {
        var half = length / 2;
        Add("Plank", $"{{ \"template\": \"Prefabs/Plank\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(y)}, 0], \"overrides\": {{ \"Board\": {{ \"position\": [0, {N(-half)}, 0], " +
            $"\"BoxCollider\": {{ \"Size\": [0.7, {N(length)}, 1] }}, \"HingeJoint\": {{ \"Anchor\": [0, {N(half)}, 0] }} }}, \"Board/Model\": {{ \"scale\": [0.7, {N(length)}, 1] }}, " +
            $"\"Board/Stripe\": {{ \"scale\": [0.16, {N(length - 0.4m)}, 0.02] }} }} }}");
    }

    /// <summary>A lift: a crate on a rail whose stop is at (x, y), starting <paramref name="start"/> above it.</summary>
    public void Lift(string name, decimal x, decimal y, decimal start) =>
        Add("Lift", $"{{ \"template\": \"Prefabs/Slider\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(y)}, 0], \"overrides\": {{ \"#block\": {{ \"position\": [0, {N(start)}, 0] }} }} }}");

    /// <summary>A loose crate resting on the ground at (x, groundTop).</summary>
    public void Crate(string name, decimal x, decimal groundTop) =>
        Add("Crate", $"{{ \"template\": \"Prefabs/Crate\", \"name\": \"{name}\", \"position\": [{N(x)}, {N(groundTop + 0.7m)}, 0] }}");

    /// <summary>The whole file: the comment lines, then the room.</summary>
    public string Write(string name)
    {
        var look = Chapter == 1 ? "Configs/LevelConfig" : $"Configs/Chapters/Chapter{Chapter}";
        var framing = new StringBuilder("{ \"type\": \"LevelCameraFraming\"");
        if (FramingOffset != default)
        {
            framing.Append(CultureInfo.InvariantCulture, $", \"offset\": [{N(FramingOffset.X)}, {N(FramingOffset.Y)}, 0]");
        }

        if (GlassIsRoom)
        {
            framing.Append(", \"walls\": [0, 8]");
        }

        framing.Append(" }");
        var sb = new StringBuilder();
        foreach (var line in header)
        {
            sb.Append(line).Append('\n');
        }

        sb.Append("{\n");
        // The schema as seen from a pool folder under content/ (an editor's help; the game does not read it).
        sb.Append("  \"$schema\": \"../../docs/schema/level.schema.json\",\n");
        sb.Append("  \"name\": \"").Append(name).Append("\",\n");
        sb.Append("  \"components\": [\n");
        sb.Append("    { \"type\": \"LevelManager\" },\n");
        sb.Append("    { \"type\": \"LevelLook\", \"levelConfig\": \"").Append(look).Append("\" },\n");
        sb.Append("    ").Append(framing).Append('\n');
        sb.Append("  ],\n");
        sb.Append("  \"children\": [\n");
        for (var i = 0; i < children.Count; i++)
        {
            sb.Append("    ").Append(children[i]).Append(i + 1 < children.Count ? ",\n" : "\n");
        }

        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    private void Add(string kind, string line)
    {
        children.Add(line);
        Pieces[kind] = Pieces.GetValueOrDefault(kind) + 1;
    }

    private static string Box(decimal x, decimal y, decimal width, decimal height) =>
        $"\"position\": [{N(x)}, {N(y)}, 0], \"scale\": [{N(width)}, {N(height)}, 2]";

    /// <summary>A number as the file holds it: invariant, no exponent, no trailing zeros.</summary>
    public static string N(decimal value) => value.ToString("0.####", CultureInfo.InvariantCulture);
}
