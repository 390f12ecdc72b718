namespace VelmoraGames.Rooms;

public static partial class RoomGenerator
{
    /// <summary>How much taller than wide (outer walls) a shaft may be, so the friend at its top is in the first view.</summary>
    private const decimal ShaftShape = 1.45m;

    /// <summary>
    /// A shaft: the hero on its floor, shelves jutting out from alternate sides, each leaving a gap at the other
    /// side, and the friend on the top one; the way up zigzags through the gaps. Harder shafts have more shelves,
    /// narrower gaps and less room between them, and add spikes by the gaps, glass walls, a guard on a shelf, or a
    /// wind blowing down; gentler ones may have a lift beside the first shelf.
    /// </summary>
    private static string Shaft(RoomWriter w, RoomRandom r, decimal d)
    {
        var shelves = Math.Clamp((int)((d - 1) / 3) + 1 + (r.Chance(20) ? 1 : 0) - (r.Chance(20) ? 1 : 0), 1, 4);
        var rise = Math.Max(5.5m, r.Steps(6, 7.5m, 0.5m) - Halves(d / 6));
        var gap = Math.Max(2.5m, r.Steps(4, 5, 0.5m) - Halves((d - 1) / 4));
        var headroom = r.Steps(4, 5.5m, 0.5m);
        var tall = shelves * rise + headroom;
        var inner = Math.Max(r.Steps(11, 13, 1), Math.Ceiling((tall + 2) / ShaftShape) - 2);
        var half = inner / 2;
        var glassWalls = d >= 5 && r.Chance((int)(d - 4) * 12);
        var downdraft = d >= 6 && r.Chance(40);
        var lift = d < 6 && r.Chance(30);
        var spikes = d >= 4 && r.Chance(20 + (int)d * 5);
        var guard = d >= 5 && shelves >= 2 && r.Chance(35);
        var parts = new List<string> { shelves == 1 ? "one shelf" : $"{shelves} shelves from alternate sides, a gap of {RoomWriter.N(gap)} at the other end of each" };
        // Which side the first shelf juts from: a coin decides.
        var firstFromRight = r.Chance(50);
        decimal top = 0;
        decimal friendX = 0;
        for (var i = 1; i <= shelves; i++)
        {
            var fromRight = (i % 2 == 1) == firstFromRight;
            var length = inner - gap;
            top = FloorTop + i * rise;
            // World -X is the right of the screen; a shelf from the right has its gap at the left.
            var side = fromRight ? -1 : 1;
            w.Wall($"Shelf{i}", side * (half - length / 2), top - 0.5m, length, 1, floor: true);
            friendX = side * (half - 2);
            var gapX = -side * (half - gap / 2);
            if (i == 1 && lift)
            {
                w.Lift("Lift", gapX, FloorTop + 1.5m, Min(4, rise - 2.5m));
                parts.Add("a lift in the first gap");
            }

            if (spikes && i < shelves && length >= 6)
            {
                // On the shelf's far end, just before the gap above it, where a careless climb lands.
                w.Spikes($"ShelfSpikes{i}", -side * (half - gap - 1.75m), top);
            }

            if (guard && i == 2)
            {
                w.Guard("Guard", side * (half - length + 1.5m), top, side * Min(4, length - 4));
                parts.Add("a guard on the second shelf");
            }
        }

        if (spikes)
        {
            parts.Add("spikes by the gaps");
        }

        w.Friend(friendX, top);
        var ceiling = top + headroom;
        if (downdraft)
        {
            var force = (int)Math.Min(45, 15 + 5 * (d - 6));
            w.Wind("Downdraft", 0, (FloorTop + ceiling) / 2, inner, ceiling - FloorTop, 180, force);
            parts.Add("a wind blowing down");
        }

        const decimal floorThickness = 2;
        var bottom = FloorTop - floorThickness;
        w.Wall("Floor", 0, FloorTop - floorThickness / 2, inner, floorThickness, floor: true);
        var wallHeight = ceiling + 1 - bottom;
        var wallY = (ceiling + 1 + bottom) / 2;
        if (glassWalls)
        {
            w.Glass("LeftWall", half + 0.5m, wallY, 1, wallHeight);
            w.Glass("RightWall", -(half + 0.5m), wallY, 1, wallHeight);
            w.GlassIsRoom = true;
            parts.Add("walls of glass");
        }
        else
        {
            w.Wall("LeftWall", half + 0.5m, wallY, 1, wallHeight);
            w.Wall("RightWall", -(half + 0.5m), wallY, 1, wallHeight);
        }

        w.Wall("Ceiling", 0, ceiling + 0.5m, inner + 2, 1);
        w.Backdrop(0, wallY, inner + 4, wallHeight + 2);
        return $"A shaft: {string.Join(", ", parts)}; the friend on the top shelf.";
    }
}
