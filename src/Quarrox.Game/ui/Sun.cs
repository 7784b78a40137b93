using System.Numerics;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// The day timer: a sun that turns through half a circle in 90 seconds of game clock and ends the level when it
/// gets there. Shown only when the game's day switch is on.
/// </summary>
public class Sun : LVBehaviour
{
    public static readonly float ROTATION = 180f;
    public static readonly float DAYTIME = 90f;

    public GameObject? content;
    public Image? iSun;
    public Text? tTimer;

    private int _shownSeconds = -1;
    private float _angle;

    /// <summary>The game's day switch; replaceable so the day can be tried with the switch on.</summary>
    internal Func<bool>? abSun;

    private bool On => abSun?.Invoke() ?? game.AbSun();

    protected override void Start()
    {
        GameObject.SetActive(On);
    }

    protected override void Update()
    {
        bool playing = game.state == Game.States.Playing;
        if (content != null && content.ActiveSelf != playing) content.SetActive(playing);
    }

    /// <summary>Restarts the day from its beginning.</summary>
    public void Reset()
    {
        if (!On || iSun == null) return;
        var icon = iSun.Transform;
        World.Tweens.KillTarget(icon);
        SetAngle(0f);
        _shownSeconds = -1;
        ShowTime(0f);
        // The angle is kept as a plain number: read back from a rotation, a half turn could come out as another
        // triple of angles, and the countdown would jump.
        World.Tweens.To(icon, () => _angle, SetAngle, ROTATION, DAYTIME)
            .SetEase(Ease.Linear)
            .OnUpdate(() => ShowTime(_angle))
            .OnComplete(() =>
            {
                if (IsAlive && game.state == Game.States.Playing) game.state = Game.States.Winining;
            });
    }

    /// <summary>The sun's turn in degrees, from 0 at dawn to <see cref="ROTATION"/> at the end of the day.</summary>
    public float angle => _angle;

    private void SetAngle(float z)
    {
        _angle = z;
        if (iSun != null) iSun.Transform.LocalEulerAngles = new Vector3(0, 0, z);
    }

    private void ShowTime(float z)
    {
        if (tTimer == null) return;
        float left = DAYTIME * (1f - z / ROTATION);
        int s = (int)left;
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        tTimer.Value = left.ToStringTime();
    }
}
