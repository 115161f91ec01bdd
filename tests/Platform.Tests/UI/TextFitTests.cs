/*
 * Draws one line of text into a recorder with a simple width rule and checks the size it was drawn
 * at, and that shrunken text stays within the box.
 */
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.Tests.Particles;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.UI;

/// <summary>A text that may shrink to fit stays inside its rectangle; one that may not keeps its size.</summary>
public sealed class TextFitTests
{
    /// <summary>
    /// The long line has 42 characters, 420 wide at size 20. The box is 210 wide, so 210 / (42 ×
    /// 0.5) gives size 10; the short line needs only 50 and keeps its size.
    /// </summary>
    [Theory]
    [InlineData("Short", true, 20f)]
    [InlineData("A promotional line far longer than its box", true, 10f)]
    [InlineData("A promotional line far longer than its box", false, 20f)]
    public void A_line_is_drawn_at_its_size_or_smaller_to_fit(string value, bool shrink, float expectedSize)
    {
        var recorder = new MeshRecorder(); // measures 0.5 × size per character
        var text = new Text { Value = value, FontSize = 20f, ShrinkToFit = shrink, ShadowOffset = 0f, Alignment = TextAlign.Left };
        var box = new RectF(10, 10, 210, 30);

        text.Draw(recorder, box, 1f);

        var (drawn, position, size) = Assert.Single(recorder.Texts);
        Assert.Equal(value, drawn);
        Assert.Equal(expectedSize, size, 2);
        if (shrink)
        {
            // The small allowance absorbs float rounding, because a shrunken line fills the box
            // exactly.
            Assert.True(position.X >= box.X && position.X + recorder.MeasureText(drawn, size).X <= box.Right + 0.01f);
        }
    }
}
