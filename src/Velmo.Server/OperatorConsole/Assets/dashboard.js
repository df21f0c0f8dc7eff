// The console's dashboard: draws the figures the page was served with, then polls /console/api/dashboard every
// few seconds and redraws. The charts are uPlot; every number they show is also in the instances table.
(() => {
  "use strict";
  // The wait runs from the end of one poll to the start of the next, since poll calls schedule
  // once its answer is handled, so a slow answer stretches the interval.
  const POLL_MS = 5000;
  // Indexed by an instance's position modulo 8, so the ninth instance gets the first colour again.
  // renderTable writes the same index as swatch class s0 to s7, so changing the length or order
  // here must be matched by those classes.
  const PALETTE = ["#2f5d8a", "#c0672b", "#2d6a3e", "#7a4e9c", "#9b2c2c", "#2f8a8a", "#6b6f1f", "#5d6675"];
  const $ = (id) => document.getElementById(id);
  // Keyed by host element id, each entry holding the plot and the joined line labels it was built
  // for; draw fills it and the resize observer reads it.
  const charts = {};
  let paused = false;
  // Zero means no poll is waiting; schedule relies on that to keep from setting a second timer.
  let timer = 0;

  // A missing value shows as a dash, not as zero. The digits are both minimum and maximum, so
  // 1234.5 with 2 digits gives 1,234.50.
  const number = (value, digits) => value === null || value === undefined ? "–"
    : value.toLocaleString("en-US", { minimumFractionDigits: digits, maximumFractionDigits: digits });
  // Takes a fraction: 0.0123 becomes "1.23 %".
  const percent = (rate) => rate === null || rate === undefined ? "–" : number(rate * 100, 2) + " %";
  // A line of a few minutes is drawn as points too, so a single minute shows; a longer one is a plain line.
  const fewPoints = (u, si) => u.data[si].filter((v) => v !== null).length <= 3;
  const utcMinute = (seconds) => new Date(seconds * 1000).toISOString().slice(11, 16);
  const time = (iso) => iso.replace("T", " ").replace(/(\.\d+)?Z$/, "");

  function cell(text, className) {
    const td = document.createElement("td");
    td.textContent = text;
    if (className) td.className = className;
    return td;
  }

  function renderStats(d) {
    const running = d.Instances.filter((i) => i.Running).length;
    $("stat-instances").textContent = running + " of " + d.Instances.length;
    const db = $("stat-database");
    // A round trip under 1 ms gets two decimals so it doesn't shrink to 0.0 or 0.1: 0.04 stays
    // 0.04, while 12.34 shows as 12.3.
    db.textContent = d.Database.Ok ? "OK · " + number(d.Database.RoundTripMs, d.Database.RoundTripMs < 1 ? 2 : 1) + " ms" : "Failing";
    db.title = d.Database.Error || "";
    db.className = "value " + (d.Database.Ok ? "pos" : "neg");
    $("stat-active5").textContent = number(d.ActivePlayers5Minutes, 0);
    $("stat-active24").textContent = number(d.ActivePlayers24Hours, 0);
    $("stat-orders").textContent = number(d.OrdersCompletedToday, 0);
    $("stat-store").textContent = number(d.StorePurchasesToday, 0);
  }

  function renderTable(d) {
    const body = $("instances");
    // All rows are rebuilt and swapped in one call. The position n also picks the line colour in
    // renderCharts, so table and charts must walk d.Instances in the same order.
    body.replaceChildren(...d.Instances.map((i, n) => {
      const tr = document.createElement("tr");
      tr.dataset.instance = i.Id;
      const name = cell("", "mono");
      const swatch = document.createElement("span");
      swatch.className = "swatch s" + (n % PALETTE.length);
      name.append(swatch, document.createTextNode(i.Id + (i.Id === d.ThisInstance ? " (this one)" : "")));
      // Running is tested first; an instance that is neither running nor stopped counts as silent.
      const state = cell(i.Running ? "Running" : i.Stopped ? "Stopped" : "Silent", i.Running ? "pos" : "neg");
      tr.append(name, state, cell(number(i.RequestsPerSecond, 2), "num"), cell(number(i.P50Ms, 1), "num"), cell(number(i.P99Ms, 1), "num"),
        cell(percent(i.ErrorRate), "num" + (i.Errors > 0 ? " neg" : "")), cell(number(i.Requests, 0), "num"), cell(number(i.DatabaseMs, i.DatabaseMs < 1 ? 2 : 1), "num"),
        cell(time(i.LastWrite), "nowrap"));
      return tr;
    }));
    $("no-instances").hidden = d.Instances.length > 0;
  }

  // One x value per minute of the last hour (unix seconds), and each instance's values on them (null where it wrote none).
  function series(d, pick) {
    // The last minute comes from the answer's own time, not the browser's clock, so a wrong local
    // clock doesn't shift the window. 10:20:45 is cut to 10:20:00, in seconds.
    const now = Math.floor(Date.parse(d.At) / 60000) * 60;
    const xs = Array.from({ length: 60 }, (_, k) => now - (59 - k) * 60);
    const ys = d.Instances.map((i) => {
      // Points are matched by exact equality with the x values, so a Minute that isn't on a whole
      // minute would find no place and be left out.
      const byMinute = new Map(i.Minutes.map((m) => [Date.parse(m.Minute) / 1000, m]));
      return xs.map((x) => { const m = byMinute.get(x); return m ? pick(m) : null; });
    });
    // This is the layout uPlot takes: x values first, then one array per line, which puts instance
    // n at index n + 1.
    return [xs, ...ys];
  }

  function renderCharts(d) {
    const rps = series(d, (m) => m.RequestsPerSecond);
    const p99 = series(d, (m) => m.P99Ms);
    const p50 = series(d, (m) => m.P50Ms);
    // Null must be kept apart, because null * 100 is 0 in JavaScript and would draw a gap as an
    // error-free minute.
    const errors = series(d, (m) => m.ErrorRate === null ? null : m.ErrorRate * 100);
    const color = (n) => PALETTE[n % PALETTE.length];
    const per = (all, suffix, dash) => d.Instances.map((i, n) => ({ label: i.Id + suffix, color: color(n), dash, data: all[n + 1] }));
    draw("chart-rps", d, rps, per(rps, "", undefined), "/s");
    // p99 and p50 can share one x array because series derives it from d.At alone.
    draw("chart-latency", d, p99, [...per(p99, " p99", undefined), ...per(p50, " p50", [4, 3])], "ms");
    draw("chart-errors", d, errors, per(errors, "", undefined), "%");
  }

  function draw(id, d, all, lines, unit) {
    const host = $(id);
    // While the labels stay the same, the plot only gets new data; an instance that appears or
    // leaves changes the key and forces a rebuild, as the plot's lines are set when it is made.
    const key = lines.map((l) => l.label).join("|");
    const data = [all[0], ...lines.map((l) => l.data)];
    const existing = charts[id];
    if (existing && existing.key === key) {
      existing.plot.setData(data);
      return;
    }
    if (existing) existing.plot.destroy();
    // The y axis starts at 0 and ends 15% above the highest value, so 20 gives 23. The floor of 1
    // for percentages and 0.01 for the rest keeps a chart of zeros from having an empty range.
    const opts = {
      width: Math.max(300, host.clientWidth),
      height: 190,
      cursor: { drag: { x: false, y: false } },
      scales: { x: { time: true }, y: { range: (u, min, max) => [0, Math.max((max || 0) * 1.15, unit === "%" ? 1 : 0.01)] } },
      axes: [
        { stroke: "#5d6675", grid: { stroke: "#eef0f3" }, ticks: { stroke: "#dde1e7" }, font: "11px system-ui, sans-serif",
          values: (u, splits) => splits.map(utcMinute) },
        { stroke: "#5d6675", grid: { stroke: "#eef0f3" }, ticks: { stroke: "#dde1e7" }, font: "11px system-ui, sans-serif", size: 52 },
      ],
      series: [{ label: "UTC", value: (u, v) => v === null ? "–" : utcMinute(v) },
        ...lines.map((l) => ({ label: l.label, stroke: l.color, width: 1.5, dash: l.dash, points: { show: fewPoints, size: 5, fill: l.color },
          value: (u, v) => v === null ? "–" : number(v, 2) + " " + unit }))],
    };
    charts[id] = { key, plot: new uPlot(opts, data, host) };
  }

  function render(d) {
    renderStats(d);
    renderTable(d);
    renderCharts(d);
  }

  function status(text, bad) {
    const live = document.querySelector("[data-testid=live]");
    live.textContent = text;
    live.className = "live" + (bad ? " stale" : "");
  }

  async function poll() {
    // The timer that led here has fired; if its id were kept, schedule below would take it for a
    // waiting poll and polling would stop.
    timer = 0;
    try {
      const response = await fetch("/console/api/dashboard", { credentials: "same-origin", headers: { Accept: "application/json" } });
      // The session has ended. Returning before schedule stops the polling while the browser moves
      // to the sign-in page.
      if (response.status === 401) {
        location.href = "/console/sign-in?next=" + encodeURIComponent("/console/dashboard");
        return;
      }
      if (!response.ok) throw new Error(response.status + " " + response.statusText);
      const d = await response.json();
      render(d);
      status("Live · updated " + time(d.At).slice(11), false);
    } catch (e) {
      // A failed poll leaves the last figures in place, marks them stale and still goes on to
      // schedule the next attempt.
      status("Not updating: " + e.message, true);
    }
    schedule();
  }

  function schedule() {
    if (!paused && !timer) timer = setTimeout(poll, POLL_MS);
  }

  $("pause").addEventListener("click", (e) => {
    paused = !paused;
    e.currentTarget.setAttribute("aria-pressed", String(paused));
    e.currentTarget.textContent = paused ? "Resume updates" : "Pause updates";
    if (paused) {
      clearTimeout(timer);
      timer = 0;
      status("Paused", false);
    } else {
      // Resuming polls at once instead of after a full interval, and that poll schedules the next.
      poll();
    }
  });

  // A plot has a fixed pixel size, so it is resized with its container, using the same minimum
  // width and height as draw.
  new ResizeObserver(() => {
    for (const [id, c] of Object.entries(charts)) c.plot.setSize({ width: Math.max(300, $(id).clientWidth), height: 190 });
  }).observe(document.querySelector(".charts"));

  // The embedded data may be the JSON value null; then nothing is drawn until the first poll, one
  // interval after loading.
  const initial = JSON.parse($("dashboard-data").textContent);
  if (initial) {
    render(initial);
    status("Live · updated " + time(initial.At).slice(11), false);
  }
  schedule();
})();
