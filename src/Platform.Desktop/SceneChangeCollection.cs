using System.Runtime.InteropServices;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The window's garbage is collected between scenes: once a scene has replaced another and the
/// process has allocated at least <see cref="Threshold"/> bytes since the last collection made
/// here, one full collection runs right after that frame is shown, where a scene load already
/// took its time: blocking, compacting the large-object heap too, and giving the freed memory back
/// to the system (the collector's aggressive mode). Then the C library's heap gives its free pages
/// back as well (glibc's <c>malloc_trim</c>; the renderer's and the runtime's native work leaves a
/// few megabytes free there; where the C library has no such call, nothing more happens).
/// <para>
/// Left alone, the collector lets about 16 MB of short-lived objects pile up before its first
/// collection on this kind of machine (its young-generation budget follows the processor cache)
/// and keeps the large arrays of earlier scenes until a full collection, so resident memory climbs
/// for the first ten minutes of play, and much further after the embedded server drew its demo
/// creatives. Collected here, it stays near what the game really holds. Play frames allocate next
/// to nothing and a scene load a few hundred kilobytes, so this runs every few minutes of play.
/// Main thread only.
/// </para>
/// </summary>
internal sealed partial class SceneChangeCollection(long threshold = SceneChangeCollection.Threshold)
{
    /// <summary>Bytes allocated since the last collection here that make a scene change collect.</summary>
    public const long Threshold = 4L * 1024 * 1024;

    private static bool _noTrim = !OperatingSystem.IsLinux();
    private long _allocatedAtLast;
    private bool _changed;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    public void SceneChanged() => _changed = true;

    /// <summary>After a shown frame: collects when a scene changed since the last call and enough was allocated; true when it did.</summary>
    public bool CollectIfDue()
    {
        if (!_changed)
        {
            return false;
        }

        _changed = false;
        if (GC.GetTotalAllocatedBytes() - _allocatedAtLast < threshold)
        {
            return false;
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        _allocatedAtLast = GC.GetTotalAllocatedBytes();
        Collections++;
        return true;
    }

    private static void TrimNativeHeap()
    {
        if (_noTrim)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
            _noTrim = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
