using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.Tests.Particles;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.UI;

/// <summary>A text's lines are drawn every frame: an unchanged text costs no garbage, a changed one shows its new lines.</summary>
public sealed class TextDrawTests
{
    private static readonly RectF Box = new(0, 0, 400, 200);

    [Fact]
    public void A_multi_line_text_that_did_not_change_is_drawn_without_allocating_once_warm()
    {
        var text = new Text { Value = "Armory Dash can remind you now and then\nwhen a fresh track is waiting." };
        text.Draw(NullRenderer.Instance, Box, 1f);

        // The same words in a new string (a screen that sets its text every frame) count as unchanged.
        text.Value = string.Concat("Armory Dash can remind you now and then\n", "when a fresh track is waiting.");
        text.Draw(NullRenderer.Instance, Box, 1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            text.Draw(NullRenderer.Instance, Box, 1f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_changed_value_is_drawn_with_its_own_lines()
    {
        var recorder = new MeshRecorder();
        var text = new Text { Value = "first\nsecond", ShadowOffset = 0f };
        text.Draw(recorder, Box, 1f);
        Assert.Equal(["first", "second"], recorder.Texts.Select(t => t.Text));

        (string Value, string[] Lines)[] steps =
        [
            ("third\nfourth\nfifth", ["third", "fourth", "fifth"]),
            ("one line", ["one line"]),
            ("back\nto two", ["back", "to two"]),
        ];
        foreach (var (value, lines) in steps)
        {
            recorder.Texts.Clear();
            text.Value = value;
            text.Draw(recorder, Box, 1f);
            Assert.Equal(lines, recorder.Texts.Select(t => t.Text));
        }
    }
}
