using System.Numerics;
using Quarrox.Engine;
using Quarrox.Engine.Scene;
using Quarrox.Engine.UI;

namespace Quarrox.Game;

/// <summary>
/// A small "✓ Saved" by the coin counter each time the store has put the progress on disk: it pops in, holds and
/// fades. Only a write that reached the disk shows it: a refused write does not, and one that goes wrong while the
/// mark is up takes it away (the storage notice says what is wrong). A store that keeps everything in memory never
/// writes, so it never shows there.
/// </summary>
public sealed class SavedMark : Component
{
    /// <summary>Seconds of real time the mark stays after a write; it fades over the last <see cref="FADE_SECONDS"/>.</summary>
    public const float SHOW_SECONDS = 1.6f;

    public const float FADE_SECONDS = 0.6f;

    public GameObject mark = null!;
    public Graphic[] graphics = Array.Empty<Graphic>();

    private Color[] _colors = Array.Empty<Color>();
    private long _seenWrites = -1;
    private float _left;
    private string? _statusAtWrite;

    private const float POP_SECONDS = 0.15f;

    /// <summary>Writes the mark has shown so far.</summary>
    public long Shown { get; private set; }

    /// <summary>Whether the mark is on screen now.</summary>
    public bool IsShowing => mark.ActiveSelf;

    protected override void Start()
    {
        _colors = new Color[graphics.Length];
        for (int i = 0; i < graphics.Length; i++) _colors[i] = graphics[i].Color;
        // Writes made before the HUD came up (the start's own) are not news.
        _seenWrites = World.Services.Preferences.WriteCount;
        mark.SetActive(false);
    }

    protected override void Update()
    {
        var store = World.Services.Preferences;
        long writes = store.WriteCount;
        if (writes != _seenWrites)
        {
            // A write that reached the disk is news whatever was said at the start (a save set aside, say).
            _seenWrites = writes;
            _statusAtWrite = store.StatusMessage;
            Shown++;
            _left = SHOW_SECONDS;
            mark.SetActive(true);
        }
        if (!mark.ActiveSelf) return;
        // Something new went wrong since (the disk refused the next write): the notice speaks, the mark goes.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f || !string.Equals(store.StatusMessage, _statusAtWrite, StringComparison.Ordinal))
        {
            _left = 0f;
            mark.SetActive(false);
            return;
        }
        float shown = SHOW_SECONDS - _left;
        float pop = shown < POP_SECONDS ? 1.15f - 0.15f * (shown / POP_SECONDS) : 1f;
        mark.Transform.LocalScale = new Vector3(pop, pop, 1f);
        float alpha = MathF.Min(1f, _left / FADE_SECONDS);
        for (int i = 0; i < graphics.Length; i++) graphics[i].Color = _colors[i].WithAlpha(_colors[i].A * alpha);
    }
}
