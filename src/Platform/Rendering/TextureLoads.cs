/*
 * Start registers the system on first use and queues one pool task per texture, Step polls that
 * queue once a frame, and Cancel takes entries out of it. The tasks only read and decode, while
 * the queue and the textures are changed by Start, Cancel and Step, with no lock around them.
 */
using StbImageSharp;

namespace ArmoryDash.Platform.Rendering;

/// <summary>
/// Texture files being read and decoded on the thread pool. Each frame, before the cameras and
/// the drawing, finished decodes are swapped into their textures on the main thread. A texture
/// released or loaded again in the meantime ignores the older decode.
/// </summary>
internal sealed class TextureLoads : IFrameSystem
{
    private readonly List<(Texture2D Texture, Task<ImageResult?> Decode, string Path)> _pending = [];

    public FramePhase Phase => FramePhase.Cameras;

    public int Order => -100;

    public static void Start(Texture2D texture, string path)
    {
        var loads = Engine.GetSystem<TextureLoads>();
        if (loads == null)
        {
            loads = new TextureLoads();
            Engine.AddSystem(loads);
        }

        // Drops an older load of this texture first; Remove also clears IsLoading, so the flag
        // must be set after it.
        loads.Remove(texture);
        texture.IsLoading = true;
        loads._pending.Add((texture, Task.Run(() => Read(path)), path));
    }

    /// <summary>
    /// The running task is not stopped; with its entry gone, its result is never applied.
    /// </summary>
    public static void Cancel(Texture2D texture) => Engine.GetSystem<TextureLoads>()?.Remove(texture);

    public void Step()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (texture, decode, path) = _pending[i];
            if (!decode.IsCompleted)
            {
                continue;
            }

            _pending.RemoveAt(i);
            texture.IsLoading = false;
            // A task that faulted counts as a null image, and as it has completed, GetResult does
            // not block the frame.
            var image = decode.IsCompletedSuccessfully ? decode.GetAwaiter().GetResult() : null;
            if (image == null)
            {
                Log.Warning($"Image '{path}' could not be loaded into texture '{texture.Name}'; it keeps its old pixels.");
                continue;
            }

            texture.Replace(image.Width, image.Height, image.Data);
        }
    }

    /// <summary>
    /// Expected file and decoding errors become null; any other exception faults the task, which
    /// Step handles alike.
    /// </summary>
    private static ImageResult? Read(string path)
    {
        try
        {
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }

    private void Remove(Texture2D texture)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Texture == texture)
            {
                _pending.RemoveAt(i);
            }
        }

        texture.IsLoading = false;
    }
}
