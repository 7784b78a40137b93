using Quarrox.Engine.Scene;
using Quarrox.Engine.Storage;

namespace Quarrox.Game;

/// <summary>
/// The notation the player picked for amounts, one per world, kept in the store with the other settings. Texts
/// that show amounts remember the <see cref="Version"/> they were written with and write themselves again when it
/// moves, so switching redraws every amount on the screen. The stored value is read again only after its key
/// changed (an imported save may bring another choice).
/// </summary>
public sealed class NumberForms
{
    /// <summary>The setting's logical key; stored as the services' settings are, with the version 1 appended.</summary>
    public const string KEY = "NUMBER_NOTATION";
    public const string STORED_KEY = KEY + "1";

    private IPreferenceStore? _store;
    private PreferenceWatch? _watch;
    private long _seen = -1;
    private NumberNotation _notation = NumberNotation.Short;
    private int _version;

    /// <summary>The world's notation, bound to the world's store.</summary>
    public static NumberForms Of(World world)
    {
        NumberForms? kept = null;
        return Of(world, ref kept);
    }

    /// <summary>
    /// As <see cref="Of(World)"/> for a reader that keeps the answer in <paramref name="kept"/> (a world keeps the
    /// same one for its whole life): the world's table is looked up once, the store is still checked every call.
    /// </summary>
    public static NumberForms Of(World world, ref NumberForms? kept)
    {
        var forms = kept ??= world.Local<NumberForms>();
        var store = world.Services.Preferences;
        if (!ReferenceEquals(forms._store, store))
        {
            forms._store = store;
            forms._watch = store.Watch(STORED_KEY);
            forms._seen = -1;
        }
        return forms;
    }

    public NumberNotation Notation
    {
        get
        {
            Refresh();
            return _notation;
        }
    }

    /// <summary>Grows by one whenever the notation changes.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    /// <summary>Keeps <paramref name="notation"/> in the store and uses it from now on.</summary>
    public void Set(NumberNotation notation)
    {
        _store?.SetInt(STORED_KEY, (int)notation);
        Refresh();
        // Without a store (a bare world) the choice still holds for this run.
        if (_store == null && notation != _notation)
        {
            _notation = notation;
            _version++;
        }
    }

    /// <summary>The next notation in the settings' order: short, scientific, engineering, short again.</summary>
    public static NumberNotation Next(NumberNotation n) => n switch
    {
        NumberNotation.Short => NumberNotation.Scientific,
        NumberNotation.Scientific => NumberNotation.Engineering,
        _ => NumberNotation.Short,
    };

    /// <summary>The short form (prices, rewards, values, floating amounts) in the current notation.</summary>
    public string Short(ulong amount) => amount.ToShort(Notation);

    public string Short(double amount, string letter = "N") => amount.ToShort(Notation, letter);

    /// <summary>The full form (the coin counters, the win menu) in the current notation.</summary>
    public string Full(ulong amount) => amount.ToDisplay(Notation);

    private void Refresh()
    {
        var store = _store;
        if (store == null || _watch == null) return;
        // Only this key's own writes count: the balance changes many times a second.
        long changes = _watch.Changes;
        if (changes == _seen) return;
        _seen = changes;
        int stored = store.GetInt(STORED_KEY, (int)NumberNotation.Short);
        // A value this version does not know (a hand-edited or newer save) plays in the game's own form.
        var n = stored is >= (int)NumberNotation.Short and <= (int)NumberNotation.Engineering ? (NumberNotation)stored : NumberNotation.Short;
        if (n == _notation) return;
        _notation = n;
        _version++;
    }
}
