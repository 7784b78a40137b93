using System.Numerics;
using Quarrox.Engine.Rendering;

namespace Quarrox.Game;

/// <summary>
/// The tremor's ring on the ground: a flat disc that spreads out from the column and fades, then hides. Runs in game
/// time; the effect's particles remove the whole effect once they are done.
/// </summary>
public class ShockRing : LVBehaviour
{
    public float duration = 0.7f;
    public float startRadius = 0.4f;
    public float endRadius = 3.2f;
    public MeshRenderer? rend;

    private float _age;
    private float _alpha = -1f;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = MathF.Min(_age / duration, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        float r = startRadius + (endRadius - startRadius) * eased;
        Transform.LocalScale = new Vector3(r * 2f, 0.02f, r * 2f);
        var m = rend?.SharedMaterial;
        if (m != null)
        {
            if (_alpha < 0f) _alpha = m.Color.A;
            m.Color = m.Color.WithAlpha(_alpha * (1f - t));
        }
        if (t >= 1f) GameObject.SetActive(false);
    }
}
