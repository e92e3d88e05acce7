// The official socket.io-client doing what the C# benchmark does, against peer.js.
// Usage: node bench-client.js <port> [rounds] [burst]
// Prints one JSON line: {"rtMedianUs":…,"rtMeanUs":…,"eventsPerSec":…}
"use strict";
const { io } = require("socket.io-client");

const port = Number(process.argv[2]);
const rounds = Number(process.argv[3] || 5000);
const burst = Number(process.argv[4] || 1000);

const socket = io(`http://127.0.0.1:${port}`, { path: "/test/", transports: ["websocket"], reconnection: false });
/**
 * Maps each request id to the resolve function of its promise; the reply handler removes the entry
 * before resolving it.
 */
const pending = new Map();
let seq = 0;

socket.on("cs_sc_response", (m) => {
  const done = pending.get(m._id);
  if (done) {
    pending.delete(m._id);
    done();
  }
});

const request = () =>
  new Promise((resolve) => {
    const id = "n-" + seq++;
    pending.set(id, resolve);
    socket.emit("t_bench", { text: "ping", _id: id, ts: 0, tc: Date.now(), r: 2 });
  });

const nowUs = () => Number(process.hrtime.bigint() / 1000n);

socket.on("connect", async () => {
  // Warm-up round trips, left out of the samples.
  for (let i = 0; i < 500; i++) await request();
  const samples = [];
  for (let i = 0; i < rounds; i++) {
    const t0 = nowUs();
    await request();
    samples.push(nowUs() - t0);
  }
  samples.sort((a, b) => a - b);
  const mean = samples.reduce((a, b) => a + b, 0) / samples.length;

  let best = 0;
  for (let k = 0; k < 10; k++) {
    const t0 = nowUs();
    // With a null id and r of 0 the peer sends no reply to these. The request after the loop is
    // delivered in order behind them, so its answer shows that the whole burst was handled.
    for (let i = 0; i < burst; i++) socket.emit("t_bench", { text: "one way", _id: null, ts: 0, tc: Date.now(), r: 0 });
    await request();
    // Events per second: 1000 events in 50,000 microseconds give 20,000. The first two of the ten
    // runs are not considered for the best rate.
    const rate = burst / ((nowUs() - t0) / 1e6);
    if (k >= 2) best = Math.max(best, rate);
  }
  process.stdout.write(JSON.stringify({ rtMedianUs: samples[samples.length >> 1], rtMeanUs: mean, eventsPerSec: best }) + "\n");
  process.exit(0);
});
socket.on("connect_error", (e) => {
  process.stdout.write(JSON.stringify({ error: String(e) }) + "\n");
  process.exit(1);
});
