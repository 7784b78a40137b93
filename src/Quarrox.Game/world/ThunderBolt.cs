using System.Numerics;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// The lightning effect's motion: the bolt flashes twice and thins out, the glow at the point of impact swells and
/// shrinks. Runs in game time, so it holds still with the game clock; the map removes the effect after 0.7 s.
/// </summary>
public class ThunderBolt : LVBehaviour
{
    public const float FIRST_FLASH = 0.07f;
    public const float DARK_UNTIL = 0.13f;
    public const float FADE_UNTIL = 0.45f;

    public GameObject bolt = null!;
    public Transform? glow;
    public Transform? impact;
    public float width = 1f;

    private float _age;

    /// <summary>Moves the point of impact (glow and sparks) to the struck column's top.</summary>
    public void SetImpact(Vector3 top)
    {
        if (impact != null) impact.Position = top;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        bool lit = _age < FIRST_FLASH || (_age >= DARK_UNTIL && _age < FADE_UNTIL);
        if (bolt.ActiveSelf != lit) bolt.SetActive(lit);
        if (lit && _age >= DARK_UNTIL)
        {
            float t = (_age - DARK_UNTIL) / (FADE_UNTIL - DARK_UNTIL);
            var s = bolt.Transform.LocalScale;
            bolt.Transform.LocalScale = new Vector3(width * (1f - 0.8f * t), s.Y, width * (1f - 0.8f * t));
        }
        if (glow != null)
        {
            float g = _age < 0.1f ? _age / 0.1f : MathF.Max(0f, 1f - (_age - 0.1f) / 0.5f);
            glow.LocalScale = new Vector3(2.6f * g);
        }
    }
}
