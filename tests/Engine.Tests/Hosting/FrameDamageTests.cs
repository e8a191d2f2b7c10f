/*
 * Tests how FrameDamage.Areas compares the commands shown with the next ones and returns the
 * rectangles to draw again. An empty list means nothing changed, while null means the whole target
 * must be drawn. Frame builds a small launcher picture with one adjustable part per argument,
 * Bounds gives each command its pixel box, and Areas passes both frames on with a 540x960 target.
 */
using Engine;
using Microsoft.Xna.Framework;

namespace Engine.Tests.Hosting;

public class FrameDamageTests
{
    private static readonly TextureAsset Art = new("art", []);

    // A launcher-like frame on a 540x960 target: background, panel, bar (clipped to its fill), text, a turning glow.
    private static List<DrawCommand> Frame(float fill = 100, string text = "1/5", float glow = 0, bool badge = false)
    {
        var list = new DrawList();
        list.DrawImage(Art, new RectF(0, 0, 540, 960), Rgba.White);
        list.FillRect(new RectF(40, 600, 460, 200), new Rgba(0, 0, 0, 120), 16);
        // The bar below is always 440 wide; only this clip follows fill, so a progress change
        // shows up in the clip and not in the destination.
        list.PushClip(new RectF(50, 700, fill, 24));
        list.FillRect(new RectF(50, 700, 440, 24), new Rgba(255, 200, 80), 12);
        list.PopClip();
        list.DrawText(text, 250, 740, 22, Rgba.White);
        // Centred on the end of the fill: with fill 100 the left edge is 126, and half of 48 more
        // gives 150, which is 50 + 100.
        list.DrawImage(Art, new RectF(26 + fill, 688, 48, 48), Rgba.White, rotation: glow);
        if (badge) list.FillRect(new RectF(420, 140, 60, 30), new Rgba(200, 40, 40));
        return list.Commands.ToList();
    }

    // Stands in for the renderer's bounds: the destination clipped, in whole pixels; text gets a fixed box.
    private static List<Rectangle> Bounds(List<DrawCommand> commands) => commands.Select(c =>
    {
        // The fixed width keeps "1/5" and "2/5" in the same box, so the expected area does not
        // depend on a font. Rotation is ignored too, so a glow that only turns keeps its box.
        var r = c.Kind == DrawKind.Text ? new RectF(c.Dest.X, c.Dest.Y, 60, c.FontSize) : c.Dest;
        if (c.Clip is { } clip) r = r.Intersect(clip);
        return r.Width <= 0 || r.Height <= 0 ? Rectangle.Empty : new Rectangle((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }).ToList();

    private static List<Rectangle>? Areas(List<DrawCommand> shown, List<DrawCommand> next) =>
        FrameDamage.Areas(shown, Bounds(shown), next, Bounds(next), 540, 960);

    /// <summary>
    /// Each case is compared with the default Frame(). For fill 180 the clip spans x 50 to 230 and
    /// the glow moves from 126-174 to 206-254; together they span 50 to 254, hence the width of
    /// 204.
    /// </summary>
    public static TheoryData<string, List<DrawCommand>, Rectangle[]> Changes => new()
    {
        { "nothing changed", Frame(), [] },
        // The bar's clip grows and the glow moves along: one area from the old fill's end to the glow's new place.
        { "bar and glow", Frame(fill: 180), [new Rectangle(50, 688, 204, 48)] },
        { "text only", Frame(text: "2/5"), [new Rectangle(250, 740, 60, 22)] },
        // Apart: two areas, not the box around both.
        { "text and glow", Frame(text: "2/5", glow: 30), [new Rectangle(250, 740, 60, 22), new Rectangle(126, 688, 48, 48)] },
        { "a badge added", Frame(badge: true), [new Rectangle(420, 140, 60, 30)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_the_pixels_of_commands_that_changed_are_drawn_again(string what, List<DrawCommand> next, Rectangle[] expected)
    {
        var areas = Areas(Frame(), next);
        Assert.NotNull(areas);
        // Compared as sets, because the order of the areas is not part of the rule.
        Assert.True(expected.ToHashSet().SetEquals(areas), $"{what}: {string.Join(", ", areas)}");
    }

    [Fact]
    public void A_command_taken_away_leaves_its_old_place_to_be_drawn_again()
    {
        var areas = Areas(Frame(badge: true), Frame());
        Assert.Equal([new Rectangle(420, 140, 60, 30)], areas);
    }

    [Fact]
    public void A_change_over_most_of_the_target_or_a_new_background_draws_everything()
    {
        var moved = Frame();
        // The moved background's old and new boxes together cover the whole target, so the answer
        // is null. Coming from an empty frame gives null as well.
        moved[0] = moved[0] with { Dest = new RectF(0, 10, 540, 960) };
        Assert.Null(Areas(Frame(), moved));
        Assert.Null(Areas([], Frame()));
    }

    [Fact]
    public void Many_scattered_changes_become_one_area_around_them()
    {
        // Two more dots than MaxAreas, too far apart to touch, so separate areas would exceed the
        // limit.
        List<DrawCommand> Dots(int shift) => Enumerable.Range(0, FrameDamage.MaxAreas + 2)
            .Select(i => new DrawCommand(DrawKind.Rect, new RectF(10 + i * 50 + shift, 10 + i * 40, 4, 4), Rgba.White)).ToList();
        var areas = Areas(Dots(0), Dots(1));
        Assert.NotNull(areas);
        var one = Assert.Single(areas);
        // Each dot is 4 wide and moves by 1, so its old and new places span 5 pixels across and 4
        // down. The last index is MaxAreas + 1, which gives the box its far corner.
        Assert.Equal(new Rectangle(10, 10, (FrameDamage.MaxAreas + 1) * 50 + 5, (FrameDamage.MaxAreas + 1) * 40 + 4), one);
    }
}
