'use strict';
// A minimal relay of the session socket, the yardstick of the relay load benchmark: the same batching and
// the same per-record checks as the server's relay, nothing else. Each socket is bound to its user by a
// ticket in its address; movement lines are checked, stamped with the sender's name and the server's time and
// batched per scene every 25 ms or at once at 64 lines; "Chat" goes to its addressee, scene records to the scene.
//
// Usage: node relay.js [--visitors 200] [--scene NAME] [--interval 25] [--batch 64]
// Prints "socket USER ADDRESS" per visitor and "base ADDRESS"; standard input: "mark" prints "cpu MS" (user +
// system time of this process), "stop" prints "relay sent=N dropped=N" and "cpu MS" and ends.

const http = require('http');
const crypto = require('crypto');
const readline = require('readline');
const { WebSocketServer } = require('ws');

/**
 * Falls back when the name is absent or is the last argument with no value after it. Values are
 * strings, so numeric options are converted by the caller.
 */
function option(name, fallback) {
  const i = process.argv.indexOf(name);
  return i >= 0 && i + 1 < process.argv.length ? process.argv[i + 1] : fallback;
}

const visitors = Number(option('--visitors', '200'));
const homeScene = option('--scene', 'lobby');
const intervalMs = Number(option('--interval', '25'));
const maxBatch = Number(option('--batch', '64'));
const maxFrameBytes = 256 * 1024;
const messagesPerSecond = 30;
const burst = 120;

const sceneBroadcastTypes = new Set(['Gesture', 'WebRTC', 'WhiteBoard', 'MusicNote', 'Game', 'VideoCallCamStatus']);
const idFields = ['type', 'userID', 'from', 'to', 'userType', 'sceneID', 'targetSceneID', 'sessionID', 'WebRTCID', 'RefID'];

const tickets = new Map();
const users = [];
for (let i = 0; i < visitors; i++) {
  const id = `v${String(i).padStart(3, '0')}@bench.local`;
  const user = { id, name: 'V' + i, avatar: '', scene: homeScene };
  users.push(user);
  tickets.set(crypto.randomBytes(16).toString('hex'), user);
}

const scenes = new Map(); // scene -> Set of connections
const byUser = new Map(); // user id -> Set of connections
/**
 * Reassigned by flush, which swaps in an empty map; do not keep a reference to it.
 */
let pending = new Map(); // scene -> [{ sender, record }]
let nextId = 0;
let sent = 0;
let dropped = 0;

/**
 * Creates the set on first use, so callers can iterate or add without a null check.
 */
function members(scene) {
  let set = scenes.get(scene);
  if (!set) scenes.set(scene, (set = new Set()));
  return set;
}

/**
 * State 1 is open. The sent count is per recipient, so one line to ten members adds ten.
 */
function deliver(connection, text) {
  if (connection.socket.readyState !== 1) { dropped++; return; }
  connection.socket.send(text);
  sent++;
}

function isNumber(text) {
  // Number would turn empty text into 0 and ignore surrounding spaces, so both are refused first.
  if (text.length === 0 || text.trim() !== text) return false;
  const value = Number(text);
  return Number.isFinite(value);
}

function isFlag(text) {
  const t = text.trim().toLowerCase();
  return t === 'true' || t === 'false';
}

/**
 * Token bucket refilled by elapsed nanoseconds: 100 ms adds 3 tokens, and an empty bucket is full
 * again at 120 after 4 seconds. A refusal still keeps the fraction gained.
 */
function takeAllowance(connection) {
  const now = process.hrtime.bigint();
  connection.tokens = Math.min(burst, connection.tokens + Number(now - connection.last) * messagesPerSecond / 1e9);
  connection.last = now;
  if (connection.tokens < 1) return false;
  connection.tokens -= 1;
  return true;
}

/**
 * Takes 18 fields and queues 19. A line without a bar is ignored and not counted as dropped.
 */
function handleMove(connection, text) {
  const bar = text.indexOf('|');
  if (bar < 0) return;
  const scene = text.slice(5, bar);
  const line = text.slice(bar + 1);
  const fields = line.split(',');
  // The first field must be the socket's own user. A further bar is refused because bars separate
  // the records of a batch.
  if (fields.length !== 18 || fields[0] !== connection.user.id || line.includes('|')) { dropped++; return; }
  for (let i = 1; i <= 9; i++) if (!isNumber(fields[i])) { dropped++; return; }
  for (let i = 10; i <= 13; i++) if (!isFlag(fields[i])) { dropped++; return; }
  if (!isNumber(fields[17])) { dropped++; return; }
  // A comma or bar in the name would shift the fields or split the record for receivers.
  fields[14] = connection.user.name.replace(/[,|]/g, ' ');
  if (fields[15].length > 0 && fields[15] !== connection.user.avatar) fields[15] = connection.user.avatar;
  // Inserts the time at 14 and pushes the name to 15. It must follow the two assignments above,
  // which use the incoming positions.
  fields.splice(14, 0, String(Date.now()));
  if (connection.scene !== scene) { dropped++; return; }
  let list = pending.get(scene);
  if (!list) pending.set(scene, (list = []));
  list.push({ sender: connection.id, record: fields.join(',') });
  if (list.length >= maxBatch) {
    // Removed before sending so the next timer flush does not send these lines again.
    pending.delete(scene);
    sendBatch(scene, list);
  }
}

function batch(scene, records, exceptId) {
  let text = 'MOVE_' + scene;
  for (const r of records) if (r.sender !== exceptId) text += '|' + r.record;
  return text;
}

/**
 * Members who sent nothing share one text; a contributor gets a text without its own lines. If A
 * sent two lines and B one, A gets one, B two and C all three. A sole sender gets nothing.
 */
function sendBatch(scene, records) {
  const senders = new Set(records.map(r => r.sender));
  let shared = null;
  for (const member of members(scene)) {
    if (!senders.has(member.id)) {
      // Connection ids start at 1, so -1 excludes nobody.
      if (shared === null) shared = batch(scene, records, -1);
      deliver(member, shared);
    } else if (senders.size > 1) {
      deliver(member, batch(scene, records, member.id));
    }
  }
}

function flush() {
  if (pending.size === 0) return;
  const due = pending;
  pending = new Map();
  for (const [scene, records] of due) sendBatch(scene, records);
}

function text(record, name) {
  const value = record[name];
  return typeof value === 'string' ? value : '';
}

/**
 * Escapes the M so the word never appears literally in a JSON frame; parsing restores the same
 * value.
 */
function serialize(record) {
  return JSON.stringify(record).replace(/MOVE/g, '\\u004DOVE');
}

function handleRecord(connection, raw) {
  let record;
  try { record = JSON.parse(raw); } catch { dropped++; return; }
  if (record === null || typeof record !== 'object' || Array.isArray(record)) { dropped++; return; }
  // Needed before the identity checks: the text helper reads a non-string as empty, so a numeric
  // userID would pass as absent.
  for (const field of idFields) if (field in record && typeof record[field] !== 'string') { dropped++; return; }
  const me = connection.user.id;
  const userId = text(record, 'userID');
  const from = text(record, 'from');
  // Absent ids are accepted and filled in below; ids naming someone else are refused.
  if (text(record, 'userType') === 'Agent' || (userId.length > 0 && userId !== me)
    || (from.length > 0 && from !== me && from !== 'ComeFromVR')) { dropped++; return; }
  record.userID = me;
  if (from !== 'ComeFromVR') record.from = me;
  const type = text(record, 'type');
  if (type !== 'VideoCallCamStatus') record.username = connection.user.name;
  record.designation = '';
  record.orgName = '';
  if (type === 'Chat') {
    const to = text(record, 'to');
    const targets = byUser.get(to);
    // Chat to oneself or to a user who has never connected is discarded without counting.
    // Otherwise every socket of the addressee gets it.
    if (to.length > 0 && to !== me && targets) {
      const out = serialize(record);
      for (const target of targets) deliver(target, out);
    }
  } else if (sceneBroadcastTypes.has(type)) {
    const out = serialize(record);
    // Excludes the sending socket only; other sockets of the same user in the scene receive the
    // record.
    for (const member of members(connection.scene)) if (member !== connection) deliver(member, out);
  } else {
    dropped++;
  }
}

const server = http.createServer((request, response) => { response.writeHead(404); response.end(); });
const sockets = new WebSocketServer({ server, path: '/session', maxPayload: maxFrameBytes });

sockets.on('connection', (socket, request) => {
  const ticket = new URL(request.url, 'http://relay').searchParams.get('ticket') || '';
  const user = tickets.get(ticket);
  if (!user) { socket.close(1008, 'no ticket'); return; }
  // A ticket works once; a second connection with it is closed with 1008.
  tickets.delete(ticket);
  const connection = { id: ++nextId, socket, user, scene: user.scene, tokens: burst, last: process.hrtime.bigint() };
  members(connection.scene).add(connection);
  let own = byUser.get(user.id);
  if (!own) byUser.set(user.id, (own = new Set()));
  own.add(connection);
  socket.on('message', (data, isBinary) => {
    if (isBinary) return;
    // Charged before the content is examined, so presence and malformed messages use up allowance
    // too.
    if (!takeAllowance(connection)) { dropped++; return; }
    const message = data.toString('utf8');
    if (message.startsWith('MOVE_')) handleMove(connection, message);
    else if (message.startsWith('P|')) { /* presence: the open socket already says so */ }
    else if (message[0] === '{') handleRecord(connection, message);
    else dropped++;
  });
  socket.on('close', () => {
    members(connection.scene).delete(connection);
    own.delete(connection);
  });
  // An error event without a listener would end the whole process; cleanup is left to the close
  // event.
  socket.on('error', () => { });
});

setInterval(flush, intervalMs);

function cpuMs() {
  const usage = process.cpuUsage();
  return (usage.user + usage.system) / 1000;
}

// Port 0 lets the system choose a free port. Addresses are printed once listening has begun, and
// the base line marks the end of the list.
server.listen(0, '127.0.0.1', () => {
  const { port } = server.address();
  const base = `http://127.0.0.1:${port}`;
  for (const [ticket, user] of tickets) process.stdout.write(`socket ${user.id} ws://127.0.0.1:${port}/session?ticket=${ticket}\n`);
  process.stdout.write(`base ${base}\n`);
});

const input = readline.createInterface({ input: process.stdin });
input.on('line', line => {
  if (line === 'mark') process.stdout.write(`cpu ${cpuMs()}\n`);
  else if (line === 'stop') {
    process.stdout.write(`relay sent=${sent} dropped=${dropped}\n`);
    // Exits from the write callback so the final line is handed over before the process ends.
    process.stdout.write(`cpu ${cpuMs()}\n`, () => process.exit(0));
  }
});
