/*
 * Decides whether a parsed JSON document has the shape that SessionStore.Add reads without checks
 * of its own. Problem walks from the record into its session, attribution, events, games and ad
 * lists. Members compares one object with a table of names and kinds, TypeProblem judges a single
 * value, and List applies Members to each entry of an array. Each of them returns null when all is
 * well, or the first problem as text for the client. The order matters: a member is opened after
 * Members has shown that it exists and has the right kind.
 */
using System.Text.Json;

namespace Quarrox.Collector;

/// <summary>
/// The shape a session record must have: every member of the game's record, each of its JSON type, nothing else,
/// and sizes a real session stays far below. A record that breaks any rule is refused whole, never half stored.
/// </summary>
public static class SessionShape
{
    // As large as the game's HTTP client sends: an idle game left open for hours shows thousands of ads in one
    // session, and each is an entry of the record.
    public const int MaxBodyBytes = 1 << 20;

    // No single ad pays this much; the bound keeps the overview's sums of revenue finite.
    public const double MaxRevenue = 1e6;
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does, not in bytes.
    /// </summary>
    public const int MaxText = 1024;
    /// <summary>
    /// Applies to each list and to the events separately, not to their sum.
    /// </summary>
    public const int MaxEntries = 5000;

    /// <summary>
    /// Text also admits null, Integer must fit in 64 bits, and Revenue is a Number held between 0
    /// and MaxRevenue.
    /// </summary>
    private enum Kind { Text, Integer, Number, Revenue, Bool, Object, Array }

    /// <summary>
    /// In these tables each name is required and matched by exact case, so adding one here makes
    /// records without it be refused. SessionStore.Add reads many of the members by the same names.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] App =
    [
        ("device_key", Kind.Text), ("device_platform", Kind.Integer), ("device_advertising_id", Kind.Text),
        ("device_model", Kind.Text), ("device_os_version", Kind.Text), ("device_memory_size", Kind.Integer),
        ("device_processor_count", Kind.Integer), ("device_processor_frequency", Kind.Integer),
        ("device_processor_type", Kind.Text), ("game_key", Kind.Text), ("game_version", Kind.Text),
        ("game_ab_testing", Kind.Text), ("sdk_version", Kind.Text), ("session", Kind.Object),
    ];

    /// <summary>
    /// Object and Array entries get a check of their kind alone from this table; Problem looks
    /// inside them afterwards.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] Session =
    [
        ("key", Kind.Text), ("is_first", Kind.Bool), ("nb_start", Kind.Integer), ("nb_win", Kind.Integer),
        ("nb_lose", Kind.Integer), ("playtime", Kind.Integer), ("time_load", Kind.Integer), ("time_no_ads", Kind.Integer),
        ("time_ads", Kind.Integer), ("fps", Kind.Integer), ("fps_no_ads", Kind.Integer), ("fps_ads", Kind.Integer),
        ("app_tracking_status", Kind.Text), ("push_notif_status", Kind.Text), ("tenjin", Kind.Object),
        ("bundleID", Kind.Text), ("mmp", Kind.Text), ("mediation", Kind.Text), ("installerName", Kind.Text),
        ("events", Kind.Object), ("games", Kind.Array), ("ads_interstitial", Kind.Array), ("ads_rewarded", Kind.Array),
        ("ads_banner", Kind.Array),
    ];

    private static readonly (string Name, Kind Kind)[] Game =
        [("level", Kind.Integer), ("score", Kind.Number), ("status", Kind.Text), ("playtime", Kind.Integer)];

    /// <summary>
    /// Shared by the interstitial, rewarded and banner lists.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] Ad =
    [
        ("revenue", Kind.Revenue), ("country_code", Kind.Text), ("network_name", Kind.Text), ("ad_unit_id", Kind.Text),
        ("network_placement", Kind.Text), ("placement", Kind.Text), ("creative_id", Kind.Text),
    ];

    /// <summary>
    /// The members of session.tenjin. The store has no columns for them, so they are kept just in
    /// the stored body.
    /// </summary>
    private static readonly (string Name, Kind Kind)[] Attribution =
    [
        ("is_init", Kind.Bool), ("advertising_id", Kind.Text), ("ad_network", Kind.Text), ("campaign_id", Kind.Text),
        ("campaign_name", Kind.Text), ("site_id", Kind.Text), ("referrer", Kind.Text),
        ("deferred_deeplink_url", Kind.Text), ("clicked_tenjin_link", Kind.Bool), ("is_first_session", Kind.Bool),
    ];

    /// <summary>
    /// Compared by exact case. A null status passes as Text but is refused against this list.
    /// </summary>
    public static readonly string[] Statuses = ["START", "WIN", "LOSE"];

    /// <summary>Why <paramref name="root"/> is not a session record, or null when it is one.</summary>
    public static string? Problem(JsonElement root)
    {
        if (Members(root, App, "the record") is { } p) return p;
        var s = root.GetProperty("session");
        if (Members(s, Session, "session") is { } q) return q;
        var key = s.GetProperty("key");
        // Text lets null through, so the kind is tested again before parsing. Format "D" is 32 hex
        // digits in five groups joined by hyphens, without braces.
        if (key.ValueKind != JsonValueKind.String || !Guid.TryParseExact(key.GetString(), "D", out _))
            return "session.key must be a UUID";
        if (Members(s.GetProperty("tenjin"), Attribution, "session.tenjin") is { } t) return t;

        var events = s.GetProperty("events");
        int n = 0;
        foreach (var e in events.EnumerateObject())
        {
            // Counts before comparing, so 5000 events pass and the 5001st is refused.
            if (++n > MaxEntries) return $"session.events holds more than {MaxEntries} events";
            if (e.Name.Length == 0 || e.Name.Length > 200) return "an event name must be 1 to 200 characters";
            // Narrower than the 64-bit Integer kind, because Add reads event counts with GetInt32.
            if (e.Value.ValueKind != JsonValueKind.Number || !e.Value.TryGetInt32(out _))
                return $"session.events.{e.Name} must be an integer";
        }
        if (List(s.GetProperty("games"), Game, "session.games") is { } g) return g;
        // Runs after List, which has shown that each game is an object with a status that is a
        // string or null.
        foreach (var game in s.GetProperty("games").EnumerateArray())
            if (!Statuses.Contains(game.GetProperty("status").GetString()))
                return "session.games[].status must be START, WIN or LOSE";
        foreach (var list in new[] { "ads_interstitial", "ads_rewarded", "ads_banner" })
            if (List(s.GetProperty(list), Ad, "session." + list) is { } a) return a;
        return null;
    }

    private static string? List(JsonElement array, (string Name, Kind Kind)[] members, string where)
    {
        // The length is tested before any entry is visited. The index then goes into the message,
        // as in "session.games[3].level must be an integer".
        if (array.GetArrayLength() > MaxEntries) return $"{where} holds more than {MaxEntries} entries";
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (Members(item, members, $"{where}[{i}]") is { } p) return p;
            i++;
        }
        return null;
    }

    /// <summary>
    /// The first pass proves that each name present is known, the second that each known name is
    /// present with the right type. After both, the counts can differ just through repetition: a
    /// game entry that names "level" twice has 5 members against a table of 4.
    /// </summary>
    private static string? Members(JsonElement obj, (string Name, Kind Kind)[] members, string where)
    {
        if (obj.ValueKind != JsonValueKind.Object) return $"{where} must be an object";
        int count = 0;
        foreach (var p in obj.EnumerateObject())
        {
            count++;
            if (Array.FindIndex(members, m => m.Name == p.Name) < 0) return $"{where} has an unknown member '{Short(p.Name)}'";
        }
        foreach (var (name, kind) in members)
        {
            if (!obj.TryGetProperty(name, out var v)) return $"{where} lacks '{name}'";
            if (TypeProblem(v, kind) is { } why) return $"{where}.{name} {why}";
        }
        // A member named twice would be read one way here and another way elsewhere.
        return count != members.Length ? $"{where} names a member twice" : null;
    }

    /// <summary>
    /// Arms are tried from the top, and a value that no arm catches is accepted. The order of the
    /// Text arms matters: null is accepted first and other non-strings are refused next, so
    /// GetString has a string to measure. The finite test refuses numbers too large for a double,
    /// and the revenue range does so too.
    /// </summary>
    private static string? TypeProblem(JsonElement v, Kind kind) => kind switch
    {
        Kind.Text when v.ValueKind == JsonValueKind.Null => null,
        Kind.Text when v.ValueKind != JsonValueKind.String => "must be a string or null",
        Kind.Text when v.GetString()!.Length > MaxText => $"must be at most {MaxText} characters",
        Kind.Integer when v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out _) => "must be an integer",
        Kind.Number when v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()) => "must be a number",
        Kind.Revenue when v.ValueKind != JsonValueKind.Number || !(v.GetDouble() is >= 0 and <= MaxRevenue) => $"must be a number from 0 to {MaxRevenue:0}",
        Kind.Bool when v.ValueKind is not (JsonValueKind.True or JsonValueKind.False) => "must be true or false",
        Kind.Object when v.ValueKind != JsonValueKind.Object => "must be an object",
        Kind.Array when v.ValueKind != JsonValueKind.Array => "must be an array",
        _ => null,
    };

    /// <summary>
    /// Keeps the reply short when a client sends a very long name: at most 40 characters of it,
    /// plus the dots.
    /// </summary>
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
