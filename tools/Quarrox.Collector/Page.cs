/*
 * Builds the whole HTML page as one string from an Overview, table by table: sessions, frame
 * rates, levels, ad events and ad revenue. Text cells go through E and play times through Time,
 * while numbers are formatted with the invariant culture so that the server's locale does not
 * change them. It keeps no state and does not touch the store.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quarrox.Collector;

/// <summary>The collector's one page: every value from a record is HTML-encoded, as any client may post one.</summary>
public static class Page
{
    public static string Render(Overview o)
    {
        var sb = new StringBuilder();
        sb.Append("""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Quarrox sessions</title>
            <style>body{font-family:sans-serif;margin:1.5em;color:#222}table{border-collapse:collapse;margin-bottom:1.5em}
            th,td{border:1px solid #ccc;padding:.25em .5em;text-align:left;font-size:.9em}th{background:#eef}
            td.n{text-align:right}h2{margin-top:1.2em}.muted{color:#777}</style></head><body>
            <h1>Quarrox sessions</h1>
            """);
        // The total counts all stored sessions, while the list holds those that were read: with
        // 250 stored and a read limit of 200 it says 250 stored, the latest 200 below.
        sb.Append(CultureInfo.InvariantCulture, $"<p>{o.TotalSessions} session(s) stored; the latest {o.Sessions.Count} below. <a href=\"/api/overview\">Same as JSON</a>.</p>");

        sb.Append("<h2>Sessions</h2><table><tr><th>Received (UTC)</th><th>Key</th><th>Device</th><th>OS</th><th>Memory MB</th><th>Cores</th><th>Version</th><th>A/B</th><th>First</th><th>Started</th><th>Won</th><th>Lost</th><th>Play time</th></tr>");
        // Cells match the headings above by position alone, so a column must be added to both at
        // the same place.
        foreach (var s in o.Sessions)
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(s.ReceivedUtc)}</td><td>{E(s.Key)}</td><td>{E(s.DeviceModel)}</td><td>{E(s.DeviceOs)}</td><td class=n>{s.MemoryMb}</td><td class=n>{s.Cores}</td><td>{E(s.GameVersion)}</td><td>{E(s.AbSample)}</td><td>{(s.IsFirst ? "yes" : "")}</td><td class=n>{s.NbStart}</td><td class=n>{s.NbWin}</td><td class=n>{s.NbLose}</td><td class=n>{Time(s.PlaytimeMs)}</td></tr>");
        sb.Append("</table>");

        // A second pass over the same sessions; the key links a row here to its row in the first
        // table.
        sb.Append("<h2>Frame rates</h2><table><tr><th>Key</th><th>Load (s)</th><th>fps</th><th>fps without ads</th><th>s without ads</th><th>fps with ads</th><th>s with ads</th></tr>");
        foreach (var s in o.Sessions)
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(s.Key)}</td><td class=n>{s.TimeLoad}</td><td class=n>{s.Fps}</td><td class=n>{s.FpsNoAds}</td><td class=n>{s.TimeNoAds}</td><td class=n>{s.FpsAds}</td><td class=n>{s.TimeAds}</td></tr>");
        sb.Append("</table>");

        sb.Append("<h2>Levels</h2><table><tr><th>Session</th><th>#</th><th>Level</th><th>Status</th><th>Play time</th><th>Score</th></tr>");
        // The index is stored from 0 and shown from 1.
        foreach (var l in o.Levels)
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(l.Session)}</td><td class=n>{l.Index + 1}</td><td class=n>{l.Level}</td><td>{E(l.Status)}</td><td class=n>{Time(l.PlaytimeMs)}</td><td class=n>{l.Score:0.##}</td></tr>");
        sb.Append("</table>");

        sb.Append("<h2>Ad events</h2><table><tr><th>Event</th><th>Count</th><th>Sessions</th></tr>");
        foreach (var e in o.Events)
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(e.Name)}</td><td class=n>{e.Count}</td><td class=n>{e.Sessions}</td></tr>");
        if (o.Events.Count == 0) sb.Append("<tr><td colspan=3 class=muted>none yet</td></tr>");
        sb.Append("</table>");

        sb.Append("<h2>Ad revenue</h2><table><tr><th>Format</th><th>Ads</th><th>Revenue (USD)</th></tr>");
        // Shows up to six decimals and drops trailing zeros, so small revenues stay visible:
        // 0.00125 is shown in full, 1.50 as 1.5.
        foreach (var a in o.Ads)
            sb.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(a.Format)}</td><td class=n>{a.Count}</td><td class=n>{a.Revenue:0.######}</td></tr>");
        if (o.Ads.Count == 0) sb.Append("<tr><td colspan=3 class=muted>none yet</td></tr>");
        sb.Append("</table></body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// A null text becomes an empty cell.
    /// </summary>
    private static string E(string? s) => WebUtility.HtmlEncode(s ?? "");

    private static string Time(long ms)
    {
        // Whole seconds, with the rest cut off: 125,900 ms gives 125 s and "2:05". Minutes do not
        // roll over into hours, so 3,725,000 ms gives "62:05".
        long s = ms / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
