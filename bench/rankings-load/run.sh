#!/usr/bin/env bash
# Load run of the rankings service's "/l/r" on loopback with wrk and pre-signed requests, against a bare anchor.
#   bench/rankings-load/run.sh            SQLite store in a fresh temporary folder for every run
#   bench/rankings-load/run.sh postgres   PostgreSQL: TENNIS_BENCH_POSTGRES names an empty database
# For each run and each connection count, the service is started afresh, warmed up and measured; then the bare
# anchor (bench/rankings-load/anchor: the same URLs on the same web server, a fixed answer of the service's answer
# size) is measured on the same cores with the same wrk script, and the ratio service / anchor printed.
# Nothing lost: every request answered 200, and the service's own count of accepted reports equals the replay
# records in its store after it stopped (SQLite; PostgreSQL when psql is installed).
# RUNS (1), CONNECTIONS ("16 64"), DURATION (10s), THREADS (4), PORT (5181) change the run. SERVICE_CORES and
# WRK_CORES (taskset core lists, e.g. 6-8 and 9-10) pin the service (and the anchor) and wrk to their own cores.
# Service settings can be given as environment variables, e.g. Rankings__SnapshotMilliseconds=10000.
set -euo pipefail
cd "$(dirname "$0")/../.."
STORE="${1:-sqlite}"
DURATION="${DURATION:-10s}"; THREADS="${THREADS:-4}"; CONNECTIONS="${CONNECTIONS:-16 64}"; PORT="${PORT:-5181}"; RUNS="${RUNS:-1}"
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
SERVICE_PIN=(); WRK_PIN=()
[ -n "${SERVICE_CORES:-}" ] && SERVICE_PIN=(taskset -c "$SERVICE_CORES")
[ -n "${WRK_CORES:-}" ] && WRK_PIN=(taskset -c "$WRK_CORES")
case "$STORE" in
    sqlite) ;;
    postgres) [ -n "${TENNIS_BENCH_POSTGRES:-}" ] || { echo "TENNIS_BENCH_POSTGRES must name an empty PostgreSQL database"; exit 1; } ;;
    *) echo "store: sqlite or postgres"; exit 1 ;;
esac

WORK="$(mktemp -d /tmp/rankings-load.XXXXXX)"
# The service runs as an operator would run it, in the Production environment (as the anchor does) with a key of its own.
KEY="load-run-key"
SERVER_PID=""
stop_server() {
    if [ -n "$SERVER_PID" ]; then kill -TERM "$SERVER_PID" 2>/dev/null || true; wait "$SERVER_PID" 2>/dev/null || true; SERVER_PID=""; fi
}
cleanup() { stop_server; rm -rf "$WORK"; }
trap cleanup EXIT

dotnet build src/Tennis.Rankings -c Release -v quiet -nologo >/dev/null
dotnet build bench/rankings-load/anchor -c Release -v quiet -nologo >/dev/null
# SERVICE_DLL runs another build of the service (to compare two versions under the same conditions).
SERVICE_DLL="${SERVICE_DLL:-src/Tennis.Rankings/bin/Release/net10.0/Tennis.Rankings.dll}"
ANCHOR_DLL=bench/rankings-load/anchor/bin/Release/net10.0/Tennis.RankingsAnchor.dll

wait_health() {
    for _ in $(seq 200); do curl -sf "http://127.0.0.1:$PORT/health" >/dev/null && return 0; sleep 0.05; done
    echo "the server on port $PORT did not answer /health"; exit 1
}
# wrk with the pre-signed requests of FILE; prints its report and leaves it in $WORK/wrk.txt
drive() { # file connections duration
    THREADS=$THREADS REQUESTS="$1" "${WRK_PIN[@]}" wrk -t"$THREADS" -c"$2" -d"$3" --latency -s bench/rankings-load/presigned.lua \
        "http://127.0.0.1:$PORT" >"$WORK/wrk.txt"
}
rate() { sed -n 's/^requests\/s: //p' "$WORK/wrk.txt"; }
p99() { sed -n 's/^latency ms: .*p99 \([0-9.]*\) .*/\1/p' "$WORK/wrk.txt"; }
bad() { sed -n 's/^errors: status \([0-9]*\), connect \([0-9]*\), read \([0-9]*\), write \([0-9]*\), timeout \([0-9]*\)/\1 \2 \3 \4 \5/p' "$WORK/wrk.txt" | awk '{print $1+$2+$3+$5}'; }
metric() { curl -sf "http://127.0.0.1:$PORT/metrics" | awk -v m="$1" '$1 ~ "^"m {s += $2} END {printf "%d", s}'; }

declare -A RATIOS SERVICE_RATES
LOST=0
for run in $(seq "$RUNS"); do
    for c in $CONNECTIONS; do
        ARGS=(--urls "http://127.0.0.1:$PORT" --environment Production --Rankings:RequestsPerSecondPerAddress 100000000
              --Logging:LogLevel:Default Warning --Logging:LogLevel:Microsoft.Hosting.Lifetime Warning)
        DATA="$WORK/data-$run-$c"
        if [ "$STORE" = sqlite ]; then ARGS+=(--data-dir "$DATA"); else ARGS+=(--Rankings:Postgres "$TENNIS_BENCH_POSTGRES"); fi
        TENNIS_RANKINGS_POSTGRES="" TENNIS_RANKINGS_KEY="$KEY" "${SERVICE_PIN[@]}" dotnet "$SERVICE_DLL" "${ARGS[@]}" &
        SERVER_PID=$!
        wait_health
        python3 bench/rankings-load/presign.py --key "$KEY" --salt "warm$run$c" --requests 400000 --installs 20000 "$WORK/warm.txt" 2>/dev/null
        python3 bench/rankings-load/presign.py --key "$KEY" --salt "run$run$c" --requests "${REQUESTS:-1600000}" --installs 20000 "$WORK/run.txt" 2>/dev/null
        python3 bench/rankings-load/presign.py --key "$KEY" --salt "probe$run$c" --requests 1 --installs 1 "$WORK/probe.txt" 2>/dev/null
        drive "$WORK/warm.txt" "$c" 3s
        if [ "$STORE" = postgres ] && [ "$run" = 1 ] && command -v psql >/dev/null; then
            # A live database has statistics (autovacuum analyzes within a minute or so); a fresh one has none, and the
            # plans cached while its tables were empty walk the ranking index to find one install. Analyze as autovacuum would.
            CONNINFO="$(python3 -c 'import sys; m={"host":"host","port":"port","username":"user","user id":"user","database":"dbname","password":"password"}
print(" ".join(m[k.strip().lower()]+"="+v for k,v in (p.split("=",1) for p in sys.argv[1].split(";") if "=" in p) if k.strip().lower() in m))' "$TENNIS_BENCH_POSTGRES")"
            psql -q "$CONNINFO" -c "ANALYZE players; ANALYZE countries; ANALYZE seen_requests" || echo "ANALYZE failed: figures are for a database without statistics"
        fi
        drive "$WORK/run.txt" "$c" "$DURATION"
        cp "$WORK/wrk.txt" "$WORK/service.txt"
        S_RATE=$(rate); S_P99=$(p99); S_BAD=$(bad)
        SIZE=$(curl -s -o /dev/null -w '%{size_download}' "http://127.0.0.1:$PORT$(cat "$WORK/probe.txt")")
        ACCEPTED=$(metric 'rankings_requests_total\{.*outcome="accepted"')
        REQUESTS_SEEN=$(metric 'rankings_requests_total')
        REPLAYED=$(metric 'rankings_requests_total\{.*outcome="replayed"')
        stop_server
        STORED=""
        if [ "$STORE" = sqlite ]; then
            STORED=$(python3 -c 'import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute("SELECT count(*) FROM seen_requests").fetchone()[0])' "$DATA/rankings.db")
            rm -rf "$DATA"
        elif command -v psql >/dev/null; then
            STORED=$(psql -qtA "$CONNINFO" -c "SELECT count(*) FROM seen_requests WHERE pid LIKE 'load-%${run}${c}-%'" 2>/dev/null || echo "")
        fi

        ANSWER_BYTES=$SIZE "${SERVICE_PIN[@]}" dotnet "$ANCHOR_DLL" --urls "http://127.0.0.1:$PORT" &
        SERVER_PID=$!
        wait_health
        drive "$WORK/warm.txt" "$c" 3s
        drive "$WORK/run.txt" "$c" "$DURATION"
        A_RATE=$(rate); A_P99=$(p99)
        stop_server

        RATIO=$(awk -v s="$S_RATE" -v a="$A_RATE" 'BEGIN {printf "%.2f", s / a}')
        RATIOS[$c]="${RATIOS[$c]:-} $RATIO"; SERVICE_RATES[$c]="${SERVICE_RATES[$c]:-} $S_RATE"
        VERDICT="nothing lost"
        REFUSED=$((REQUESTS_SEEN - ACCEPTED - REPLAYED))
        if [ "$REFUSED" != 0 ] || [ "$S_BAD" -gt "$REPLAYED" ] || { [ -n "$STORED" ] && [ "$STORED" != "$ACCEPTED" ]; }; then
            VERDICT="LOST OR REFUSED"; LOST=1
        elif [ "$REPLAYED" != 0 ]; then
            VERDICT="nothing lost, but the pre-signed requests ran out ($REPLAYED sent again and refused as replays: raise REQUESTS)"
        fi
        echo "run $run, $c connections: service $S_RATE req/s (p99 $S_P99 ms), anchor $A_RATE req/s (p99 $A_P99 ms), ratio $RATIO;" \
             "answer $SIZE bytes; accepted $ACCEPTED of $REQUESTS_SEEN, stored ${STORED:-?}, wrk errors $S_BAD: $VERDICT"
    done
done

stats() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{v[NR]=$1} END {printf "min %s / median %s / max %s", v[1], v[int((NR+1)/2)], v[NR]}'; }
for c in $CONNECTIONS; do
    echo "$c connections over $RUNS run(s): ratio $(echo "${RATIOS[$c]}" | stats); service req/s $(echo "${SERVICE_RATES[$c]}" | stats)"
done
echo "service and anchor on cores ${SERVICE_CORES:-any}, wrk on cores ${WRK_CORES:-any}; store $STORE"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
exit $LOST
