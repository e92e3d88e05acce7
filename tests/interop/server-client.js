// Official Socket.IO client driving the Parkside server through a short scenario.
// Usage: node server-client.js <port> <eio 3|4> <deviceId> <name>
// Prints one line per step: "RECV <event> <json>", then "DONE" or "FAIL <reason>".
"use strict";

const [port, eio, deviceId, name] = process.argv.slice(2);
/**
 * Engine.IO 3 needs the older client package; any other value selects the current one.
 */
const io = eio === "3" ? require("socket.io-client-v2") : require("socket.io-client");
const out = (line) => process.stdout.write(line + "\n");
const msg = (fields) => Object.assign({ _id: null, ts: 0, tc: Date.now(), r: 0 }, fields);

const socket = io(`http://127.0.0.1:${port}`, {
  path: "/test/",
  transports: ["websocket"],
  reconnection: false,
  timeout: 5000,
});

const fail = (why) => {
  out("FAIL " + why);
  process.exit(1);
};
// Bounds the whole scenario, so a reply that never comes ends in FAIL and exit code 1 instead of a
// hang.
setTimeout(() => fail("timeout"), 8000);

const steps = [
  ["cs_device_auth", { deviceId, platform: "AndroidStore" }],
  ["cs_create_name", { name, sex: 1 }],
  ["cs_enter_scene", { id: 1 }],
];
let step = 0;
/**
 * Sends the current step with an id made from its index, such as "req-0", which the response
 * handler matches before moving on.
 */
const request = () => {
  const [event, fields] = steps[step];
  socket.emit(event, msg(Object.assign({ _id: "req-" + step, r: 2 }, fields)));
};

socket.on("connect", () => {
  out("CONNECT");
  socket.emit("h_cs_init_session", msg({ sessionId: "node-session-" + deviceId }));
});
socket.on("connect_error", (e) => fail("connect_error " + e.message));
socket.on("disconnect", (reason) => out("DISCONNECT " + reason));

socket.on("h_sc_init_session", (m) => {
  out("RECV h_sc_init_session " + JSON.stringify(m));
  request();
});
socket.on("cs_sc_response", (m) => {
  out("RECV cs_sc_response " + JSON.stringify(m));
  // Ignores replies to anything but the current step, so a late or repeated one cannot advance the
  // scenario twice.
  if (m._id !== "req-" + step) return;
  // fail exits the process, so a refused step is never followed by the next one.
  if (!m.success) fail("request " + step + " refused: " + m.message);
  step++;
  if (step < steps.length) request();
  else socket.emit("c_chat", msg({ t: "hello from eio " + eio, p: 0 }));
});
// The server sends chat back to its sender, so receiving a line here completes the scenario.
socket.on("s_chat", (m) => {
  out("RECV s_chat " + JSON.stringify(m));
  out("DONE");
  socket.close();
  process.exit(0);
});
