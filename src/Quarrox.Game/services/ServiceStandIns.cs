namespace Quarrox.Game;

// STAND-IN: the advertising manager proper (mediation, pacing, revenue) comes with the ads work. Until then a
// rewarded ad is granted on the next frame, as if it had been watched, and no ad is ever on screen.
public class AdsManager : LVBehaviour
{
    public bool rewardedVisible => false;
    public bool interstitialVisible => false;

    /// <summary>Rewarded ads granted so far.</summary>
    public int rewardedShown;

    public void ShowRewarded(Action<bool> callback)
    {
        rewardedShown++;
        InvokeCallback(0f, () => callback(true), unscaledTime: true);
    }
}
