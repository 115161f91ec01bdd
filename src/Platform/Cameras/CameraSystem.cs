/*
 * Keeps static lists of enabled virtual cameras and brains, which those components join in
 * OnEnable and leave in OnDisable. The first to join registers the one shared instance with the
 * engine, whose frame step then works through both lists. CameraBrain reads the camera list to
 * pick its live camera.
 */
namespace ArmoryDash.Platform.Cameras;

/// <summary>Steps the virtual cameras, then the brains, in the cameras phase of the frame.</summary>
internal sealed class CameraSystem : IFrameSystem
{
    private static readonly CameraSystem Instance = new();
    private static readonly List<VirtualCamera> CameraList = [];
    private static readonly List<CameraBrain> BrainList = [];
    private static bool _installed;

    public FramePhase Phase => FramePhase.Cameras;

    public int Order => 0;

    /// <summary>Enabled virtual cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<VirtualCamera> Cameras => CameraList;

    public static void Add(VirtualCamera camera)
    {
        Install();
        // Remove drops one entry only, so a duplicate would stay listed after its camera was
        // disabled.
        if (!CameraList.Contains(camera))
        {
            CameraList.Add(camera);
        }
    }

    public static void Remove(VirtualCamera camera) => CameraList.Remove(camera);

    public static void Add(CameraBrain brain)
    {
        Install();
        if (!BrainList.Contains(brain))
        {
            BrainList.Add(brain);
        }
    }

    public static void Remove(CameraBrain brain) => BrainList.Remove(brain);

    /// <summary>Forgets every camera and brain (part of <see cref="Engine.Reset"/>).</summary>
    public static void Reset()
    {
        CameraList.Clear();
        BrainList.Clear();
        if (_installed)
        {
            // Clearing the flag lets the next Add register the instance again.
            _installed = false;
            Engine.RemoveSystem(Instance);
        }
    }

    public void Step()
    {
        for (var i = 0; i < CameraList.Count; i++)
        {
            if (CameraList[i].IsActiveAndEnabled)
            {
                CameraList[i].UpdateRig();
            }
        }

        // Brains copy camera poses, so running them before the rigs moved would show the previous
        // frame's pose.
        for (var i = 0; i < BrainList.Count; i++)
        {
            if (BrainList[i].IsActiveAndEnabled)
            {
                BrainList[i].Drive();
            }
        }
    }

    private static void Install()
    {
        if (!_installed)
        {
            _installed = true;
            Engine.AddSystem(Instance);
        }
    }
}
