using System.Numerics;

namespace Kestrow.Content;

/// <summary>
/// Which standing places of a map a character can reach from the spawn points by walking, falling,
/// jumping and jump pads, found by flying the body through the grid the way the physics does, with
/// every simple pattern of steering in the air. A place counts only when a character can get there
/// from the first spawn point and back again, so spawn islands and pits without a way out show too.
/// </summary>
public static class MapReachability
{
    private const float Eps = 1e-4f;
    private const int MaxSteps = 400;
    /// <summary>Steps between the choices of steering in the air (a tenth of a second at 50 Hz).</summary>
    private const int SteerEvery = 3;
    private const int SteerChoices = 16;

    public sealed record Problem(int column, int row, int line, string message, string hint);

    /// <summary>The outcome for one map: standing cells, how many of them are fully reachable, and what is not.</summary>
    public sealed record Report(int standingCells, int reachableCells, IReadOnlyList<Problem> problems)
    {
        public float Share => standingCells == 0 ? 1f : (float)reachableCells / standingCells;
    }

    /// <summary>Adds one error per unreachable platform, spawn point, weapon or power-up point.</summary>
    public static Report Check(MapData map, JumpFigures f, ErrorSink errors)
    {
        var report = Analyse(map, f);
        foreach (var p in report.problems) errors.Add(map.SourceFile, p.line, "grid", p.message, p.hint);
        return report;
    }

    public static Report Analyse(MapData map, JumpFigures f)
    {
        var a = new Analysis(map, f);
        return a.Run();
    }

    private sealed class Analysis(MapData map, JumpFigures f)
    {
        private readonly TileGrid grid = map.grid;
        private int W => grid.Width;
        private int H => grid.Height;
        private readonly Dictionary<int, HashSet<int>> edges = new();
        private readonly List<(Vector2 min, Vector2 max, float force)> pads =
            map.jumpPads.Select(p => (p.position - new Vector2(f.padTrigger.X / 2f, 0), p.position + new Vector2(f.padTrigger.X / 2f, f.padTrigger.Y), p.force)).ToList();

        private int Node(int c, int r) => r * W + c;

        /// <summary>Air with a solid tile under it and room for the body above.</summary>
        private bool Standing(int c, int r) =>
            c >= 0 && c < W && r >= 0 && r < H && !grid.IsSolid(c, r) && grid.IsSolid(c, r + 1) && !grid.IsSolid(c, r - 1)
            && (f.bodyTop <= 2f || !grid.IsSolid(c, r - 2));

        private float Left(int c) => c - W / 2f;
        private float FloorOf(int r) => H - 1 - r;

        private int? PadAt(float x, float feet)
        {
            for (int i = 0; i < pads.Count; i++)
            {
                var (min, max, _) = pads[i];
                if (x + f.bodyHalfWidth > min.X && x - f.bodyHalfWidth < max.X && feet + f.bodyTop > min.Y && feet + f.bodyBottom < max.Y) return i;
            }
            return null;
        }

        public Report Run()
        {
            var standing = new List<(int c, int r)>();
            for (int r = 0; r < H; r++)
                for (int c = 0; c < W; c++)
                    if (Standing(c, r)) standing.Add((c, r));

            foreach (var (c, r) in standing) Explore(c, r);

            var spawns = map.playerSpawnPoints.Select(p => (point: p, node: Drop(p))).ToList();
            var problems = new List<Problem>();
            HashSet<int> forward = new(), back = new();
            int? source = spawns.Select(s => s.node).FirstOrDefault(n => n != null);
            if (source is int s0)
            {
                forward = Search(s0, edges);
                var reverse = new Dictionary<int, HashSet<int>>();
                foreach (var (from, tos) in edges)
                    foreach (var to in tos)
                    {
                        if (!reverse.TryGetValue(to, out var set)) reverse[to] = set = new HashSet<int>();
                        set.Add(from);
                    }
                back = Search(s0, reverse);
            }
            bool Good(int n) => forward.Contains(n) && back.Contains(n);

            // Platforms: runs of standing cells of one row, reported once per unreachable stretch.
            foreach (var row in standing.GroupBy(s => s.r))
            {
                var cells = row.Select(s => s.c).Order().ToList();
                int i = 0;
                while (i < cells.Count)
                {
                    if (Good(Node(cells[i], row.Key))) { i++; continue; }
                    int j = i;
                    bool reached = forward.Contains(Node(cells[i], row.Key));
                    while (j + 1 < cells.Count && cells[j + 1] == cells[j] + 1 && !Good(Node(cells[j + 1], row.Key))
                           && forward.Contains(Node(cells[j + 1], row.Key)) == reached) j++;
                    string where = cells[i] == cells[j] ? $"column {cells[i] + 1}" : $"columns {cells[i] + 1}-{cells[j] + 1}";
                    int surface = row.Key + 1;
                    problems.Add(reached
                        ? new Problem(cells[i], surface, map.GridLine(surface), $"a character who gets onto the floor at {where} of grid row {surface + 1} cannot get back to the spawn points",
                            $"give it a way out within {f.JumpHeight:0.0} units of jump height or a jump pad")
                        : new Problem(cells[i], surface, map.GridLine(surface), $"the floor at {where} of grid row {surface + 1} cannot be reached from the spawn points",
                            $"the weakest character jumps {f.JumpHeight:0.0} units high and {f.JumpDistance:0.0} units far; move it within reach or add a jump pad"));
                    i = j + 1;
                }
            }

            for (int k = 0; k < spawns.Count; k++)
            {
                var (p, node) = spawns[k];
                var (c, r) = CellOf(p);
                if (node is not int n) problems.Add(new Problem(c, r, map.GridLine(r), $"player spawn point {k} at column {c + 1} of grid row {r + 1} has no floor under it", "put it right above a floor"));
                else if (!Good(n)) problems.Add(new Problem(c, r, map.GridLine(r), $"player spawn point {k} at column {c + 1} of grid row {r + 1} is cut off from the first spawn point", "join its floor to the rest of the map"));
                else if (NextToDrop(n % W, n / W)) problems.Add(new Problem(c, r, map.GridLine(r), $"player spawn point {k} at column {c + 1} of grid row {r + 1} stands at the edge of a drop",
                    "move it at least one tile in from the edge, so nobody is pushed off in the countdown"));
            }
            foreach (var (kind, point) in map.weaponSpawnPoints.Select(w => ("weapon", w.point)).Concat(map.powerUpSpawnPoints.Select(u => ("power-up", u.point))))
            {
                var (c, r) = CellOf(point);
                int? n = Standing(c, r) ? Node(c, r) : Standing(c, r + 1) ? Node(c, r + 1) : null;
                if (n is null) problems.Add(new Problem(c, r, map.GridLine(r), $"the {kind} point at column {c + 1} of grid row {r + 1} floats out of reach", "put it on a floor or one tile above one"));
                else if (!Good(n.Value)) problems.Add(new Problem(c, r, map.GridLine(r), $"the {kind} point at column {c + 1} of grid row {r + 1} cannot be reached from the spawn points", "put it where characters can walk"));
            }

            foreach (var pad in map.jumpPads)
            {
                var (c, r) = CellOf(pad.position + new Vector2(0, 0.5f));
                if (Ceiling(pad.position.X, pad.position.Y, pad.force) is int roof)
                    problems.Add(new Problem(c, r, map.GridLine(r), $"the jump pad at column {c + 1} of grid row {r + 1} throws characters into the underside of grid row {roof + 1}",
                        $"lower its force to at most {MaxForceUnder(pad.position.Y, roof):0} or move it out from under the tiles"));
            }

            int good = standing.Count(s => Good(Node(s.c, s.r)));
            return new Report(standing.Count, good, problems.OrderBy(p => p.line).ThenBy(p => p.column).ToList());
        }

        /// <summary>The grid row a straight launch from feet height <paramref name="y"/> hits with the head, if any.</summary>
        private int? Ceiling(float x, float y, float vy)
        {
            while (vy > 0f)
            {
                vy -= f.gravity * f.step;
                float ny = y + vy * f.step;
                if (Blocked(x, ny)) return H - 1 - (int)MathF.Floor(ny + f.bodyTop - Eps);
                y = ny;
            }
            return null;
        }

        /// <summary>The strongest launch from feet height <paramref name="y"/> whose head stays under grid row <paramref name="roof"/>.</summary>
        private float MaxForceUnder(float y, int roof)
        {
            float room = FloorOf(roof) - 1f - f.bodyTop - y;
            float lo = 0f, hi = 100f;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) / 2f;
                if (f.RiseOf(mid) < room) lo = mid; else hi = mid;
            }
            return MathF.Floor(lo);
        }

        /// <summary>A neighbouring tile of the floor is neither floor nor wall: one step and the body falls.</summary>
        private bool NextToDrop(int c, int r) =>
            new[] { c - 1, c + 1 }.Any(n => !Standing(n, r) && !grid.IsSolid(n, r));

        private static HashSet<int> Search(int start, Dictionary<int, HashSet<int>> graph)
        {
            var seen = new HashSet<int> { start };
            var todo = new Stack<int>();
            todo.Push(start);
            while (todo.Count > 0)
                if (graph.TryGetValue(todo.Pop(), out var next))
                    foreach (var n in next)
                        if (seen.Add(n)) todo.Push(n);
            return seen;
        }

        private (int c, int r) CellOf(Vector2 p) => ((int)MathF.Floor(p.X + W / 2f), H - 1 - (int)MathF.Floor(p.Y));

        private void Link(int from, int? to)
        {
            if (to is not int t || t == from) return;
            if (!edges.TryGetValue(from, out var set)) edges[from] = set = new HashSet<int>();
            set.Add(t);
        }

        /// <summary>Where a body let go at <paramref name="p"/> comes to rest.</summary>
        private int? Drop(Vector2 p) => Fly(p.X, p.Y, 0f, 0, 0, 0, 0);

        private void Explore(int c, int r)
        {
            int from = Node(c, r);
            float mid = Left(c) + 0.5f, feet = FloorOf(r);
            if (PadAt(mid, feet) is int pad)
            {
                // On a pad there is no standing: it launches whoever steps on it, walking in from either side.
                foreach (var x in new[] { mid - 0.3f, mid, mid + 0.3f })
                    foreach (var (u1, n1, u2) in Steering())
                        Link(from, Fly(x, feet, pads[pad].force, u1, n1, u2, u1, launchedFrom: pad));
                return;
            }
            foreach (int side in new[] { -1, 1 })
            {
                int nc = c + side;
                if (Standing(nc, r)) Link(from, Node(nc, r));
                else if (!grid.IsSolid(nc, r) && !grid.IsSolid(nc, r - 1) && !grid.IsSolid(nc, r + 1))
                {
                    // Walking off the edge: the body falls once it is clear of the corner.
                    float edge = side > 0 ? Left(c) + 1f : Left(c);
                    float x = edge + side * (f.bodyHalfWidth + Eps);
                    foreach (var (u1, n1, u2) in Steering())
                        Link(from, Fly(x, feet, 0f, u1, n1, u2, side));
                }
            }
            var starts = new List<float> { mid };
            if (!Standing(c - 1, r) && !grid.IsSolid(c - 1, r)) starts.Add(Left(c) - f.standReach);
            if (!Standing(c + 1, r) && !grid.IsSolid(c + 1, r)) starts.Add(Left(c) + 1f + f.standReach);
            foreach (var x in starts)
                foreach (var (u1, n1, u2) in Steering())
                    Link(from, Fly(x, feet, f.jumpForce, u1, n1, u2, u1));
        }

        /// <summary>Steering in the air: one direction for a while, then another (or none) for the rest.</summary>
        private static IEnumerable<(int u1, int n1, int u2)> Steering()
        {
            for (int u2 = -1; u2 <= 1; u2++) yield return (0, 0, u2);
            for (int n = 1; n <= SteerChoices; n++)
                for (int u1 = -1; u1 <= 1; u1++)
                    for (int u2 = -1; u2 <= 1; u2++)
                        yield return (u1, n * SteerEvery, u2);
        }

        /// <summary>
        /// Flies the body from feet position (x, y) with upward speed <paramref name="vy"/>, steering
        /// u1 for n1 steps and then u2, and returns the standing cell it lands on, or none when it
        /// falls into the dead zone or stays in the air.
        /// </summary>
        private int? Fly(float x, float y, float vy, int u1, int n1, int u2, float motion, int? launchedFrom = null)
        {
            int? onPad = launchedFrom;
            float mx = motion;
            for (int i = 0; i < MaxSteps; i++)
            {
                int u = i < n1 ? u1 : u2;
                // In the air held input steers at once and released input lets the motion die out.
                if (u != 0) mx = u;
                mx = MathF.Abs(mx) <= f.step ? 0f : mx - MathF.Sign(mx) * f.step;
                vy -= f.gravity * f.step;

                float nx = x + mx * f.runSpeed * f.step;
                if (Blocked(nx, y)) nx = mx > 0 ? PushLeft(nx, y) : PushRight(nx, y);
                x = nx;

                float ny = y + vy * f.step;
                if (Blocked(x, ny))
                {
                    if (vy <= 0f)
                    {
                        float floor = MathF.Floor(ny + f.bodyBottom) + 1f;
                        return Landed(x, floor);
                    }
                    ny = MathF.Floor(ny + f.bodyTop) - f.bodyTop - Eps;
                    vy = 0f;
                }
                y = ny;
                if (y < map.deadZoneOffset) return null;

                var pad = PadAt(x, y);
                if (pad is int p && onPad != p) vy = pads[p].force;
                onPad = pad;
            }
            return null;
        }

        private int? Landed(float x, float floor)
        {
            int r = H - 1 - (int)MathF.Round(floor);
            int best = -1;
            float bestDist = float.MaxValue;
            for (int c = (int)MathF.Floor(x - f.bodyHalfWidth + W / 2f); c <= (int)MathF.Floor(x + f.bodyHalfWidth + W / 2f); c++)
            {
                if (!Standing(c, r)) continue;
                float d = MathF.Abs(Left(c) + 0.5f - x);
                if (d < bestDist) { bestDist = d; best = c; }
            }
            return best < 0 ? null : Node(best, r);
        }

        private bool Blocked(float x, float feet)
        {
            int c0 = (int)MathF.Floor(x - f.bodyHalfWidth + Eps + W / 2f), c1 = (int)MathF.Floor(x + f.bodyHalfWidth - Eps + W / 2f);
            int r0 = H - 1 - (int)MathF.Floor(feet + f.bodyTop - Eps), r1 = H - 1 - (int)MathF.Floor(feet + f.bodyBottom + Eps);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                    if (grid.IsSolid(c, r)) return true;
            return false;
        }

        private float PushLeft(float x, float feet)
        {
            float edge = MathF.Floor(x + f.bodyHalfWidth + W / 2f) - W / 2f;
            return edge - f.bodyHalfWidth - Eps;
        }

        private float PushRight(float x, float feet)
        {
            float edge = MathF.Floor(x - f.bodyHalfWidth + W / 2f) + 1f - W / 2f;
            return edge + f.bodyHalfWidth + Eps;
        }
    }
}
