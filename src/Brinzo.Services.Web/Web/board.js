// Refreshes the board's rows every 10 seconds from the same public list the game reads, without a reload.
// Rows are built with textContent only, so a name is always text, never markup.
"use strict";

(function () {
  const table = document.getElementById("board");
  if (!table) return;
  const start = Number(table.dataset.start) || 0;
  const count = Number(table.dataset.count) || 100;
  const body = table.tBodies[0];
  const mine = new URLSearchParams(location.search).get("mine");

  function ago(ms) {
    const s = ms / 1000, m = s / 60, h = m / 60, d = h / 24;
    const units = (n, unit) => (n <= 1 ? "1 " + unit + " ago" : n + " " + unit + "s ago");
    if (s < 45) return "just now";
    if (m < 60) return units(Math.floor(m), "minute");
    if (h < 24) return units(Math.floor(h), "hour");
    if (d < 30) return units(Math.floor(d), "day");
    if (d < 365) return units(Math.floor(d / 30), "month");
    return units(Math.floor(d / 365), "year");
  }

  function utc(iso) {
    return iso.replace("T", " ").replace("Z", " UTC");
  }

  // A line is name|score|0|proof|date|index, proof "proven" for a proven score; a name holds no '|', but it is read
  // from the right all the same.
  function parse(line) {
    const f = line.split("|");
    if (f.length < 6) return null;
    const index = Number(f[f.length - 1]);
    const score = f[f.length - 5];
    const proven = f[f.length - 3] === "proven";
    const when = f[f.length - 2];
    const name = f.slice(0, f.length - 5).join("|");
    if (!Number.isInteger(index)) return null;
    return { name, score, proven, when, index };
  }

  // The mark the page draws for a proven score.
  function provenMark() {
    const mark = document.createElement("span");
    mark.className = "proven";
    mark.title = "Proven: the board played this run again and got this score";
    const tick = document.createElement("span");
    tick.setAttribute("aria-hidden", "true");
    tick.textContent = "\u2713";
    const word = document.createElement("span");
    word.className = "spoken";
    word.textContent = "proven";
    mark.append(tick, word);
    return mark;
  }

  function cell(text, className) {
    const td = document.createElement("td");
    td.className = className;
    td.textContent = text;
    return td;
  }

  function row(entry, now) {
    const tr = document.createElement("tr");
    if (mine !== null && entry.name === mine) tr.className = "mine";
    const name = cell(entry.name, "name");
    if (entry.proven) name.append(provenMark());
    tr.append(cell(String(entry.index + 1), "rank"), name, cell(entry.score, "score"));
    const when = document.createElement("td");
    when.className = "when";
    const time = document.createElement("time");
    time.dateTime = entry.when;
    time.title = utc(entry.when);
    time.textContent = ago(now - Date.parse(entry.when));
    when.append(time);
    tr.append(when);
    return tr;
  }

  async function refresh() {
    try {
      const answer = await fetch("pipe/" + start + "/" + count, { cache: "no-store" });
      if (!answer.ok) return;
      const text = await answer.text();
      const now = Date.now();
      const rows = text.split("\n").filter((l) => l.length > 0).map(parse);
      if (rows.some((r) => r === null)) return;
      body.replaceChildren(...rows.map((r) => row(r, now)));
      const empty = document.getElementById("empty");
      if (empty) empty.hidden = rows.length > 0;
      table.dataset.refreshed = String(now);
    } catch (e) {
      // Offline for a moment: the rows shown stay, and the next round tries again.
    }
  }

  setInterval(refresh, 10000);
})();
