using Engine;

namespace Engine.Tests.Hosting;

/// <summary>Presses and releases between frames: none is lost, none is merged into another.</summary>
public sealed class InputEdgesTests
{
    // A script: "d" and "u" are a button going down and up at x = the digit after it, "K"/"k" the
    // key Left going down/up, "|" a frame. Each frame is written as what it reports:
    // P (pressed), R (released), H (held after it), L (Left went down), @x (pointer point), - nothing.
    [Theory]
    [InlineData("d1u1|", "PR@1|-")] // a quick click: press and release in one frame
    [InlineData("d1|u2|", "PH@1|R@2|-")]
    [InlineData("d1u1d2u2|", "PR@1|PR@2|-")] // a double click in one frame: two clicks over two frames
    [InlineData("d1|u1d2|u2|", "PH@1|R@1|PR@2|-")] // pressed again within the frame of the release: that press waits a frame
    [InlineData("d1d1|u1|", "PH@1|R@1|-")] // a repeated down counts once
    [InlineData("Kk|", "L|-")] // a key tapped within a frame
    [InlineData("KKK|k|K|", "L|-|L|-")] // held with repeats: one press, then a new one after the release
    public void Each_press_and_release_reaches_a_frame_in_order(string script, string expected)
    {
        var edges = new InputEdges();
        var frames = new List<string>();
        var parts = script.Split('|');
        // Frames after the script's last one show what was left over.
        for (int f = 0; f < expected.Split('|').Length; f++)
        {
            var events = f < parts.Length ? parts[f] : "";
            for (int i = 0; i < events.Length; i++)
            {
                switch (events[i])
                {
                    case 'd': edges.Button(true, events[++i] - '0', 0); break;
                    case 'u': edges.Button(false, events[++i] - '0', 0); break;
                    case 'K': edges.KeyChanged(Key.Left, true); break;
                    case 'k': edges.KeyChanged(Key.Left, false); break;
                }
            }
            var frame = new InputFrame();
            var at = edges.Apply(frame);
            var text = (frame.PointerPressed ? "P" : "") + (frame.PointerReleased ? "R" : "") + (frame.PointerHeld ? "H" : "")
                       + (frame.KeysDown.Contains(Key.Left) ? "L" : "") + (at is { } p ? "@" + p.X : "");
            frames.Add(text.Length == 0 ? "-" : text);
        }
        Assert.Equal(expected, string.Join('|', frames));
    }
}
