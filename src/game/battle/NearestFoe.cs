using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Finds the nearest one of a side for the ones that have given up their line. Each side's ones
/// are sorted into a grid on the ground once a frame, at the first question of that frame, so a
/// thousand ones asking cost a thousand look-ups in a few cells each rather than a million
/// distances. The grid's arrays grow with the biggest crowd seen and are kept: asking makes no garbage.
/// </summary>
public sealed class NearestFoe
{
    public static NearestFoe Of(World world) => world.Services.GetOrAdd(world, static w => new NearestFoe(w));

    readonly World world;
    readonly Grid[] sides = { new(), new() };

    NearestFoe(World world) => this.world = world;

    /// <summary>Room for sides of this many ones, made while a stage is prepared rather than when a fight's ones first give up their lines.</summary>
    public void Reserve(int ones)
    {
        foreach (var grid in sides) grid.Reserve(ones);
    }

    /// <summary>
    /// The ground position of the one of <paramref name="side"/> (the tag search's answer for
    /// <paramref name="tag"/>) nearest to <paramref name="from"/>; false when none is left but
    /// ones already on their way out.
    /// </summary>
    public bool Nearest(IReadOnlyList<SceneObject> side, string tag, Vector3 from, out Vector3 at)
    {
        var grid = sides[tag == CrowdFighter.TeamTag ? 0 : 1];
        if (grid.Frame != world.FrameCount || grid.Source != side)
        {
            grid.Fill(side);
            grid.Frame = world.FrameCount;
            grid.Source = side;
        }
        return grid.Nearest(new Vector2(from.X, from.Z), out at);
    }

    sealed class Grid
    {
        /// <summary>Cells on a side at most: a crowd of a thousand spreads over a few hundred.</summary>
        const int MaxCells = 64;
        /// <summary>Cells no smaller than this, so a tight crowd is not cut finer than its ones.</summary>
        const float MinCell = 1f;

        public long Frame = -1;
        public IReadOnlyList<SceneObject>? Source;

        Vector2[] places = Array.Empty<Vector2>();
        Vector2[] sorted = Array.Empty<Vector2>();
        int[] cellOf = Array.Empty<int>();
        readonly int[] starts = new int[MaxCells * MaxCells + 1];
        int count, columns, rows;
        float cell;
        Vector2 low;

        /// <summary>Sorts the side's ones (those not on their way out) into cells: a count, a running sum, a placing.</summary>
        public void Reserve(int ones)
        {
            if (places.Length >= ones) return;
            int room = Math.Max(ones, places.Length * 2);
            places = new Vector2[room];
            sorted = new Vector2[room];
            cellOf = new int[room];
        }

        public void Fill(IReadOnlyList<SceneObject> side)
        {
            Reserve(side.Count);
            count = 0;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < side.Count; i++)
            {
                var o = side[i];
                if (o.IsRemovalQueued) continue;
                var p = o.Transform.Position;
                var flat = new Vector2(p.X, p.Z);
                places[count++] = flat;
                min = Vector2.Min(min, flat);
                max = Vector2.Max(max, flat);
            }
            if (count == 0) return;

            var size = max - min;
            // About one one to a cell, within the grid's bounds.
            cell = MathF.Max(MinCell, MathF.Sqrt(MathF.Max(size.X * size.Y, 1f) / count));
            cell = MathF.Max(cell, MathF.Max(size.X, size.Y) / (MaxCells - 1));
            columns = Math.Min(MaxCells, (int)(size.X / cell) + 1);
            rows = Math.Min(MaxCells, (int)(size.Y / cell) + 1);
            low = min;

            int cells = columns * rows;
            Array.Clear(starts, 0, cells + 1);
            for (int i = 0; i < count; i++)
            {
                int c = CellAt(places[i]);
                cellOf[i] = c;
                starts[c + 1]++;
            }
            for (int c = 0; c < cells; c++) starts[c + 1] += starts[c];
            // Each cell's end counts down to its start as its ones are placed; then the starts
            // move down one, so cell c runs from starts[c] to starts[c + 1].
            for (int i = count - 1; i >= 0; i--) sorted[--starts[cellOf[i] + 1]] = places[i];
            for (int c = 0; c < cells; c++) starts[c] = starts[c + 1];
            starts[cells] = count;
        }

        int CellAt(Vector2 p)
        {
            int x = Math.Clamp((int)((p.X - low.X) / cell), 0, columns - 1);
            int y = Math.Clamp((int)((p.Y - low.Y) / cell), 0, rows - 1);
            return y * columns + x;
        }

        /// <summary>Searches the rings of cells round <paramref name="from"/>'s cell until no nearer one can lie further out.</summary>
        public bool Nearest(Vector2 from, out Vector3 at)
        {
            at = default;
            if (count == 0) return false;
            int cx = Math.Clamp((int)((from.X - low.X) / cell), 0, columns - 1);
            int cy = Math.Clamp((int)((from.Y - low.Y) / cell), 0, rows - 1);
            // From outside the grid every one lies at least as far as the grid's edge, plus its own way in.
            var inside = Vector2.Clamp(from, low, low + new Vector2(columns, rows) * cell);
            float outside = Vector2.DistanceSquared(from, inside);
            float best = float.MaxValue;
            var found = Vector2.Zero;
            int reach = Math.Max(columns, rows);
            for (int r = 0; r < reach; r++)
            {
                for (int y = cy - r; y <= cy + r; y++)
                {
                    if (y < 0 || y >= rows) continue;
                    bool edge = y == cy - r || y == cy + r;
                    for (int x = cx - r; x <= cx + r; x += edge || r == 0 ? 1 : 2 * r)
                    {
                        if (x < 0 || x >= columns) continue;
                        int c = y * columns + x;
                        for (int i = starts[c]; i < starts[c + 1]; i++)
                        {
                            float d = Vector2.DistanceSquared(from, sorted[i]);
                            if (d < best) { best = d; found = sorted[i]; }
                        }
                    }
                }
                // Every cell of the next ring lies at least r cells from the one searched from.
                float ring = r * cell;
                if (best <= ring * ring + outside) break;
            }
            at = new Vector3(found.X, 0f, found.Y);
            return true;
        }
    }
}
