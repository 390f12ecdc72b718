/*
 * Lays out a hall room along one axis, as distances to the right of the hero that are negated
 * whenever a piece is handed to the writer. Hall picks the ending, spends a difficulty budget on
 * obstacles placed from near to far, then sets the friend past the last one. Pits are only noted
 * in a list on the way, because the floor can be cut around them only once the hall's right end is
 * known; HallShell does that last and closes the room. The random draws follow one fixed order, so
 * adding, dropping or moving a draw changes the rooms that existing seeds give.
 */
namespace VelmoraGames.Rooms;

public static partial class RoomGenerator
{
    /// <summary>The farthest to the right of the hero's start a hall's obstacles begin, so the room stays in the first view.</summary>
    private const decimal HallReach = 11;

    /// <summary>
    /// From and To are distances to the right of the hero, Depth is measured down from FloorTop.
    /// HallShell needs the pits in rising order and without overlap.
    /// </summary>
    private sealed record Pit(decimal From, decimal To, decimal Depth);

    /// <summary>
    /// A hall: the hero at its left end, the friend at its right end (on the floor, on a shelf, or behind a wall of
    /// bricks to blow open with the mine by the start), and obstacles between. Distances along the hall are
    /// measured to the right of the hero (world x is their negative).
    /// </summary>
    private static string Hall(RoomWriter w, RoomRandom r, decimal d)
    {
        var budget = d;
        // The cast drops the fraction before multiplying: difficulty 6 gives the bomb 40 %, 8.5
        // gives 40 + 2 * 15 = 70 %, and 10 gives 100 %. The shelf's 45 % is drawn only when the
        // bomb was not chosen.
        var finale = d >= 6 && r.Chance(40 + (int)(d - 6) * 15) ? "bomb" : r.Chance(45) ? "shelf" : "floor";
        var height = finale == "bomb" ? 10 : r.Steps(9, 12, 0.5m);
        var ceiling = FloorTop + height;
        var parts = new List<string>();
        var pits = new List<Pit>();
        // The cursor is the nearest distance still free. Each obstacle starts from it and leaves
        // it beyond its own far edge, which keeps the pieces apart and the pits in order.
        var cursor = 2.5m;
        if (finale == "bomb")
        {
            // The mine waits on a block at the hero's height, where the upper arms reach it.
            w.Wall("MineBlock", -2.6m, -0.6m, 0.9m, 0.8m, floor: true);
            // The block's centre is at -0.6 and it is 0.8 tall, so its foot is on the floor at -1
            // and its top at -0.2, where the mine lies.
            w.Mine(-2.6m, -0.2m);
            cursor = 4;
            budget -= 4;
        }

        // The chance is 20 % at difficulty 3 and grows by 20 with each whole step, reaching 100 %
        // at 7.
        var glassCeiling = d >= 3 && r.Chance((int)(d - 2) * 20);
        if (glassCeiling)
        {
            budget -= 1.5m;
        }

        // One number runs through all kinds of obstacle, so names built from it stay distinct
        // within the room.
        var count = 0;
        // A piece is paid for after it is placed, so the last one may take the budget below zero
        // or the cursor past HallReach.
        while (budget >= 1 && cursor < HallReach)
        {
            count++;
            // The range opens with difficulty: pillar, beam and crate at first, the guard from 3,
            // pit and wind from 4, the tall pillar (6, the default case) and the window wall (7)
            // from 5.
            var pick = r.Below(d >= 5 ? 8 : d >= 4 ? 6 : d >= 3 ? 4 : 3);
            // The chance runs from 24 % at difficulty 4 to 60 % at 10. This is the only way to a
            // window wall below difficulty 5.
            if (d >= 4 && pick < 3 && r.Chance((int)d * 6))
            {
                // Harder halls lean on the pieces that make a swing work for its way through.
                pick = 7;
            }

            switch (pick)
            {
                case 0:
                    {
                        var width = r.Steps(1, 2, 0.5m);
                        // At least 4 units stay open above the pillar: in a hall 9 high it is cut
                        // to 5, even where difficulty 10 allows a draw of 7.
                        var tall = Min(height - 4, r.Steps(2, 2 + Halves(d / 2), 0.5m));
                        var spikes = d >= 3 && r.Chance(45);
                        if (spikes)
                        {
                            w.Spikes($"Spikes{count}", -(cursor + 1.7m), FloorTop);
                            cursor += 3.2m;
                        }

                        var s = cursor + 0.5m + width / 2;
                        w.Wall($"Pillar{count}", -s, FloorTop + tall / 2, width, tall);
                        cursor = s + width / 2 + 1.5m;
                        budget -= 1 + tall / 4 + (spikes ? 1 : 0);
                        parts.Add(spikes ? "a pillar behind spikes" : "a pillar");
                        break;
                    }

                case 1:
                    {
                        var width = r.Steps(2, 5, 0.5m);
                        // The longest beam still ends 5 units above the floor.
                        var hang = r.Steps(1, height - 5, 0.5m);
                        var glass = d >= 6 && r.Chance(40);
                        var s = cursor + width / 2;
                        if (glass)
                        {
                            w.Glass($"Beam{count}", -s, ceiling - hang / 2, width, hang);
                        }
                        else
                        {
                            w.Wall($"Beam{count}", -s, ceiling - hang / 2, width, hang);
                        }

                        cursor += width + 1;
                        budget -= 0.75m + hang / 5 + (glass ? 1 : 0);
                        parts.Add(glass ? "a beam of glass hanging from the ceiling" : "a beam hanging from the ceiling");
                        break;
                    }

                case 2:
                    {
                        w.Crate($"Crate{count}", -(cursor + 1), FloorTop);
                        cursor += 2.5m;
                        budget -= 0.5m;
                        parts.Add("a crate");
                        break;
                    }

                case 3:
                    {
                        // A guard never starts within reach of the hero's start.
                        var start = Math.Max(cursor + 1, 4.5m);
                        var walk = r.Steps(2.5m, 4, 0.5m);
                        // The walk is negated like the positions, so the guard sets out away from
                        // the hero, and the cursor then clears the whole beat.
                        w.Guard($"Guard{count}", -start, FloorTop, -walk);
                        cursor = start + walk + 1.5m;
                        budget -= 2;
                        parts.Add("a guard walking the floor");
                        break;
                    }

                case 4:
                    {
                        // Difficulty 4 allows widths up to 5; at 10 the draw could reach 7.5 and
                        // is capped at 7.
                        var width = Min(7, r.Steps(3.5m, 3.5m + Halves(d * 0.4m), 0.5m));
                        var depth = r.Steps(2.5m, 4.5m, 0.5m);
                        var from = Math.Max(cursor + 0.5m, 3.5m);
                        pits.Add(new Pit(from, from + width, depth));
                        var spikes = d >= 4 && r.Chance(60);
                        if (spikes)
                        {
                            for (var i = 0; i + 3 <= width; i += 3)
                            {
                                // As many strips of 3 as fit are centred in the pit: a width of 7
                                // takes two, with 0.5 left over at each side, and a width of 5
                                // takes one, with 1 at each side.
                                var left = from + (width - 3 * Math.Floor(width / 3)) / 2 + i;
                                w.Spikes($"PitSpikes{count}{(char)('a' + (int)(i / 3))}", -(left + 1.5m), FloorTop - depth);
                            }
                        }

                        var plank = width >= 5 && d >= 5 && r.Chance(50);
                        if (plank)
                        {
                            w.Plank($"Plank{count}", -(from + width / 2), ceiling, Min(6, height - 5));
                        }

                        cursor = from + width + 1;
                        budget -= 2 + (spikes ? 1.5m : 0) - (plank ? 0.5m : 0);
                        parts.Add(spikes ? plank ? "a pit of spikes with a plank over it" : "a pit of spikes" : "a pit");
                        break;
                    }

                case 5:
                    {
                        var length = r.Steps(5, 7, 1);
                        var force = (int)Math.Min(80, 30 + 5 * d);
                        w.Wind($"Headwind{count}", -(cursor + length / 2 + 0.5m), FloorTop + 2.25m, 4.5m, length, -90, force);
                        cursor += length + 1;
                        // Dividing by a decimal keeps the fraction: at difficulty 4 the force is
                        // 50 and the cost 1.5 + 1.25 = 2.75.
                        budget -= 1.5m + force / 40m;
                        parts.Add("a wind blowing back toward the hero");
                        break;
                    }

                case 7:
                    {
                        // A wall from the floor to the ceiling with one window to get through.
                        var thick = r.Steps(1.5m, 2.5m, 0.5m);
                        // Difficulty takes nothing off below 5, 0.5 from 5 and 1 at 10, but the
                        // window never gets lower than 3.
                        var opening = Math.Max(3, r.Steps(3.5m, 4.5m, 0.5m) - Halves(d / 10));
                        // The upper limit leaves at least 1.5 for the wall above the window. With
                        // height 10, sill 3 and opening 4, that upper part is 3 tall.
                        var sill = r.Steps(1.5m, height - opening - 1.5m, 0.5m);
                        var s = cursor + 1 + thick / 2;
                        w.Wall($"WallLow{count}", -s, FloorTop + sill / 2, thick, sill);
                        var lintel = FloorTop + sill + opening;
                        w.Wall($"WallHigh{count}", -s, (lintel + ceiling) / 2, thick, ceiling - lintel);
                        cursor = s + thick / 2 + 1.5m;
                        budget -= 2.5m + sill / 4;
                        parts.Add("a wall with one window");
                        break;
                    }

                default:
                    {
                        // A second pillar, tall, that only a swing over the top passes.
                        var tall = Min(height - 3.5m, r.Steps(4, 6, 0.5m));
                        var s = cursor + 1;
                        w.Wall($"Tower{count}", -s, FloorTop + tall / 2, 1, tall);
                        cursor = s + 2;
                        budget -= 1.5m + tall / 4;
                        parts.Add("a tall pillar");
                        break;
                    }
            }
        }

        // Happens when a bomb ending (4) and a glass ceiling (1.5) leave less than 1 to spend, at
        // difficulties 6.0 to 6.4; the hall still gets one obstacle.
        if (parts.Count == 0)
        {
            var s = cursor + 1;
            w.Wall("Pillar", -s, FloorTop + 1, 1, 2);
            cursor = s + 1.5m;
            parts.Add("a low pillar");
        }

        // Each ending sets right to the inner face of the right wall, which HallShell builds from.
        decimal right;
        string end;
        switch (finale)
        {
            case "bomb":
                {
                    var wall = cursor + 1;
                    w.BombWall(-wall, FloorTop);
                    var shelfFrom = wall + 1.6m;
                    // The slab is 1 thick around FloorTop + 4, so the friend stands at FloorTop +
                    // 4.5; its 3.5 width runs right up to the end wall.
                    w.Wall("Shelf", -(shelfFrom + 1.75m), FloorTop + 4, 3.5m, 1, floor: true);
                    w.Friend(-(shelfFrom + 2), FloorTop + 4.5m);
                    right = shelfFrom + 3.5m;
                    end = "the friend on a shelf behind a wall of bricks: take the mine by the start and blow it open";
                    break;
                }

            case "shelf":
                {
                    var tall = Min(height - 4.5m, r.Steps(2, 2 + Halves(d * 0.5m), 0.5m));
                    var from = cursor + 0.5m;
                    w.Wall("Shelf", -(from + 1.5m), FloorTop + tall / 2, 3, tall, floor: true);
                    w.Friend(-(from + 1.75m), FloorTop + tall);
                    right = from + 3;
                    budget -= tall / 4;
                    end = "the friend on a shelf at the far end";
                    break;
                }

            default:
                w.Friend(-(cursor + 2), FloorTop);
                right = cursor + 3.5m;
                end = "the friend on the floor at the far end";
                break;
        }

        HallShell(w, pits, height, right, glassCeiling, finale == "bomb");
        return $"A hall: {string.Join(", ", parts)}{(glassCeiling ? ", under a ceiling of glass" : "")}; {end}.";
    }

    /// <summary>The floor (with its pits), the end walls, the ceiling and the backdrop of a hall reaching <paramref name="right"/> to the right of the start.</summary>
    private static void HallShell(RoomWriter w, List<Pit> pits, decimal height, decimal right, bool glassCeiling, bool panes)
    {
        const decimal left = -2.5m;
        // Max throws on an empty list, hence the case for a hall without pits.
        var deepest = pits.Count == 0 ? 0 : pits.Max(p => p.Depth);
        // All floor blocks share this underside, one unit below the deepest pit, so that pit keeps
        // a bottom 1 thick.
        var bottom = FloorTop - deepest - 1;
        var ceiling = FloorTop + height;
        var at = left;
        var n = 0;
        // The added pit of no width at the right end makes the loop lay the last stretch of floor.
        // With a pit from 6 to 10 and right at 20, the floor runs from -2.5 to 6 and from 10 to
        // 20.
        foreach (var pit in pits.Append(new Pit(right, right, 0)))
        {
            if (pit.From > at)
            {
                n++;
                w.Wall($"Floor{n}", -(at + pit.From) / 2, (FloorTop + bottom) / 2, pit.From - at, FloorTop - bottom, floor: true);
            }

            // False only for the added end marker, which needs no pit floor.
            if (pit.To > pit.From)
            {
                var top = FloorTop - pit.Depth;
                if (top > bottom)
                {
                    w.Wall($"PitFloor{n}", -(pit.From + pit.To) / 2, (top + bottom) / 2, pit.To - pit.From, top - bottom, floor: true);
                }
            }

            at = pit.To;
        }

        // Reaches from the floor's underside to the top of the ceiling slab, so the end walls
        // close the corners.
        var wallHeight = ceiling + 1 - bottom;
        w.Wall("LeftWall", -(left - 0.5m), (ceiling + 1 + bottom) / 2, 1, wallHeight);
        w.Wall("RightWall", -(right + 0.5m), (ceiling + 1 + bottom) / 2, 1, wallHeight);
        // The solid ends take 4 and 3 units, so the glass is always more than 2 wide. With right
        // at 17.5 it spans 1.5 to 14.5.
        if (glassCeiling && right - left > 9)
        {
            // Solid over the start and over the friend, glass between.
            const decimal grip = 4;
            w.Wall("CeilingStart", -(left + grip / 2), ceiling + 0.5m, grip, 1);
            w.Glass("CeilingGlass", -(left + grip + right - 3) / 2, ceiling + 0.5m, right - 3 - left - grip, 1);
            w.Wall("CeilingEnd", -(right - 1.5m), ceiling + 0.5m, 3, 1);
        }
        else
        {
            w.Wall("Ceiling", -(left + right) / 2, ceiling + 0.5m, right - left, 1);
        }

        // Counts both end walls; the backdrop then goes one unit further on every side.
        var width = right - left + 2;
        var middle = -(left + right) / 2;
        w.Backdrop(middle, (ceiling + 1 + bottom) / 2, width + 2, wallHeight + 2);
        if (panes)
        {
            w.Panes(middle, (ceiling + bottom) / 2, right - left, ceiling - bottom);
        }
    }
}
