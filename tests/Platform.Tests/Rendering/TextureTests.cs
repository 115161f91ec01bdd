/*
 * Checks background image loading into a texture: a good file replaces the start size and pixels,
 * a damaged one leaves them alone and logs a warning, and a release during loading is final. The
 * tests write their pictures to the data folder, start the load, then step the host so that the
 * result can arrive in a later frame.
 */
using System.Diagnostics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.Platform.Tests.Rendering;

public sealed class TextureTests : RuntimeTest
{
    private string WritePicture(string name, int width, int height, bool jpeg)
    {
        var image = new RgbImage(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                image.Set(x, y, new Rgb(200, 10, 10));
            }
        }

        var path = Path.Combine(DataFolder, name);
        File.WriteAllBytes(path, jpeg ? ImageEncoder.Jpeg(image, 90) : ImageEncoder.Png(image));
        return path;
    }

    /// <summary>
    /// Steps frames until the condition turns false or five seconds pass. Running out of time does
    /// not fail here, so the caller's assertions have to catch a load that never ends.
    /// </summary>
    private void StepWhile(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (condition() && watch.Elapsed.TotalSeconds < 5)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData("icon.png", false, 64, 48)]
    [InlineData("card.jpg", true, 40, 30)]
    public void Texture_made_at_a_start_size_takes_the_loaded_image_size_in_a_later_frame(string name, bool jpeg, int width, int height)
    {
        var texture = new Texture2D(256, 256);
        var versionBefore = texture.Version;

        texture.LoadImageAsync(WritePicture(name, width, height, jpeg));
        Assert.True(texture.IsLoading);
        Assert.Equal(256, texture.Width);
        StepWhile(() => texture.IsLoading);

        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(width * height * 4, texture.Pixels.Length);
        Assert.True(texture.Version > versionBefore);
        var c = texture.GetPixel(width / 2, height / 2);
        // JPEG is lossy, so the three channel differences may add up to less than 12 instead of
        // having to be zero.
        Assert.True(Math.Abs(c.R - 200) + Math.Abs(c.G - 10) + Math.Abs(c.B - 10) < 12, c.ToString());
    }

    [Fact]
    public void Damaged_file_leaves_the_texture_as_it_was_with_a_warning()
    {
        var path = Path.Combine(DataFolder, "broken.png");
        // The file starts with the first four bytes of the PNG signature, but the rest is not a
        // valid image.
        File.WriteAllBytes(path, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        var texture = new Texture2D(8, 8);

        texture.LoadImageAsync(path);
        StepWhile(() => texture.IsLoading);

        Assert.Equal((8, 8, 256), (texture.Width, texture.Height, texture.Pixels.Length));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("broken.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Texture_released_while_loading_stays_released()
    {
        var texture = new Texture2D(256, 256);
        texture.LoadImageAsync(WritePicture("icon.png", 64, 64, jpeg: false));

        texture.Release();
        // Gives the load time to finish in the background before frames run, so a late result
        // would have its chance to refill the released texture.
        Thread.Sleep(200);
        Host.Step(3);

        Assert.True(texture.IsReleased);
        Assert.False(texture.IsLoading);
        Assert.Empty(texture.Pixels);
    }
}
