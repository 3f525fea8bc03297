/*
 * Builds the dashboard as one HTML string, together with the policy header value that lets its
 * inline style and script run. Render and ContentSecurityPolicy must be given the same nonce for
 * one response, or the browser blocks what the page contains. In the browser the script draws the
 * legend once, then refresh fetches the summary and hands the JSON to render, which refills the
 * tiles, the funnel chart and the tables. A failed fetch changes just the status text, so the last
 * figures stay on screen. The server side keeps no state between calls.
 */
namespace Dodgeball.Collector;

/// <summary>
/// The live dashboard: sessions, events per type and the level funnel, redrawn from <c>/api/summary</c> every
/// two seconds. Everything is inline (no outside scripts); received texts are only ever set as text content.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// Stands in the template twice, in the opening style tag and in the opening script tag, and
    /// has to match that text exactly. If the two drifted apart, Replace would find nothing and
    /// raise no error, and the tags would carry the literal braces as their nonce, which the policy
    /// does not allow. The braces survive in Template because it is a raw string without a dollar
    /// sign, so nothing in it is interpolated.
    /// </summary>
    private const string NoncePlaceholder = "{{NONCE}}";

    /// <summary>
    /// Replaces both placeholders and returns a new string; Template itself stays unchanged, so
    /// concurrent requests can share it. For the nonce abc the tags become nonce="abc", while
    /// ContentSecurityPolicy("abc") allows 'nonce-abc'. With two different values the browser would
    /// refuse both style and script, leaving bare markup with dashes in the tiles and "loading…" as
    /// the status. The value goes in as it stands, without HTML encoding, so it must hold
    /// characters that fit both an attribute and the header, as base64 does.
    /// </summary>
    public static string Render(string nonce) => Template.Replace(NoncePlaceholder, nonce, StringComparison.Ordinal);

    /// <summary>
    /// Starts from default-src 'none', which shuts off loading, and reopens what the page needs:
    /// style and script elements carrying the nonce, and same-origin requests, without which the
    /// fetch of /api/summary would fail. base-uri, form-action and frame-ancestors do not fall back
    /// to default-src, so they have to be closed by name. A nonce covers elements, not style
    /// attributes: one written into the markup would be blocked, whereas widths and colours set by
    /// the script through element.style pass. New outside resources or inline handlers need a
    /// change here too.
    /// </summary>
    public static string ContentSecurityPolicy(string nonce) =>
        $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'nonce-{nonce}'; connect-src 'self'; " +
        "img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// The property names read in render must match the JSON of /api/summary. The chart's axis has
    /// four equal whole steps: a highest count of 10 gives step 3 and top 12, so a count of 6 is
    /// drawn 104 of the 208 plot pixels high. Bars take a quarter of a level's width, held between
    /// 2 and 28 pixels. Win rate divides by finished games, not starts: 3 wins and 1 loss give 75
    /// %, and none finished gives a dash instead of a division by zero. Durations round first, so
    /// 59.6 seconds shows as 1 min 0 s.
    /// </summary>
    private const string Template = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Dodgeball collector</title>
        <style nonce="{{NONCE}}">
          body { font: 14px/1.4 system-ui, sans-serif; margin: 0; background: #f4f6fb; color: #1d2433; }
          header { background: #2b59c3; color: #fff; padding: 12px 20px; display: flex; align-items: baseline; gap: 16px; }
          header h1 { font-size: 18px; margin: 0; }
          #status { font-size: 12px; opacity: .85; }
          main { display: grid; grid-template-columns: repeat(auto-fit, minmax(440px, 1fr)); gap: 16px; padding: 16px; }
          section { background: #fff; border-radius: 8px; padding: 12px 16px; box-shadow: 0 1px 3px rgba(0,0,0,.08); overflow-x: auto; }
          section.wide { grid-column: 1 / -1; }
          h2 { font-size: 15px; margin: 0 0 8px; }
          .tiles { display: flex; gap: 12px; flex-wrap: wrap; }
          .tile { background: #eef2fb; border-radius: 6px; padding: 8px 12px; min-width: 90px; }
          .tile b { display: block; font-size: 22px; }
          table { border-collapse: collapse; width: 100%; }
          th, td { text-align: left; padding: 3px 6px; border-bottom: 1px solid #e5e8f0; font-variant-numeric: tabular-nums; white-space: nowrap; }
          th { font-weight: 600; color: #56607a; }
          td.num, th.num { text-align: right; }
          .bar { height: 10px; background: #5b8def; border-radius: 3px; }
          .on { color: #1a9e55; font-weight: 600; }
          .legend span { display: inline-block; margin-right: 14px; }
          .swatch { display: inline-block; width: 10px; height: 10px; border-radius: 2px; margin-right: 4px; }
          .empty { color: #8a93a8; }
          svg text { font: 11px system-ui, sans-serif; fill: #56607a; }
        </style>
        </head>
        <body>
        <header><h1>Dodgeball collector</h1><span id="status">loading…</span></header>
        <main>
          <section class="wide">
            <div class="tiles">
              <div class="tile">requests<b id="requests">–</b></div>
              <div class="tile">events<b id="events">–</b></div>
              <div class="tile">pings<b id="pings">–</b></div>
              <div class="tile">sessions<b id="sessions">–</b></div>
              <div class="tile">running now<b id="active">–</b></div>
            </div>
          </section>
          <section class="wide">
            <h2>Level funnel</h2>
            <div class="legend" id="legend"></div>
            <svg id="funnel" width="100%" height="240" role="img" aria-label="starts, wins and losses per level"></svg>
            <table id="funnel-table"><thead><tr><th>level</th><th class="num">starts</th><th class="num">wins</th><th class="num">losses</th><th class="num">win rate</th></tr></thead><tbody></tbody></table>
          </section>
          <section>
            <h2>Events per type</h2>
            <table id="types"><thead><tr><th>type</th><th class="num">count</th><th></th></tr></thead><tbody></tbody></table>
          </section>
          <section>
            <h2>Sessions (latest first)</h2>
            <table id="session-table"><thead><tr><th>installation</th><th>device</th><th>version</th><th>started</th><th class="num">length</th><th class="num">pings</th></tr></thead><tbody></tbody></table>
          </section>
        </main>
        <script nonce="{{NONCE}}">
        "use strict";
        const SERIES = [["starts", "#5b8def"], ["wins", "#2fbf71"], ["losses", "#e5534b"]];
        const SVG = "http://www.w3.org/2000/svg";

        function cell(row, text, cls) {
          const td = document.createElement("td");
          td.textContent = text;
          if (cls) td.className = cls;
          row.appendChild(td);
          return td;
        }

        function fill(tableId, items, makeRow, emptyText, columns) {
          const body = document.querySelector("#" + tableId + " tbody");
          body.replaceChildren();
          if (items.length === 0) {
            const row = body.insertRow();
            const td = cell(row, emptyText, "empty");
            td.colSpan = columns;
            return;
          }
          for (const item of items) makeRow(body.insertRow(), item);
        }

        function duration(seconds) {
          const s = Math.round(seconds);
          return s < 60 ? s + " s" : Math.floor(s / 60) + " min " + (s % 60) + " s";
        }

        function svgEl(name, attrs, text) {
          const el = document.createElementNS(SVG, name);
          for (const [k, v] of Object.entries(attrs)) el.setAttribute(k, String(v));
          if (text !== undefined) el.textContent = text;
          return el;
        }

        function drawFunnel(rows) {
          const svg = document.getElementById("funnel");
          svg.replaceChildren();
          const width = svg.clientWidth || 600, height = 240, left = 36, bottom = 22, top = 10;
          const step = Math.max(1, Math.ceil(Math.max(0, ...rows.flatMap(r => [r.starts, r.wins, r.losses])) / 4));
          const max = step * 4, plotH = height - bottom - top;
          for (let i = 0; i <= 4; i++) {
            const v = step * i, y = top + plotH - plotH * v / max;
            svg.appendChild(svgEl("line", { x1: left, x2: width, y1: y, y2: y, stroke: "#e5e8f0" }));
            svg.appendChild(svgEl("text", { x: left - 4, y: y + 4, "text-anchor": "end" }, v));
          }
          if (rows.length === 0) {
            svg.appendChild(svgEl("text", { x: width / 2, y: height / 2, "text-anchor": "middle" }, "no level events yet"));
            return;
          }
          const group = (width - left) / rows.length, bar = Math.max(2, Math.min(28, group / 4));
          rows.forEach((r, i) => {
            const x0 = left + i * group + (group - bar * 3) / 2;
            SERIES.forEach(([key, colour], j) => {
              const h = plotH * r[key] / max;
              const rect = svgEl("rect", { x: x0 + j * bar, y: top + plotH - h, width: bar - 1, height: h, fill: colour });
              rect.appendChild(svgEl("title", {}, "level " + r.level + ": " + r[key] + " " + key));
              svg.appendChild(rect);
            });
            svg.appendChild(svgEl("text", { x: left + i * group + group / 2, y: height - 6, "text-anchor": "middle" }, r.level));
          });
        }

        function render(s) {
          for (const id of ["requests", "events", "pings"]) document.getElementById(id).textContent = s[id];
          document.getElementById("sessions").textContent = s.sessionCount;
          document.getElementById("active").textContent = s.activeSessions;
          drawFunnel(s.funnel);
          fill("funnel-table", s.funnel, (row, r) => {
            cell(row, r.level);
            cell(row, r.starts, "num"); cell(row, r.wins, "num"); cell(row, r.losses, "num");
            const ended = r.wins + r.losses;
            cell(row, ended ? Math.round(100 * r.wins / ended) + " %" : "–", "num");
          }, "no level events yet", 5);
          const most = Math.max(1, ...s.eventsByType.map(t => t.count));
          fill("types", s.eventsByType, (row, t) => {
            cell(row, t.type);
            cell(row, t.count, "num");
            const bar = document.createElement("div");
            bar.className = "bar";
            bar.style.width = Math.max(2, 120 * t.count / most) + "px";
            row.insertCell().appendChild(bar);
          }, "no events yet", 3);
          fill("session-table", s.sessions, (row, x) => {
            const id = cell(row, x.installationId.slice(0, 8) + "…");
            id.title = x.installationId;
            if (x.active) id.className = "on";
            cell(row, x.deviceType ?? "");
            cell(row, x.appVersion ?? "");
            cell(row, new Date(x.start).toLocaleTimeString([], { hour: "2-digit", minute: "2-digit", second: "2-digit", hour12: false }));
            cell(row, duration(x.durationSeconds), "num");
            cell(row, x.pings, "num");
          }, "no pings yet", 6);
          document.getElementById("status").textContent = "updated " + new Date(s.generatedAt).toLocaleTimeString();
        }

        async function refresh() {
          try {
            const response = await fetch("/api/summary", { cache: "no-store" });
            if (!response.ok) throw new Error(response.status);
            render(await response.json());
          } catch (e) {
            document.getElementById("status").textContent = "collector not reachable (" + e.message + ")";
          }
        }

        const legend = document.getElementById("legend");
        for (const [key, colour] of SERIES) {
          const item = document.createElement("span");
          const swatch = document.createElement("span");
          swatch.className = "swatch";
          swatch.style.background = colour;
          item.append(swatch, key);
          legend.appendChild(item);
        }
        refresh();
        setInterval(refresh, 2000);
        </script>
        </body>
        </html>
        """;
}
