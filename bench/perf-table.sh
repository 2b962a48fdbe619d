#!/usr/bin/env bash
# The game's speed figures, each run REPEAT times (3) and printed as min / median / max:
#   window frames per second, game / court only, at 1280x720 and 1920x1080 (paired in one run by
#   --benchmark-anchor), p99 and longest frame, bytes allocated a frame; one cold simulated match and
#   MATCHES (1000) simulated matches on one core; the built game to its first menu frame; ./run.sh when
#   nothing changed, over the game's own start.
#   The window at 1280x720 again while a load program keeps half of the cores busy (LOAD_CORES, the upper half);
#   two headless games online through a relay of their own that holds each message RELAY_DELAY ms (50-150),
#   ONLINE_GAMES (3) games a match: how far the two simulations drifted, p95 and max of the worse side, as each timing
#   arrived (online-drift) and with each message's own delay taken out (online-steady: against the peer's clock as it
#   stood the mean delay ago).
# Needs a display (or xvfb-run). SECONDS_PER_RUN (10) sets each benchmark's length, CORE (the last core)
# the core of the one-core rows, WINDOW_CORES (all) the cores of the window rows.
# ROWS (all of them: "window loaded match start online") chooses the groups of rows to run: window (both sizes
# against the court alone), loaded (the window under half-core load), match (the simulated matches and the headless
# bytes a frame), start (the first menu frame and ./run.sh's own cost), online (the drift through a delaying relay).
# ROWS="window loaded start" takes a few minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
REPEAT="${REPEAT:-3}"; MATCHES="${MATCHES:-1000}"; SECONDS_PER_RUN="${SECONDS_PER_RUN:-10}"
CORE="${CORE:-$(($(nproc) - 1))}"; WINDOW_CORES="${WINDOW_CORES:-0-$(($(nproc) - 1))}"
LOAD_CORES="${LOAD_CORES:-$(($(nproc) / 2))-$(($(nproc) - 1))}"
RELAY_DELAY="${RELAY_DELAY:-50-150}"; ONLINE_GAMES="${ONLINE_GAMES:-3}"
ROWS="${ROWS:-window loaded match start online}"
for r in $ROWS; do
    case "$r" in window|loaded|match|start|online) ;; *) echo "ROWS: no group of rows named '$r' (window loaded match start online)"; exit 2 ;; esac
done
row() { [[ " $ROWS " == *" $1 "* ]]; }
[ -n "${DISPLAY:-}" ] || { echo "No display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\""; exit 1; }

./run.sh --help >/dev/null # builds the game when a source changed
GAME=(./run.sh) # with the runtime settings it sets
DATA="$(mktemp -d /tmp/perf-table.XXXXXX)"
LOADERS=()
stop_loaders() { for pid in "${LOADERS[@]}"; do kill "$pid" 2>/dev/null || true; done; LOADERS=(); }
trap 'stop_loaders; rm -rf "$DATA"' EXIT
OUT="$DATA/figures"
LOAD_AT_START="$(cut -d' ' -f1-3 /proc/loadavg)"
: >"$OUT"
note() { echo "$1 $2" >>"$OUT"; }

row window && for size in 1280x720 1920x1080; do
    for _ in $(seq "$REPEAT"); do
        log="$DATA/window.txt"
        taskset -c "$WINDOW_CORES" "${GAME[@]}" --benchmark "$SECONDS_PER_RUN" --benchmark-anchor --size "$size" \
            --data-dir "$DATA/window" >"$log" 2>/dev/null
        note "ratio-$size" "$(sed -n 's/^fps ratio game \/ court only: //p' "$log")"
        note "fps-$size" "$(sed -n 's/^benchmark: .* = \([0-9.]*\) fps$/\1/p' "$log" | head -1)"
        note "p99-$size" "$(sed -n 's/.* p99 \([0-9.]*\) .*/\1/p' "$log" | head -1)"
        note "longest-$size" "$(sed -n 's/^longest frame \([0-9.]*\) ms.*/\1/p' "$log" | head -1)"
        note "over-16.7ms-$size" "$(sed -n 's/.*; \([0-9]*\) frame(s) over 16.7 ms/\1/p' "$log" | head -1)"
        note "bytes-a-frame-$size" "$(sed -n 's/.*(all \([0-9.]*\)).*/\1/p' "$log" | head -1)"
    done
done

# The window while another program keeps half of the cores busy (one busy loop a core of LOAD_CORES: A-B or one core).
row loaded && for _ in $(seq "$REPEAT"); do
    for core in $(python3 -c "import sys; r = [int(x) for x in sys.argv[1].split('-')]; print(*range(r[0], r[-1] + 1))" "$LOAD_CORES"); do
        taskset -c "$core" sh -c 'while :; do :; done' & LOADERS+=("$!")
    done
    log="$DATA/window-loaded.txt"
    taskset -c "$WINDOW_CORES" "${GAME[@]}" --benchmark "$SECONDS_PER_RUN" --benchmark-anchor --size 1280x720 \
        --data-dir "$DATA/window" >"$log" 2>/dev/null
    stop_loaders
    note "loaded-ratio-1280x720" "$(sed -n 's/^fps ratio game \/ court only: //p' "$log")"
    note "loaded-longest-1280x720" "$(sed -n 's/^longest frame \([0-9.]*\) ms.*/\1/p' "$log" | head -1)"
    note "loaded-over-16.7ms-1280x720" "$(sed -n 's/.*; \([0-9]*\) frame(s) over 16.7 ms/\1/p' "$log" | head -1)"
done

row match && for _ in $(seq "$REPEAT"); do
    note cold-match "$(taskset -c "$CORE" "${GAME[@]}" --simulate 10 10 --matches 1 --quiet | sed -n 's/.*(\([0-9]*\) times real time)/\1/p')"
    note "$MATCHES-matches" "$(taskset -c "$CORE" "${GAME[@]}" --simulate 10 10 --matches "$MATCHES" --quiet | sed -n 's/.*(\([0-9]*\) times real time)/\1/p')"
done
row match && note headless-bytes-a-frame "$(taskset -c "$CORE" dotnet run -c Release --project bench/Tennis.Bench -- AiMatch matches=3 \
    | sed -n 's/^bytes allocated per frame in steady play: \([0-9.]*\) .*/\1/p')"

row start && for _ in $(seq "$REPEAT"); do
    taskset -c "$WINDOW_CORES" "${GAME[@]}" --frames 1 --data-dir "$DATA/start" >/dev/null 2>&1
    note first-menu-frame-ms "$(sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p' "$DATA/start/game.log" | tail -1)"
    # Of it: the runtime's start and the game's setup before the window; the window with the graphics driver's start
    # and the shaders; the menu built and drawn once.
    line="$(grep 'First frame shown' "$DATA/start/game.log" | tail -1)"
    note first-frame-before-window-ms "$(sed -n 's/.*: \([0-9]*\) ms before the window.*/\1/p' <<<"$line")"
    note first-frame-driver-ms "$(sed -n 's/.* \([0-9]*\) ms opening the window.* \([0-9]*\) ms compiling the shaders.*/\1 \2/p' <<<"$line" | awk '{ print $1 + $2 }')"
    note first-frame-after-window-ms "$(sed -n 's/.* \([0-9]*\) ms building and drawing.*/\1/p' <<<"$line")"
    own=$( { /usr/bin/time -f %e dotnet .build/game/Tennis.Desktop.dll --help >/dev/null; } 2>&1 )
    script=$( { /usr/bin/time -f %e ./run.sh --help >/dev/null; } 2>&1 )
    note run.sh-over-own-start-s "$(python3 -c "print(round($script - $own, 2))")"
done

# Two headless games online through a relay of their own (any free port) that delays every message.
row online && dotnet build src/Tennis.Relay -c Release -nologo -v q >/dev/null
row online && for run in $(seq "$REPEAT"); do
    dir="$DATA/online$run"; mkdir -p "$dir"
    dotnet src/Tennis.Relay/bin/Release/net10.0/Tennis.Relay.dll --port 0 --Relay:SimulateLatency=true \
        --Relay:SimulationMinLatencyMs="${RELAY_DELAY%-*}" --Relay:SimulationMaxLatencyMs="${RELAY_DELAY#*-}" >"$dir/relay.txt" 2>&1 &
    relay=$!
    port=""
    for _ in $(seq 300); do
        port=$(sed -n 's/.*relay listening on udp [0-9.]*:\([0-9]*\).*/\1/p' "$dir/relay.txt")
        [ -n "$port" ] && break; sleep 0.1
    done
    players=()
    for name in Ann Ben; do
        TENNIS_RELAY_ADDRESS="127.0.0.1:$port" "${GAME[@]}" --online --autoplay --headless --name "$name" --online-games "$ONLINE_GAMES" --online-timeout 1500 \
            --data-dir "$dir/$name" --result "$dir/$name.json" >/dev/null 2>&1 & players+=("$!")
    done
    wait "${players[@]}" || true
    kill "$relay" 2>/dev/null || true; wait "$relay" 2>/dev/null || true
    python3 - "$dir" >>"$OUT" <<'EOF'
import json, os, statistics, sys
found = [os.path.join(sys.argv[1], n + ".json") for n in ("Ann", "Ben")]
drift = [json.load(open(f))["drift"] for f in found if os.path.exists(f)]
if drift:
    print("online-drift-p95-ms", max(d["p95AbsMs"] for d in drift))
    print("online-drift-max-ms", max(d["maxAbsMs"] for d in drift))
# The same samples with each message's own delay taken out: both games read one monotonic clock, so each timing one
# heard is matched with the other's sending of it, and the peer's clock is taken as it stood the mean delay ago.
def steady(me, peer):
    heard, sent, j, pairs = me.get("heard", []), peer.get("sent", []), 0, []
    for at, t, local in heard:
        while j < len(sent) and sent[j][1] != t: j += 1
        if j == len(sent): break
        pairs.append((at - sent[j][0], t, local)); j += 1
    if not pairs: return []
    mean, rate = statistics.mean(p[0] for p in pairs), me["clockRate"] / me["speed"]
    return sorted(abs((t - local) * 1000 / me["speed"] + rate * (delay - mean)) for delay, t, local in pairs)
if len(drift) == 2:
    sides = [s for s in (steady(drift[0], drift[1]), steady(drift[1], drift[0])) if s]
    if sides:
        print("online-steady-p95-ms", round(max(s[min(len(s) - 1, int(len(s) * 0.95))] for s in sides), 1))
        print("online-steady-max-ms", round(max(s[-1] for s in sides), 1))
EOF
done

echo "load average (1, 5, 15 min): $LOAD_AT_START at the start, $(cut -d' ' -f1-3 /proc/loadavg) at the end"
python3 - "$OUT" <<'EOF'
import statistics, sys
rows = {}
for line in open(sys.argv[1]):
    name, _, value = line.strip().partition(" ")
    if value: rows.setdefault(name, []).append(float(value))
print(f"{'figure':28} {'min':>9} {'median':>9} {'max':>9}  runs")
for name, values in rows.items():
    print(f"{name:28} {min(values):9g} {statistics.median(values):9g} {max(values):9g}  {len(values)}")
EOF
