using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Content.Behaviours;

/// <summary>
/// The moments the store-review prompt must not cover: the throw, the monster's end, and the win
/// dialogue until its coins have landed. The kit asks for a review in the very call that reports
/// the win, so without this the prompt would cover the payoff.
/// </summary>
internal static class ReviewTiming
{
    public static bool PayoffShowing()
    {
        var gp = GameManager.Instance.GC;
        if (gp == null || !gp.IsActiveAndEnabled)
        {
            return false;
        }

        if (!gp.GameEnded)
        {
            return Animation_Controller.instance?.playerAnimator?.CurrentStateName == "Throwing";
        }

        if (gp.GameLooseDialogue is { ActiveSelf: true })
        {
            return false;
        }

        var win = gp.GameWinDialogue;
        if (win == null || !win.ActiveSelf)
        {
            return true;
        }

        return win.GetComponent<WinHaul>() is { Settled: false };
    }
}
