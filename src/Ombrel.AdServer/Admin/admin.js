// The admin page: works over the server's JSON endpoints with the page's session cookie. Every change sends the
// page's anti-forgery token in the X-CSRF-Token header. Charts are drawn here as SVG; nothing is loaded from elsewhere.

const csrf = document.querySelector('meta[name="csrf-token"]').content;
const $ = id => document.getElementById(id);
const SVG = 'http://www.w3.org/2000/svg';
/**
 * The charts and the legend pick a colour by index modulo the length of this list, so a seventh
 * series takes the first colour again.
 */
const COLOURS = ['#1d4ed8', '#b91c1c', '#047857', '#92400e', '#7c3aed', '#0e7490'];

let current = null; // { app, platform }
/**
 * Set by loadVersions and read by showShares and pushAsVariant, which build on its variants.
 */
let newest = null;  // the newest version's document: { version, variants: [...] }
let edited = false; // whether the editor holds the user's text, which a refresh must not replace

/**
 * Attributes are set as DOM properties (so dateTime, not datetime), except class and data-*. A
 * child that is not a node becomes a text node, so markup inside a server value shows as plain
 * characters.
 */
function el(tag, attrs = {}, ...children) {
  const e = document.createElement(tag);
  for (const [k, v] of Object.entries(attrs)) {
    if (k === 'class') e.className = v; else if (k.startsWith('data-')) e.setAttribute(k, v); else e[k] = v;
  }
  for (const c of children) e.append(c instanceof Node ? c : document.createTextNode(String(c)));
  return e;
}

/**
 * SVG elements need their namespace to be drawn, and setAttribute because properties such as x and
 * width are read-only objects on them.
 */
function svg(tag, attrs = {}, text) {
  const e = document.createElementNS(SVG, tag);
  for (const [k, v] of Object.entries(attrs)) e.setAttribute(k, v);
  if (text !== undefined) e.textContent = text;
  return e;
}

/**
 * Resolves for error statuses too, so callers must look at ok. It rejects when the request itself
 * fails and on 401.
 */
async function call(method, path, body, type) {
  const headers = { 'Accept': 'application/json' };
  if (method !== 'GET') headers['X-CSRF-Token'] = csrf;
  let payload;
  if (body !== undefined) {
    if (type === 'form') { headers['Content-Type'] = 'application/x-www-form-urlencoded'; payload = new URLSearchParams(body).toString(); }
    else { headers['Content-Type'] = 'application/json'; payload = JSON.stringify(body); }
  }
  const response = await fetch(path, { method, headers, body: payload, credentials: 'same-origin' });
  // Assigning the location does not stop the script; the throw keeps the caller from working on
  // with an answer it does not have.
  if (response.status === 401) { location.assign('/admin/login'); throw new Error('signed out'); }
  const text = await response.text();
  let json = null;
  // An empty or non-JSON body gives null, for which problemText falls back to the status number.
  try { json = text ? JSON.parse(text) : null; } catch { json = null; }
  return { ok: response.ok, status: response.status, json };
}

/**
 * Read afresh on each call, so a request goes to the app open at that moment. It throws while
 * current is null, so openApp has to run first.
 */
const appPath = () => `/api/apps/${encodeURIComponent(current.app)}/${current.platform}`;

/**
 * Without good the paragraph loses its class; true gives ok and false gives bad.
 */
function say(id, text, good) {
  const p = $(id);
  p.textContent = text;
  p.className = good === undefined ? '' : good ? 'ok' : 'bad';
}

function problemText(r) {
  if (!r.json) return `The server answered ${r.status}.`;
  // Errors map a field to a list of messages: {"data": ["Missing.", "Empty."]} becomes "data:
  // Missing. Empty.".
  const errors = r.json.errors ? Object.entries(r.json.errors).map(([f, m]) => `${f}: ${m.join(' ')}`).join('; ') : '';
  return [r.json.title, r.json.detail, errors].filter(Boolean).join(' ');
}

// ---- apps ----

async function loadApps() {
  const r = await call('GET', '/admin/api/apps');
  const list = $('apps');
  list.replaceChildren();
  for (const a of r.json || []) {
    const b = el('button', { type: 'button', 'data-app': a.bundleIdentifier, 'data-platform': a.platform },
      `${a.bundleIdentifier} · ${a.platform}`, el('br'), el('small', {}, `version ${a.version}`));
    b.addEventListener('click', () => openApp(a.bundleIdentifier, a.platform, b));
    list.append(el('li', {}, b));
  }
}

/**
 * Sets current before anything is fetched, because every later path is built from it, and hides
 * the panels that still show the previous app.
 */
async function openApp(app, platform, button) {
  current = { app, platform };
  document.querySelectorAll('nav button').forEach(b => b.classList.toggle('current', b === button));
  $('pick').hidden = true;
  $('app').hidden = false;
  $('app-title').textContent = `${app} on ${platform}`;
  $('document-section').hidden = true;
  $('diff').hidden = true;
  $('diff-none').hidden = true;
  $('annotated').hidden = true;
  say('editor-result', '');
  // Has to come before the refresh: while edited is true, loadVersions leaves the editor's text
  // alone and the previous app's document would stay in it.
  edited = false;
  await refresh(true);
}

/**
 * loadEditor allows the newest document into the editor, but text the user has edited still wins
 * over it.
 */
async function refresh(loadEditor) {
  await loadVersions(loadEditor);
  await loadKeys();
  await showReport();
}

// ---- versions ----

async function loadVersions(loadEditor) {
  const versions = [];
  let after = 0;
  // Each page is asked for with the next value of the page before. The loop ends on a failed
  // answer, when next is null or absent, or after 20 pages of 100.
  for (let page = 0; page < 20; page++) {
    const r = await call('GET', `${appPath()}/versions?after=${after}&limit=100`);
    if (!r.ok) break;
    versions.push(...r.json.versions);
    if (r.json.next == null) break;
    after = r.json.next;
  }
  // Puts the last version received at index 0, which the table, the comparison defaults, the
  // editor and the rollback buttons all take as the newest.
  versions.reverse();
  const body = $('versions').tBodies[0];
  body.replaceChildren();
  for (const v of versions) {
    const view = el('button', { type: 'button', class: 'plain', 'data-view': v.version }, 'Document');
    view.addEventListener('click', () => showVersion(v.version));
    const back = el('button', { type: 'button', class: 'plain', 'data-rollback': v.version }, 'Roll back to this');
    back.addEventListener('click', () => rollback(v.version, versions[0].version));
    const when = new Date(v.createdAt);
    body.append(el('tr', { 'data-version': v.version },
      el('td', {}, v.rolledBackFrom ? `${v.version} (= ${v.rolledBackFrom})` : v.version),
      el('td', {}, el('time', { dateTime: v.createdAt }, when.toISOString().replace('T', ' ').slice(0, 19) + ' UTC')),
      el('td', { class: 'who' }, v.label),
      el('td', { class: 'variant-count' }, v.variants.map(x => `${x.name} ${x.share}%`).join(', ')),
      el('td', { class: 'hash' }, v.hash.slice(0, 12)),
      el('td', {}, view, ' ', v === versions[0] ? '' : back)));
  }
  // Refilling a list selects its first option, so compare-to ends up on versions[0]. With versions
  // 7, 6 and 5, the line below the loop sets compare-from to 6 and the form offers 6 against 7.
  for (const id of ['compare-from', 'compare-to']) {
    const s = $(id);
    s.replaceChildren(...versions.map(v => el('option', { value: v.version }, `version ${v.version}`)));
  }
  if (versions.length > 1) $('compare-from').value = versions[1].version;
  if (versions.length > 0) {
    const r = await call('GET', `${appPath()}/versions/${versions[0].version}`);
    newest = r.json;
    // The editor holds one document, so the first variant's is the one loaded.
    if (loadEditor && !edited) $('editor').value = JSON.stringify(newest.variants[0].document, null, 2);
    showShares();
  }
}

async function showVersion(number) {
  const r = await call('GET', `${appPath()}/versions/${number}`);
  if (!r.ok) { say('status', problemText(r), false); return; }
  const v = r.json;
  $('document-title').textContent = `Version ${v.version}, pushed ${v.createdAt.replace('T', ' ').slice(0, 19)} UTC by ${v.label}`;
  const box = $('document-variants');
  box.replaceChildren();
  for (const x of v.variants) {
    const load = el('button', { type: 'button', class: 'plain' }, 'Load into the editor');
    // Setting value from script fires no input event, so edited is set by hand; otherwise the next
    // refresh(true) would replace the loaded text.
    load.addEventListener('click', () => { $('editor').value = JSON.stringify(x.document, null, 2); edited = true; $('editor').focus(); });
    box.append(el('h4', {}, `Variant ${x.name}, ${x.share}%`), load,
      el('div', { class: 'buttons' }, el('strong', {}, 'Pushed document')), el('pre', { class: 'json', 'data-variant': x.name }, JSON.stringify(x.document, null, 2)),
      el('div', { class: 'buttons' }, el('strong', {}, 'Served document')), el('pre', { class: 'json' }, JSON.stringify(x.served, null, 2)));
  }
  $('document-section').hidden = false;
  $('document-section').scrollIntoView();
}

async function compare(event) {
  event.preventDefault();
  const from = $('compare-from').value, to = $('compare-to').value;
  const r = await call('GET', `${appPath()}/diff?from=${from}&to=${to}`);
  if (!r.ok) { say('status', problemText(r), false); return; }
  const body = $('diff').tBodies[0];
  // A side missing from a change leaves its cell blank, while a JSON null is printed as null, so
  // an absent field and a null one can be told apart.
  body.replaceChildren(...r.json.changes.map(c => el('tr', { class: `diff-${c.change}` },
    el('td', {}, c.variant), el('td', { class: 'path' }, c.path), el('td', {}, c.change),
    el('td', {}, el('pre', {}, c.from === undefined ? '' : JSON.stringify(c.from))),
    el('td', {}, el('pre', {}, c.to === undefined ? '' : JSON.stringify(c.to))))));
  $('diff').hidden = r.json.changes.length === 0;
  $('diff-none').hidden = r.json.changes.length !== 0;
}

/**
 * The number in the question is worked out here: with newest 7, going back to 3 announces version
 * 8. The message afterwards uses the number the server answers with.
 */
function rollback(number, newestNumber) {
  const dialog = $('confirm');
  $('confirm-text').textContent = `Roll back ${current.app} on ${current.platform} to version ${number}? Its documents are served again as version ${newestNumber + 1}; version ${newestNumber} stays in the history.`;
  // A dialog keeps its returnValue between openings, and closing it with Escape does not change
  // it. Without this reset, an earlier ok would turn a cancel into a rollback.
  dialog.returnValue = '';
  // The once option removes the listener after one closing; listeners left from earlier openings
  // would each post their own rollback again.
  dialog.addEventListener('close', async () => {
    if (dialog.returnValue !== 'ok') return;
    const r = await call('POST', `${appPath()}/rollback/${number}`);
    say('status', r.ok ? `Version ${r.json.version} now serves version ${number}'s documents.` : problemText(r), r.ok);
    await refresh(true);
  }, { once: true });
  dialog.showModal();
}

// ---- editor: errors at their fields ----

// The line each field path of a JSON text starts on, for the paths the server names ("scenes[1].bannerAd").
function fieldLines(text) {
  const lines = new Map();
  let i = 0, line = 1;
  const ws = () => { while (i < text.length && /\s/.test(text[i])) { if (text[i] === '\n') line++; i++; } };
  // Called with the cursor on the opening quote and leaves it past the closing one. Escapes are
  // copied in pairs so that \" does not end the string; JSON.parse then decodes them, so that a
  // key matches its decoded name.
  const str = () => {
    let raw = ''; i++;
    while (i < text.length && text[i] !== '"') {
      if (text[i] === '\\') { raw += text.slice(i, i + 2); i += 2; } else { if (text[i] === '\n') line++; raw += text[i++]; }
    }
    i++;
    try { return JSON.parse(`"${raw}"`); } catch { return raw; }
  };
  const value = path => {
    ws();
    // A member's path already has the line of its key, which must stand even when the value begins
    // further down. This fills in the root and the array elements.
    if (!lines.has(path)) lines.set(path, line);
    const c = text[i];
    if (c === '{') {
      i++; ws();
      if (text[i] === '}') { i++; return; }
      while (i < text.length) {
        ws();
        // Broken JSON ends the scan of this object here; the paths found so far stay in the map.
        if (text[i] !== '"') return;
        const at = line, key = str(), p = path ? `${path}.${key}` : key;
        lines.set(p, at);
        ws();
        if (text[i] !== ':') return;
        i++;
        value(p);
        ws();
        if (text[i] === ',') { i++; continue; }
        if (text[i] === '}') i++;
        return;
      }
    } else if (c === '[') {
      i++; ws();
      if (text[i] === ']') { i++; return; }
      for (let n = 0; i < text.length; n++) {
        value(`${path}[${n}]`);
        ws();
        if (text[i] === ',') { i++; continue; }
        if (text[i] === ']') i++;
        return;
      }
    } else if (c === '"') {
      str();
    } else {
      while (i < text.length && !/[,\]}\s]/.test(text[i])) i++;
    }
  };
  value('');
  return lines;
}

// The line of a path, or of the nearest enclosing member the text has.
function lineOf(lines, path) {
  // Drops one trailing segment per round: scenes[1].bannerAd, then scenes[1], then scenes, until
  // the map has one.
  for (let p = path; p; p = p.replace(/(\.[^.[\]]*|\[\d+\])$/, '')) {
    if (lines.has(p)) return lines.get(p);
    // A single name has no segment to drop, so replace would return it unchanged and the loop
    // would not end.
    if (!/(\.[^.[\]]*|\[\d+\])$/.test(p)) break;
  }
  return 1;
}

function showFieldErrors(text, errors) {
  const lines = fieldLines(text);
  const byLine = new Map();
  for (const [field, messages] of Object.entries(errors)) {
    // Errors of a push to the variants endpoint carry a prefix: variants[2].document.scenes[1]
    // becomes scenes[1], a path within the editor's text.
    const path = field.replace(/^variants\[\d+\]\.document\.?/, '');
    // An error on the whole document has no place of its own in the text and goes to the first
    // line.
    const at = path === 'data' || path === '' ? 1 : lineOf(lines, path);
    if (!byLine.has(at)) byLine.set(at, []);
    byLine.get(at).push([field, messages.join(' ')]);
  }
  const list = $('annotated');
  list.replaceChildren();
  // Splits on the same newline character that fieldLines counts, so n + 1 is the line number used
  // in byLine.
  text.split('\n').forEach((t, n) => {
    const item = el('li', { 'data-line': n + 1 }, t);
    for (const [field, message] of byLine.get(n + 1) || []) {
      item.classList.add('has-error');
      item.append(el('span', { class: 'field-error', 'data-field': field }, `${field}: ${message}`));
    }
    list.append(item);
  });
  list.hidden = false;
  const first = list.querySelector('.has-error');
  if (first) first.scrollIntoView({ block: 'center' });
}

async function submitDocument(validateOnly) {
  const text = $('editor').value;
  $('annotated').hidden = true;
  // The text is sent as typed, without parsing it here, so malformed JSON also gets its answer
  // from the server.
  const r = await call('POST', `/api/push-app-data.php${validateOnly ? '?validate_only=1' : ''}`, { data: text }, 'form');
  await answerEditor(r, text, validateOnly);
}

async function pushAsVariant() {
  const text = $('editor').value;
  const name = $('variant-name').value.trim();
  // This local hides the global document for the whole function, so page elements are reached
  // through $ here.
  let document;
  try { document = JSON.parse(text); } catch (e) { say('editor-result', `Not a JSON document: ${e.message}`, false); return; }
  // The request carries the full list of variants. The existing ones keep their shares and the new
  // one joins with 0, so shares of 60 and 40 become 60, 40 and 0 and the total is unchanged.
  const variants = (newest ? newest.variants : []).map(v => ({ name: v.name, share: v.share, document: v.document }));
  variants.push({ name, share: 0, document });
  const r = await call('POST', `${appPath()}/variants`, { variants });
  await answerEditor(r, text, false);
}

/**
 * Shared ending of both ways to submit. After a store, loadApps rebuilds the buttons to show the
 * new version number, which loses the highlight, so markCurrent must follow it.
 */
async function answerEditor(r, text, validateOnly) {
  if (r.ok) {
    say('editor-result', validateOnly ? 'The document is valid.' : `Stored as version ${r.json.version}.`, true);
    // Once stored, the editor's text is a version's like any other; a later rollback may show another in its place.
    if (!validateOnly) { edited = false; await loadApps(); markCurrent(); await refresh(false); }
  } else if (r.status === 400 && r.json && r.json.errors) {
    say('editor-result', `The server refused it: ${Object.keys(r.json.errors).length} field(s) to fix, shown below at their lines.`, false);
    showFieldErrors(text, r.json.errors);
  } else {
    say('editor-result', problemText(r), false);
  }
}

function markCurrent() {
  // Matches by data attributes because loadApps has replaced the button that openApp marked. With
  // no app open the second argument is null, which toggle takes as false and removes the class.
  document.querySelectorAll('nav button').forEach(b =>
    b.classList.toggle('current', current && b.dataset.app === current.app && b.dataset.platform === current.platform));
}

// ---- shares ----

function showShares() {
  const body = $('shares').tBodies[0];
  body.replaceChildren(...newest.variants.map(v => el('tr', {},
    el('td', {}, v.name),
    el('td', {}, el('input', { type: 'number', min: 0, max: 100, value: v.share, 'data-variant': v.name, id: `share-${v.name}` })))));
}

async function setShares(event) {
  event.preventDefault();
  const shares = {};
  // A blank input counts as 0, since Number('') is 0.
  document.querySelectorAll('#shares input').forEach(i => { shares[i.dataset.variant] = Number(i.value); });
  const r = await call('POST', `${appPath()}/shares`, { shares });
  say('shares-result', r.ok ? `Stored as version ${r.json.version}.` : problemText(r), r.ok);
  // Refreshes on success alone, so refused numbers stay in the inputs to be corrected.
  if (r.ok) await refresh(false);
}

// ---- event keys ----

async function loadKeys() {
  const r = await call('GET', `${appPath()}/event-keys`);
  const body = $('keys').tBodies[0];
  body.replaceChildren();
  for (const k of (r.json && r.json.keys) || []) {
    const revoke = el('button', { type: 'button', class: 'plain' }, 'Revoke');
    revoke.addEventListener('click', async () => {
      const a = await call('POST', `${appPath()}/event-keys/${k.id}/revoke`);
      // Writes to the paragraph makeKey uses, so revoking a key also clears a new key still
      // displayed there.
      say('new-key', a.ok ? `Key ${k.id} is revoked.` : problemText(a), a.ok);
      await loadKeys();
    });
    body.append(el('tr', {}, el('td', {}, `#${k.id}`), el('td', {}, k.createdAt.slice(0, 19).replace('T', ' ')),
      el('td', {}, k.revokedAt ? 'revoked' : 'active'), el('td', {}, k.revokedAt ? '' : revoke)));
  }
}

async function makeKey() {
  const r = await call('POST', `${appPath()}/event-keys`);
  if (!r.ok) { say('new-key', problemText(r), false); return; }
  const p = $('new-key');
  p.className = 'ok';
  // The key is put into the page straight from the answer and kept in no variable; the next
  // message in this paragraph removes it.
  p.replaceChildren('New key (shown only now): ', el('code', { id: 'made-key' }, r.json.key));
  await loadKeys();
}

// ---- report and charts ----

function day(d) { return d.toISOString().slice(0, 10); }

function reportRange() {
  if (!$('report-to').value) {
    const today = new Date();
    $('report-to').value = day(today);
    // Six days back with both ends counted makes a week: to 2024-05-07 gives from 2024-05-01.
    // Dates are in UTC, as day cuts them from the ISO string.
    $('report-from').value = day(new Date(today.getTime() - 6 * 86400000));
  }
  return `from=${$('report-from').value}&to=${$('report-to').value}`;
}

/**
 * Runs both as the form's submit handler and from refresh, which passes no event.
 */
async function showReport(event) {
  if (event) event.preventDefault();
  const range = reportRange();
  $('csv-days').href = `${appPath()}/report?${range}&by=network,day&format=csv`;
  $('csv-variants').href = `${appPath()}/report?${range}&by=variant&format=csv`;
  const [byDay, byVariant] = await Promise.all([
    call('GET', `${appPath()}/report?${range}&by=network,day`),
    call('GET', `${appPath()}/report?${range}&by=variant`)]);
  if (!byDay.ok) { say('status', problemText(byDay), false); return; }
  const days = [];
  // Steps through UTC midnights, so a day is exactly 86400000 ms whatever the local clock changes.
  // ISO dates sort as text, which makes the string comparison valid; a start after the end gives
  // no days.
  for (let d = new Date(`${$('report-from').value}T00:00:00Z`); day(d) <= $('report-to').value; d = new Date(d.getTime() + 86400000)) days.push(day(d));
  const networks = [...new Set(byDay.json.rows.map(r => r.key.network))].filter(n => n !== 'None');
  // A day without a row gets null rather than 0, so the chart shows no dot there instead of a
  // false zero.
  const series = (value) => networks.map(n => ({
    name: n,
    points: days.map(d => {
      const row = byDay.json.rows.find(r => r.key.network === n && r.key.day === d);
      return { x: d, y: row ? value(row) : null };
    }),
  }));
  lineChart($('chart-fill'), days, series(r => r.rates.fillRate), 1, v => `${Math.round(v * 100)}%`);
  const shows = series(r => r.counts.interstitial_shown + r.counts.rewarded_shown);
  // The floor of 1 keeps lineChart from dividing by zero when nothing was shown or there are no
  // series.
  const most = Math.max(1, ...shows.flatMap(s => s.points.map(p => p.y || 0)));
  lineChart($('chart-shows'), days, shows, most, v => String(Math.round(v)));
  // A failed variant report still draws the chart, with its message for no events; a failed daily
  // report has already ended the method.
  barChart($('chart-variants'), byVariant.ok ? byVariant.json.rows : []);
}

/**
 * Clears the chart and draws five levels. The plot is 204 units high, so k = 2 lies at 220 - 102 =
 * 118 and is labelled with half of yMax.
 */
function frame(chart, yMax, yText) {
  chart.replaceChildren();
  const box = { left: 48, right: 620, top: 16, bottom: 220 };
  for (let k = 0; k <= 4; k++) {
    const y = box.bottom - (box.bottom - box.top) * k / 4;
    chart.append(svg('line', { x1: box.left, x2: box.right, y1: y, y2: y, class: k ? 'grid' : 'axis' }));
    chart.append(svg('text', { x: box.left - 6, y: y + 4, 'text-anchor': 'end' }, yText(yMax * k / 4)));
  }
  return box;
}

function legend(chart, names) {
  names.forEach((n, k) => {
    chart.append(svg('rect', { x: 60 + k * 110, y: 240, width: 10, height: 10, fill: COLOURS[k % COLOURS.length] }));
    chart.append(svg('text', { x: 75 + k * 110, y: 249 }, n));
  });
}

function lineChart(chart, days, series, yMax, yText) {
  const box = frame(chart, yMax, yText);
  // One day is centred, since the spacing formula would divide by zero. With seven days, index 3
  // lands at 48 + 572 * 3 / 6 = 334.
  const x = i => box.left + (days.length === 1 ? (box.right - box.left) / 2 : (box.right - box.left) * i / (days.length - 1));
  const y = v => box.bottom - (box.bottom - box.top) * Math.min(v, yMax) / yMax;
  days.forEach((d, i) => {
    // Thins the labels to ten at most: 31 days give a step of 4 and so 8 labels. Each label leaves
    // out the year.
    if (days.length <= 10 || i % Math.ceil(days.length / 10) === 0) chart.append(svg('text', { x: x(i), y: box.bottom + 14, 'text-anchor': 'middle' }, d.slice(5)));
  });
  if (series.length === 0) chart.append(svg('text', { x: 330, y: 120, 'text-anchor': 'middle' }, 'No events in these days.'));
  series.forEach((s, k) => {
    const colour = COLOURS[k % COLOURS.length];
    // x is taken from the index before the nulls are filtered out, so the points stay on their
    // days and the line runs straight across a gap.
    const points = s.points.map((p, i) => p.y == null ? null : [x(i), y(p.y)]).filter(Boolean);
    if (points.length > 1) chart.append(svg('polyline', { points: points.map(p => p.join(',')).join(' '), fill: 'none', stroke: colour, 'stroke-width': 2 }));
    s.points.forEach((p, i) => {
      if (p.y == null) return;
      const dot = svg('circle', { cx: x(i), cy: y(p.y), r: 4, fill: colour, 'data-series': s.name, 'data-day': p.x, 'data-value': p.y });
      dot.append(svg('title', {}, `${s.name}, ${p.x}: ${yText(p.y)}`));
      chart.append(dot);
    });
  });
  legend(chart, series.map(s => s.name));
}

function barChart(chart, rows) {
  const metrics = [['fillRate', 'fill rate'], ['showRate', 'show rate'], ['rewardsPerShownVideo', 'rewards per video'], ['heldBackShare', 'held back']];
  const box = frame(chart, 1, v => `${Math.round(v * 100)}%`);
  const variants = rows.map(r => r.key.variant ?? 'none');
  if (rows.length === 0) chart.append(svg('text', { x: 330, y: 120, 'text-anchor': 'middle' }, 'No events in these days.'));
  const group = (box.right - box.left) / metrics.length;
  // Each metric has 572 / 4 = 143 units, 20 of them kept as spacing. Two variants get the full 40
  // each, four get 123 / 4 = 30.75.
  const width = Math.min(40, (group - 20) / Math.max(1, rows.length));
  metrics.forEach(([key, label], m) => {
    chart.append(svg('text', { x: box.left + group * (m + 0.5), y: box.bottom + 14, 'text-anchor': 'middle' }, label));
    rows.forEach((r, k) => {
      const v = r.rates[key];
      // A missing rate leaves its slot empty; the other bars keep their places because x depends
      // on k.
      if (v == null) return;
      // A ratio above 1 is drawn at full height, while the tooltip and data-value keep the real
      // figure.
      const h = (box.bottom - box.top) * Math.min(v, 1);
      const bar = svg('rect', {
        x: box.left + group * m + (group - width * rows.length) / 2 + k * width, y: box.bottom - h, width: width - 2, height: h,
        fill: COLOURS[k % COLOURS.length], 'data-series': variants[k], 'data-metric': key, 'data-value': v,
      });
      bar.append(svg('title', {}, `${variants[k]}, ${label}: ${Math.round(v * 100)}%`));
      chart.append(bar);
    });
  });
  legend(chart, variants);
}

// ---- start ----

$('editor').addEventListener('input', () => { edited = true; });
$('compare-form').addEventListener('submit', compare);
// Wrapped in a function because a bare handler would receive the click event as validateOnly, and
// an event is truthy.
$('validate').addEventListener('click', () => submitDocument(true));
$('push').addEventListener('click', () => submitDocument(false));
$('push-variant').addEventListener('click', pushAsVariant);
$('shares-form').addEventListener('submit', setShares);
$('report-form').addEventListener('submit', showReport);
$('make-key').addEventListener('click', makeKey);
// Loads just the app list; the rest waits for openApp, as its paths need current.
loadApps();
