using System.Numerics;
using Quarrox.Engine.Rendering;
using Quarrox.Engine.Scene;

namespace Quarrox.Game;

/// <summary>
/// The lightning effect's motion: the bolt flashes twice and thins out, the glow at the point of impact swells and
/// shrinks. Runs in game time, so it holds still with the game clock; the effect goes <see cref="lifetime"/> seconds
/// after it struck. A bolt handed a pool goes back to it then, to strike again with a fresh zigzag, rather than being
/// rebuilt for every struck column; one without is destroyed.
/// </summary>
public class ThunderBolt : LVBehaviour
{
    public const float FIRST_FLASH = 0.07f;
    public const float DARK_UNTIL = 0.13f;
    public const float FADE_UNTIL = 0.45f;

    // Bolts kept for reuse at most: a wave of lightning needs about as many as strike within one lifetime.
    public const int MAX_POOLED = 128;

    public GameObject bolt = null!;
    public Transform? glow;
    public Transform? impact;
    public float width = 1f;
    public float lifetime = Map.THUNDER_SECONDS;

    /// <summary>The bolt's segments in build order, each core followed by its halo.</summary>
    public Transform[] segments = [];

    public ParticleSystem? sparks;

    private float _age;
    private double _until = double.PositiveInfinity;
    private Stack<ThunderBolt>? _pool;

    /// <summary>The frame of the last strike (where it came, or came again).</summary>
    public long StruckFrame { get; private set; } = -1;

    /// <summary>Moves the point of impact (glow and sparks) to the struck column's top.</summary>
    public void SetImpact(Vector3 top)
    {
        if (impact != null) impact.Position = top;
    }

    /// <summary>Starts the effect's clock: it goes after <see cref="lifetime"/> seconds, back into <paramref name="pool"/> if given.</summary>
    public void Strike(Stack<ThunderBolt>? pool)
    {
        _pool = pool;
        _until = World.Time.TimeAsDouble + lifetime;
        StruckFrame = World.Time.FrameCount;
    }

    /// <summary>
    /// Makes a bolt that went back to its pool strike again at <paramref name="position"/>: a new zigzag from the world's
    /// seeded source (the same draws a new bolt takes), everything else as a new bolt starts.
    /// </summary>
    public void Reuse(Vector3 position, Vector3 top)
    {
        EffectTemplates.PlaceSegments(World, segments);
        _age = 0f;
        bolt.Transform.LocalScale = Vector3.One;
        bolt.SetActive(true);
        if (glow != null) glow.LocalScale = Vector3.Zero;
        sparks?.Clear();
        Transform.Position = position;
        SetImpact(top);
        // Where a new one would be: last under its parent.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.TimeAsDouble >= _until)
        {
            Retire();
            return;
        }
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

    private void Retire()
    {
        _until = double.PositiveInfinity;
        if (_pool == null || _pool.Count >= MAX_POOLED)
        {
            World.Destroy(GameObject);
            return;
        }
        GameObject.SetActive(false);
        _pool.Push(this);
    }
}
