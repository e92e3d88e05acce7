// Scripted Socket.IO peer for the interop tests.
// Usage: node peer.js <port|0> <scenario>
// Scenarios: "remember" (answers state 1 to a session id it has seen), "new" (always state 0),
// "frozen" (a bare WebSocket peer that completes the handshake and then goes silent).
// Prints "READY <port>" once listening, then one line per event received:
//   RECV ["event",{...},...]   CONNECT <eio>   DISCONNECT <reason>
// Reads one JSON command per line on stdin:
//   {"cmd":"emit","args":["event",{...},...]}   emit to every socket (any shape)
//   {"cmd":"raw","data":"..."}                  an Engine.IO message packet with this data
//   {"cmd":"kick"}                               namespace disconnect (41), then close
//   {"cmd":"drop"}                               close the transport without 41
//   {"cmd":"exit"}                               exit at once
"use strict";
const http = require("http");
const readline = require("readline");

const port = Number(process.argv[2] || 0);
const scenario = process.argv[3] || "remember";
const out = (line) => process.stdout.write(line + "\n");
const now = () => Date.now();

const httpServer = http.createServer((req, res) => {
  res.writeHead(404);
  res.end();
});

const sockets = new Set();
let commands = () => {};

if (scenario === "frozen") {
  const { WebSocketServer } = require("ws");
  const wss = new WebSocketServer({ server: httpServer, path: "/test/" });
  wss.on("connection", (ws) => {
    out("CONNECT frozen");
    ws.send('0{"sid":"frozen","upgrades":[],"pingInterval":300,"pingTimeout":200,"maxPayload":1000000}');
    ws.send("40");
    ws.on("message", () => {}); // never answers pings
  });
} else {
  const { Server } = require("socket.io");
  const io = new Server(httpServer, {
    path: "/test/",
    transports: ["websocket"],
    allowEIO3: true,
    pingInterval: 1000,
    pingTimeout: 1000,
    serveClient: false,
  });
  const known = new Set();
  io.on("connection", (socket) => {
    sockets.add(socket);
    out("CONNECT " + socket.conn.protocol);
    socket.on("disconnect", (reason) => {
      sockets.delete(socket);
      out("DISCONNECT " + reason);
    });
    socket.onAny((event, ...args) => {
      if (event !== "h_ping" && event !== "t_bench") out("RECV " + JSON.stringify([event, ...args]));
      const msg = args[0] || {};
      if (event === "h_cs_init_session") {
        const old = scenario === "remember" && known.has(msg.sessionId);
        known.add(msg.sessionId);
        socket.emit("h_sc_init_session", { state: old ? 1 : 0, _id: null, ts: now(), tc: 0, r: 0 });
      } else if (event === "h_ping") {
        socket.emit("h_pong", { _id: null, ts: now(), tc: 0, r: 0 });
      } else if (event !== "cs_sc_response" && msg.r > 0 && typeof msg._id === "string") {
        socket.emit("cs_sc_response", { _id: msg._id, success: msg.text !== "fail", message: "ok " + event, ts: now(), tc: 0, r: 0 });
      }
    });
  });
  commands = (c) => {
    for (const s of sockets) {
      if (c.cmd === "emit") s.emit(...c.args);
      else if (c.cmd === "raw") s.conn.write(c.data);
      else if (c.cmd === "kick") s.disconnect(true);
      else if (c.cmd === "drop") s.conn.close();
    }
  };
}

readline.createInterface({ input: process.stdin }).on("line", (line) => {
  if (!line.trim()) return;
  let c;
  try {
    c = JSON.parse(line);
  } catch {
    out("BADCMD " + line);
    return;
  }
  if (c.cmd === "exit") process.exit(0);
  commands(c);
  out("DONE " + c.cmd);
});
process.stdin.on("end", () => process.exit(0));

httpServer.listen(port, "127.0.0.1", () => out("READY " + httpServer.address().port));
