#!/usr/bin/env python3
"""Writes pre-signed "/l/r" requests, one path a line, as the game would send them from many installs.

Every request has its own (pid, nt), so none is a replay; each install keeps its score (so none rises too
fast) and donates a point now and then. The "nt" values start at the given moment (default: now), and the
service accepts them for five minutes around it: run the load soon after writing them.
"""
import argparse, hashlib, hmac, sys, time, urllib.parse

p = argparse.ArgumentParser()
p.add_argument("--requests", type=int, default=400_000)
p.add_argument("--installs", type=int, default=20_000)
p.add_argument("--key", default="local-dev-key")
p.add_argument("--app", default="swipe-tennis")
p.add_argument("--now", type=int, default=None, help="ms since 1970 (default: this machine's clock)")
p.add_argument("--salt", default="a", help="makes the install ids of two runs differ")
p.add_argument("out")
a = p.parse_args()

key = a.key.encode()
now = a.now if a.now is not None else int(time.time() * 1000)
with open(a.out, "w") as f:
    for k in range(a.requests):
        i, j = k % a.installs, k // a.installs
        pid = f"load-{a.salt}-{i:06d}"
        s, ns, nt, c = (i * 37) % 500, 1 if j % 10 == 0 else 0, now + j, i % 25
        cs = int.from_bytes(hmac.new(key, f"{s}|{ns}|{a.app}|{pid}|{nt}".encode(), hashlib.sha256).digest()[:8], "big") & 0x7FFF_FFFF_FFFF_FFFF
        name = urllib.parse.quote(f"Player {i}")
        f.write(f"/l/r?s={s}&app={a.app}&c={c}&pid={pid}&n={name}&t={now}&nt={nt}&cs={cs}&ns={ns}\n")
print(f"{a.requests} requests from {a.installs} installs in {a.out}", file=sys.stderr)
