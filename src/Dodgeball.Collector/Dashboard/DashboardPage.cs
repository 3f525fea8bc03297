/*
 * Supplies a complete web page, its icon and the Content-Security-Policy that lets the page run.
 * The same nonce has to go to Render and ContentSecurityPolicy for one response, or the browser
 * drops the page's styles and script. In the browser, refresh sends the filter fields to the
 * summary endpoint, render redraws the page from the answer, and explore then loads raw events
 * from /api/events. That order matters, because render fills the type picker that explore reads.
 * The script keeps its state in the form controls, the "older" button and the explorerPaged flag.
 */
namespace Dodgeball.Collector.Dashboard;

/// <summary>
/// The live dashboard, redrawn from <c>/api/summary</c> every two seconds. Everything is inline and the charts
/// are drawn as SVG by the page itself (no outside scripts, nothing fetched from the internet); received texts
/// are only ever set as text content.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// Has to match the marker in Template character for character. Template is a plain raw string,
    /// not an interpolated one, so the single braces of its CSS and JavaScript need no escaping,
    /// and this marker is filled in by a text replacement instead.
    /// </summary>
    private const string NoncePlaceholder = "{{NONCE}}";

    /// <summary>
    /// A complete SVG document, meant for the /favicon.svg address that Template links to. It needs
    /// to come from the page's own origin, since the policy's img-src admits only 'self'; a data:
    /// address in the link would not match it. Later shapes are painted over earlier ones, so the
    /// path has to follow the circle to stay visible.
    /// </summary>
    public const string Favicon = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 32 32"><circle cx="16" cy="16" r="14" fill="#e5534b"/><path d="M4 13c8 3 16 3 24 0M4 19c8-3 16-3 24 0" stroke="#fff" stroke-width="2.5" fill="none"/></svg>
        """;

    /// <summary>
    /// Fills in both places that carry the marker, the style tag and the script tag; missing either
    /// would leave that block without a valid nonce. The nonce is inserted as it stands, without
    /// HTML escaping, so it must consist of characters that fit an attribute and a policy header,
    /// such as those of Base64. Template is a constant and stays unchanged, so each call starts
    /// again from the marker.
    /// </summary>
    public static string Render(string nonce) => Template.Replace(NoncePlaceholder, nonce, StringComparison.Ordinal);

    /// <summary>
    /// Starts from 'none' and opens only what the page uses: connect-src for its two fetches,
    /// img-src for the icon, and the nonce for its one style block and one script block. This
    /// limits later changes to the page. Handlers written as attributes, such as onclick, and style
    /// attributes in the markup would be blocked, which is why listeners are attached with
    /// addEventListener and bar widths are set through the element's style object. A script or
    /// stylesheet from another host would need both a nonce and a reason to be here.
    /// </summary>
    public static string ContentSecurityPolicy(string nonce) =>
        $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'nonce-{nonce}'; connect-src 'self'; " +
        "img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// The script reads the summary by camel-case names such as sessionCount, so renaming a field
    /// or an element id breaks it without a compile error. In the filters "*" means all, because an
    /// empty device or version is a real choice. Option lists are rebuilt only when their values
    /// change, so the two-second refresh leaves a selection alone. After "older" is pressed,
    /// explorerPaged stops the refresh from resetting the list until another type is chosen. Chart
    /// axes have four steps: a highest value of 37 gives 9.25, which niceStep raises to 10, so the
    /// axis ends at 40.
    /// </summary>
    private const string Template = """
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Dodgeball collector</title>
        <link rel="icon" href="/favicon.svg" type="image/svg+xml">
        <style nonce="{{NONCE}}">
          * { box-sizing: border-box; }
          body { font: 14px/1.4 system-ui, sans-serif; margin: 0; background: #f4f6fb; color: #1d2433; }
          header { background: #2b59c3; color: #fff; padding: 10px 16px; display: flex; flex-wrap: wrap; align-items: center; gap: 8px 16px; }
          header h1 { font-size: 18px; margin: 0; }
          #status { font-size: 12px; opacity: .85; }
          #filters { display: flex; flex-wrap: wrap; gap: 6px 10px; font-size: 12px; margin-left: auto; }
          #filters label { display: flex; align-items: center; gap: 4px; }
          #filters input, #filters select { font: inherit; max-width: 140px; }
          main { display: grid; grid-template-columns: repeat(auto-fit, minmax(min(100%, 420px), 1fr)); gap: 12px; padding: 12px; }
          section { background: #fff; border-radius: 8px; padding: 10px 14px; box-shadow: 0 1px 3px rgba(0,0,0,.08); min-width: 0; }
          section.wide { grid-column: 1 / -1; }
          h2 { font-size: 15px; margin: 0 0 8px; }
          .tiles { display: flex; gap: 10px; flex-wrap: wrap; }
          .tile { background: #eef2fb; border-radius: 6px; padding: 6px 10px; min-width: 88px; font-size: 12px; }
          .tile b { display: block; font-size: 20px; }
          .scroll { overflow: auto; max-height: 360px; }
          table { border-collapse: collapse; width: 100%; }
          th, td { text-align: left; padding: 3px 6px; border-bottom: 1px solid #e5e8f0; font-variant-numeric: tabular-nums; white-space: nowrap; }
          th { font-weight: 600; color: #56607a; position: sticky; top: 0; background: #fff; }
          td.num, th.num { text-align: right; }
          td.name { max-width: 180px; overflow: hidden; text-overflow: ellipsis; }
          .bar { height: 10px; background: #5b8def; border-radius: 3px; }
          .on { color: #1a9e55; font-weight: 600; }
          .empty { color: #8a93a8; }
          .note { color: #56607a; font-size: 12px; margin: 6px 0 0; }
          svg { display: block; width: 100%; }
          svg text { font: 11px system-ui, sans-serif; fill: #56607a; }
          pre { white-space: pre-wrap; word-break: break-all; margin: 0; font-size: 12px; background: #f6f8fc; padding: 4px 6px; border-radius: 4px; }
          #explorer-list > div { border-bottom: 1px solid #e5e8f0; padding: 4px 0; }
          #explorer-list time { font-size: 12px; color: #56607a; }
          button { font: inherit; }
        </style>
        </head>
        <body>
        <header>
          <h1>Dodgeball collector</h1><span id="status">loading…</span>
          <div id="filters">
            <label>from <input type="date" id="from"></label>
            <label>to <input type="date" id="to"></label>
            <label>device <select id="device"><option value="*">all</option></select></label>
            <label>version <select id="version"><option value="*">all</option></select></label>
          </div>
        </header>
        <main>
          <section class="wide">
            <div class="tiles">
              <div class="tile">requests<b id="requests">–</b></div>
              <div class="tile">events<b id="events">–</b></div>
              <div class="tile">pings<b id="pings">–</b></div>
              <div class="tile">new users<b id="newUsers">–</b></div>
              <div class="tile">sessions<b id="sessions">–</b></div>
              <div class="tile">running now<b id="active">–</b></div>
              <div class="tile">mean session<b id="meanSession">–</b></div>
            </div>
          </section>
          <section class="wide">
            <h2>Users per day</h2>
            <svg id="days" height="200" role="img" aria-label="distinct users per day"></svg>
          </section>
          <section>
            <h2>Retention</h2>
            <div class="scroll"><table id="retention"><thead><tr><th>first day</th><th class="num">new users</th><th class="num">D1</th><th class="num">D7</th></tr></thead><tbody></tbody></table></div>
          </section>
          <section>
            <h2>Session length</h2>
            <svg id="lengths" height="180" role="img" aria-label="sessions per length"></svg>
          </section>
          <section class="wide">
            <h2>Level funnel</h2>
            <div class="scroll"><table id="funnel"><thead><tr><th>level</th><th class="num">players</th><th></th><th class="num">won</th><th class="num">lost</th><th class="num">drop-off</th><th class="num">starts</th><th class="num">wins</th><th class="num">losses</th></tr></thead><tbody></tbody></table></div>
            <p class="note" id="more-levels"></p>
          </section>
          <section>
            <h2>Events per type</h2>
            <div class="scroll"><table id="types"><thead><tr><th>type</th><th class="num">count</th><th></th></tr></thead><tbody></tbody></table></div>
          </section>
          <section>
            <h2>Latest sessions</h2>
            <div class="scroll"><table id="session-table"><thead><tr><th>installation</th><th>device</th><th>version</th><th>started</th><th class="num">length</th><th class="num">pings</th></tr></thead><tbody></tbody></table></div>
          </section>
          <section class="wide">
            <h2>Event explorer</h2>
            <label>type <select id="explorer-type"></select></label>
            <div id="explorer-list"></div>
            <button id="older" type="button" hidden>older</button>
          </section>
        </main>
        <script nonce="{{NONCE}}">
        "use strict";
        const SVG = "http://www.w3.org/2000/svg";
        const $ = id => document.getElementById(id);
        const number = n => Number(n).toLocaleString("en-US");
        const percent = (part, whole) => whole > 0 ? Math.round(100 * part / whole) + " %" : "–";

        function cell(row, text, cls) {
          const td = document.createElement("td");
          td.textContent = text;
          if (cls) td.className = cls;
          row.appendChild(td);
          return td;
        }

        function fill(tableId, items, makeRow, emptyText) {
          const table = $(tableId), body = table.tBodies[0];
          body.replaceChildren();
          if (items.length === 0) {
            cell(body.insertRow(), emptyText, "empty").colSpan = table.tHead.rows[0].cells.length;
            return;
          }
          for (const item of items) makeRow(body.insertRow(), item);
        }

        function bar(row, value, most) {
          const div = document.createElement("div");
          div.className = "bar";
          div.style.width = Math.max(2, 100 * value / Math.max(1, most)) + "px";
          row.insertCell().appendChild(div);
        }

        function duration(seconds) {
          const s = Math.round(seconds);
          if (s < 60) return s + " s";
          if (s < 3600) return Math.floor(s / 60) + " min " + (s % 60) + " s";
          return Math.floor(s / 3600) + " h " + Math.floor((s % 3600) / 60) + " min";
        }

        function when(iso) {
          const d = new Date(iso);
          return d.toLocaleDateString("en-CA") + " " + d.toLocaleTimeString([], { hour: "2-digit", minute: "2-digit", second: "2-digit", hour12: false });
        }

        function svgEl(name, attrs, text) {
          const el = document.createElementNS(SVG, name);
          for (const [k, v] of Object.entries(attrs)) el.setAttribute(k, String(v));
          if (text !== undefined) el.textContent = text;
          return el;
        }

        // A bar chart whose value axis is as wide as its longest label, so five-digit labels stay whole.
        function barChart(svg, labels, values, colour, emptyText) {
          svg.replaceChildren();
          const width = svg.clientWidth || 320, height = Number(svg.getAttribute("height")), top = 8, bottom = 20;
          const step = niceStep(Math.max(0, ...values) / 4), max = step * 4, plotH = height - top - bottom;
          const ticks = [];
          let left = 0;
          for (let i = 0; i <= 4; i++) {
            const t = svgEl("text", { x: 0, y: 0, "text-anchor": "end" }, number(step * i));
            svg.appendChild(t);
            ticks.push(t);
            left = Math.max(left, t.getComputedTextLength());
          }
          left = Math.ceil(left) + 8;
          ticks.forEach((t, i) => {
            const y = top + plotH - plotH * i / 4;
            t.setAttribute("x", left - 4);
            t.setAttribute("y", y + 4);
            svg.insertBefore(svgEl("line", { x1: left, x2: width, y1: y, y2: y, stroke: "#e5e8f0" }), svg.firstChild);
          });
          if (values.length === 0) {
            svg.appendChild(svgEl("text", { x: (width + left) / 2, y: height / 2, "text-anchor": "middle" }, emptyText));
            return;
          }
          const slot = (width - left) / values.length, w = Math.max(1, Math.min(40, slot * 0.7));
          const every = Math.max(1, Math.ceil(values.length / Math.max(1, Math.floor((width - left) / 70))));
          values.forEach((v, i) => {
            const h = plotH * v / max, x = left + i * slot + (slot - w) / 2;
            const rect = svgEl("rect", { x, y: top + plotH - h, width: w, height: h, fill: colour });
            rect.appendChild(svgEl("title", {}, labels[i] + ": " + number(v)));
            svg.appendChild(rect);
            if (i % every === 0) {
              svg.appendChild(svgEl("text", { x: left + i * slot + slot / 2, y: height - 5, "text-anchor": "middle" }, labels[i]));
            }
          });
        }

        function niceStep(raw) {
          if (raw <= 1) return 1;
          const power = Math.pow(10, Math.floor(Math.log10(raw)));
          for (const m of [1, 2, 2.5, 5, 10]) if (m * power >= raw) return Math.ceil(m * power);
          return Math.ceil(10 * power);
        }

        function setOptions(select, values) {
          const current = select.value;
          const wanted = ["*", ...values];
          if (select.options.length === wanted.length && wanted.every((v, i) => select.options[i].value === v)) return;
          select.replaceChildren();
          for (const v of wanted) {
            const o = document.createElement("option");
            o.value = v;
            o.textContent = v === "*" ? "all" : v === "" ? "(none)" : v;
            select.appendChild(o);
          }
          select.value = wanted.includes(current) ? current : "*";
        }

        function render(s) {
          for (const id of ["requests", "events", "pings", "newUsers"]) $(id).textContent = number(s[id]);
          $("sessions").textContent = number(s.sessionCount);
          $("active").textContent = number(s.activeSessions);
          $("meanSession").textContent = s.sessionCount ? duration(s.meanSessionSeconds) : "–";
          setOptions($("device"), s.devices);
          setOptions($("version"), s.versions);

          barChart($("days"), s.days.map(d => d.day.slice(5)), s.days.map(d => d.users), "#5b8def", "no users yet");
          barChart($("lengths"), s.sessionLengths.map(b => b.label), s.sessionLengths.map(b => b.sessions), "#2fbf71", "no sessions yet");

          fill("retention", s.retention.slice().reverse(), (row, c) => {
            cell(row, c.day);
            cell(row, number(c.users), "num");
            cell(row, c.day1Due ? percent(c.day1, c.users) : "…", "num");
            cell(row, c.day7Due ? percent(c.day7, c.users) : "…", "num");
          }, "no users yet");

          const mostPlayers = Math.max(1, ...s.funnel.map(r => r.players));
          fill("funnel", s.funnel, (row, r) => {
            cell(row, r.level);
            cell(row, number(r.players), "num");
            bar(row, r.players, mostPlayers);
            cell(row, number(r.playersWon), "num");
            cell(row, number(r.playersLost), "num");
            cell(row, r.dropOff === null ? "–" : Math.round(100 * r.dropOff) + " %", "num");
            cell(row, number(r.starts), "num");
            cell(row, number(r.wins), "num");
            cell(row, number(r.losses), "num");
          }, "no level events yet");
          $("more-levels").textContent = s.moreLevels > 0 ? "and " + number(s.moreLevels) + " later levels" : "";

          const mostEvents = Math.max(1, ...s.eventsByType.map(t => t.count));
          fill("types", s.eventsByType, (row, t) => {
            cell(row, t.type, "name").title = t.type;
            cell(row, number(t.count), "num");
            bar(row, t.count, mostEvents);
          }, "no events yet");

          fill("session-table", s.sessions, (row, x) => {
            const id = cell(row, x.installationId.slice(0, 8) + "…");
            id.title = x.installationId;
            if (x.active) id.className = "on";
            cell(row, x.deviceType ?? "", "name");
            cell(row, x.appVersion ?? "", "name");
            cell(row, when(x.start));
            cell(row, duration(x.durationSeconds), "num");
            cell(row, number(x.pings), "num");
          }, "no pings yet");

          const types = s.eventsByType.map(t => t.type);
          const picker = $("explorer-type"), chosen = picker.value;
          if (picker.options.length !== types.length || types.some((t, i) => picker.options[i].value !== t)) {
            picker.replaceChildren(...types.map(t => { const o = document.createElement("option"); o.value = t; o.textContent = t; return o; }));
            picker.value = types.includes(chosen) ? chosen : (types[0] ?? "");
          }
          $("status").textContent = "updated " + when(s.generatedAt);
        }

        function query() {
          const q = new URLSearchParams();
          if ($("from").value) q.set("from", $("from").value);
          if ($("to").value) q.set("to", $("to").value);
          if ($("device").value !== "*") q.set("device", $("device").value);
          if ($("version").value !== "*") q.set("version", $("version").value);
          return q.toString();
        }

        let explorerPaged = false;
        async function explore(before) {
          const type = $("explorer-type").value, list = $("explorer-list");
          if (!type) { list.replaceChildren(); $("older").hidden = true; return; }
          const q = new URLSearchParams({ type });
          if (before) q.set("before", before);
          const response = await fetch("/api/events?" + q, { cache: "no-store" });
          if (!response.ok) throw new Error(response.status);
          const page = await response.json();
          if (!before) list.replaceChildren();
          for (const e of page.events) {
            const item = document.createElement("div"), time = document.createElement("time"), pre = document.createElement("pre");
            time.textContent = "#" + e.id + " " + when(e.receivedAt);
            pre.textContent = e.json;
            item.append(time, pre);
            list.appendChild(item);
          }
          const older = $("older");
          older.hidden = page.next === null;
          older.dataset.next = page.next ?? "";
        }

        async function refresh() {
          try {
            const response = await fetch("/api/summary?" + query(), { cache: "no-store" });
            if (!response.ok) throw new Error(response.status);
            render(await response.json());
            if (!explorerPaged) await explore(null);
          } catch (e) {
            $("status").textContent = "collector not reachable (" + e.message + ")";
          }
        }

        for (const id of ["from", "to", "device", "version"]) $(id).addEventListener("change", refresh);
        $("explorer-type").addEventListener("change", () => { explorerPaged = false; explore(null).catch(() => {}); });
        $("older").addEventListener("click", () => { explorerPaged = true; explore($("older").dataset.next).catch(() => {}); });
        refresh();
        setInterval(refresh, 2000);
        </script>
        </body>
        </html>
        """;
}
