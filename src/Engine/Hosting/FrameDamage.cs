using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Where a new draw list changes the picture drawn from the previous one: the pixels of every
/// command that is not the same in both (its old and its new place), as a few rectangles.
/// </summary>
internal static class FrameDamage
{
    /// <summary>More separate rectangles than this are drawn as the one around them all.</summary>
    public const int MaxAreas = 8;

    /// <summary>Above this share of the target, drawing everything costs about the same and is simpler.</summary>
    public const double WholeShare = 0.5;

    // Rectangles this close are drawn as one: each rectangle costs a pass over the list and its batches.
    private const int Gap = 16;

    /// <summary>
    /// The rectangles (target pixels) to draw again so the target shows <paramref name="next"/>; none
    /// when nothing changed; null when the whole target had better be drawn. Each bounds list holds
    /// the pixels each command of its list may change.
    /// </summary>
    public static List<Rectangle>? Areas(IReadOnlyList<DrawCommand> shown, IReadOnlyList<Rectangle> shownBounds,
        IReadOnlyList<DrawCommand> next, IReadOnlyList<Rectangle> nextBounds, int width, int height)
    {
        // Commands added or taken away shift the rest of the list: match the unchanged start and end,
        // and take everything in between on both sides as changed.
        int common = Math.Min(shown.Count, next.Count), head = 0, tail = 0;
        while (head < common && shown[head].Equals(next[head])) head++;
        while (tail < common - head && shown[shown.Count - 1 - tail].Equals(next[next.Count - 1 - tail])) tail++;
        var areas = new List<Rectangle>();
        if (shown.Count == next.Count)
        {
            for (int i = head; i < next.Count - tail; i++)
                if (!shown[i].Equals(next[i]))
                {
                    Add(areas, shownBounds[i]);
                    Add(areas, nextBounds[i]);
                }
        }
        else
        {
            for (int i = head; i < shown.Count - tail; i++) Add(areas, shownBounds[i]);
            for (int i = head; i < next.Count - tail; i++) Add(areas, nextBounds[i]);
        }
        if (areas.Count > MaxAreas) areas = [areas.Aggregate(Rectangle.Union)];
        long covered = areas.Sum(a => (long)a.Width * a.Height);
        return covered > WholeShare * width * height ? null : areas;
    }

    // Adds a rectangle, joining it with those it overlaps or nearly touches (and what they then reach).
    private static void Add(List<Rectangle> areas, Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        for (int i = 0; i < areas.Count; i++)
        {
            var near = areas[i];
            near.Inflate(Gap, Gap);
            if (!near.Intersects(r)) continue;
            var joined = Rectangle.Union(areas[i], r);
            areas.RemoveAt(i);
            Add(areas, joined);
            return;
        }
        areas.Add(r);
    }
}
