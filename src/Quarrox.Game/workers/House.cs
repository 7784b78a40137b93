using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.Tweens;

namespace Quarrox.Game;

/// <summary>
/// The workers' home in the free centre: workers spawn in front of it, every coin earned on the field is banked
/// through it, and a pile of blocks beside it grows with the cleared share of the field.
/// </summary>
public class House : Movable
{
    public const float SPAWN_OFFSET = 2.5f;

    public Template? fxCoin;
    public GameObject? model;
    public GameObject[] cubes = Array.Empty<GameObject>();

    private bool _canFx;
    private GameObject[] _cubes = Array.Empty<GameObject>();
    private int _indexCubes;

    public ulong coins { get; private set; }
    public GameObject? cubesCurrent { get; private set; }

    /// <summary>Pile pieces brought in so far, and the pieces of this level's pile.</summary>
    public int PiecesShown => _indexCubes;
    public int PieceCount => _cubes.Length;

    protected override void Awake()
    {
        base.Awake();
        player?.Reset();
        foreach (var c in cubes) c.SetActive(false);
        model?.SetActive(false);
        if (cubes.Length == 0) return;
        int level = dataManager.GetLevel();
        int index = (int)(((long)level - 1) % cubes.Length);
        if (index < 0) index += cubes.Length;
        cubesCurrent = cubes[index];
        cubesCurrent.SetActive(true);
        var t = cubesCurrent.Transform;
        var pieces = new List<(GameObject go, int index)>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            go.SetActive(false);
            pieces.Add((go, i));
        }
        // By height in hundredths, lowest first; ties keep child order.
        pieces.Sort((a, b) =>
        {
            int c = (int)((a.go.Transform.Position.Y - b.go.Transform.Position.Y) * 100);
            return c != 0 ? c : a.index.CompareTo(b.index);
        });
        _cubes = pieces.ConvertAll(p => p.go).ToArray();
    }

    protected override void Update() => _canFx = true;

    public void AddCharacter(Prefab<Character> template)
    {
        game.map?.AddCharacter(template, Transform.Position - new Vector3(0, 0, SPAWN_OFFSET));
        HeavyImpact();
    }

    /// <summary>Banks coins mined at <paramref name="pos"/>: the coin boost doubles them; the pile catches up.</summary>
    public void AddCoins(ulong amount, Vector3 pos)
    {
        if (game.menuGame.bonusCoins.IsActive()) amount = amount > ulong.MaxValue >> 1 ? ulong.MaxValue : amount << 1;
        coins = DataManager.SaturatingAdd(coins, amount);
        dataManager.AddCoins(amount);
        FloatingCoins.Of(World)?.Add(amount, pos);
        var map = game.map;
        if (map == null) return;
        int target = (int)(map.GetPercentage() * _cubes.Length);
        while (_indexCubes < target && _indexCubes < _cubes.Length)
        {
            BringIn(_cubes[_indexCubes], pos);
            _indexCubes++;
        }
    }

    /// <summary>
    /// The coins banked on a field restored from an earlier session, and the pile as far as that field was cleared,
    /// (<paramref name="cleared"/>, a share) standing at rest. Nothing is credited again: the balance already holds them.
    /// </summary>
    internal void RestoreBank(ulong banked, float cleared)
    {
        coins = banked;
        int target = (int)(cleared * _cubes.Length);
        while (_indexCubes < target && _indexCubes < _cubes.Length) _cubes[_indexCubes++].SetActive(true);
    }

    private void BringIn(GameObject piece, Vector3 from)
    {
        var t = piece.Transform;
        var rest = t.Position;
        t.Position = from;
        piece.SetActive(true);
        var spin = MathUtil.ToEuler(Transform.LocalRotation) + new Vector3(360, 0, 0);
        t.TweenLocalRotate(spin, 1f, RotateMode.FastBeyond360);
        t.TweenJump(rest, 5f, 1, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            AddFxCoins(rest);
            t.TweenJump(rest, 0.5f, 1, 0.3f);
        });
    }

    /// <summary>At most one coin burst per frame.</summary>
    public void AddFxCoins(Vector3 pos)
    {
        if (!_canFx || fxCoin == null) return;
        _canFx = false;
        var fx = World.Instantiate(fxCoin, Transform);
        fx.Transform.LocalScale *= 0.5f;
        fx.Transform.Position = pos;
    }

    public float GetRadius() => 5f;
}
