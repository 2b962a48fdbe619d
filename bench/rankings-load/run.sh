#!/usr/bin/env bash
# Load run of the rankings service's "/l/r" on loopback with wrk and pre-signed requests.
#   bench/rankings-load/run.sh            SQLite store in a fresh temporary folder
#   bench/rankings-load/run.sh postgres   PostgreSQL: TENNIS_BENCH_POSTGRES names an empty database
# DURATION (10s), THREADS (4), CONNECTIONS (64), PORT (5181) change the run. SERVICE_CORES and WRK_CORES
# (taskset core lists, e.g. 6-8 and 9-10) pin the service and wrk to their own cores; unset, they run anywhere.
# Service settings can be given as environment variables, e.g. Rankings__SnapshotMilliseconds=10000.
set -euo pipefail
cd "$(dirname "$0")/../.."
STORE="${1:-sqlite}"
DURATION="${DURATION:-10s}"; THREADS="${THREADS:-4}"; CONNECTIONS="${CONNECTIONS:-64}"; PORT="${PORT:-5181}"
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }
SERVICE_PIN=(); WRK_PIN=()
[ -n "${SERVICE_CORES:-}" ] && SERVICE_PIN=(taskset -c "$SERVICE_CORES")
[ -n "${WRK_CORES:-}" ] && WRK_PIN=(taskset -c "$WRK_CORES")

WORK="$(mktemp -d /tmp/rankings-load.XXXXXX)"
SERVICE_PID=""
cleanup() {
    if [ -n "$SERVICE_PID" ]; then kill -TERM "$SERVICE_PID" 2>/dev/null || true; wait "$SERVICE_PID" 2>/dev/null || true; fi
    rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build src/Tennis.Rankings -c Release -v quiet -nologo >/dev/null
ARGS=(--urls "http://127.0.0.1:$PORT" --Rankings:RequestsPerSecondPerAddress 100000000
      --Logging:LogLevel:Default Warning --Logging:LogLevel:Microsoft.Hosting.Lifetime Warning)
case "$STORE" in
    sqlite) ARGS+=(--data-dir "$WORK/data") ;;
    postgres)
        [ -n "${TENNIS_BENCH_POSTGRES:-}" ] || { echo "TENNIS_BENCH_POSTGRES must name an empty PostgreSQL database"; exit 1; }
        ARGS+=(--Rankings:Postgres "$TENNIS_BENCH_POSTGRES") ;;
    *) echo "store: sqlite or postgres"; exit 1 ;;
esac
TENNIS_RANKINGS_POSTGRES="" "${SERVICE_PIN[@]}" dotnet src/Tennis.Rankings/bin/Release/net10.0/Tennis.Rankings.dll "${ARGS[@]}" &
SERVICE_PID=$!
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$PORT/health" >/dev/null && break; sleep 0.1; done
echo "store: $(curl -sf "http://127.0.0.1:$PORT/health")"

python3 bench/rankings-load/presign.py --salt warm --requests 100000 --installs 20000 "$WORK/warm.txt"
python3 bench/rankings-load/presign.py --salt run --requests "${REQUESTS:-600000}" --installs 20000 "$WORK/run.txt"

echo "warm-up (3 s)"
THREADS=$THREADS REQUESTS="$WORK/warm.txt" "${WRK_PIN[@]}" wrk -t"$THREADS" -c"$CONNECTIONS" -d3s -s bench/rankings-load/presigned.lua \
    "http://127.0.0.1:$PORT" >/dev/null
if [ "$STORE" = postgres ] && command -v psql >/dev/null; then
    # A live database has statistics (autovacuum analyzes within a minute or so); a fresh one has none, and the
    # plans cached while its tables were empty walk the ranking index to find one install. Analyze as autovacuum would.
    CONNINFO="$(python3 -c 'import sys; m={"host":"host","port":"port","username":"user","user id":"user","database":"dbname","password":"password"}
print(" ".join(m[k.strip().lower()]+"="+v for k,v in (p.split("=",1) for p in sys.argv[1].split(";") if "=" in p) if k.strip().lower() in m))' "$TENNIS_BENCH_POSTGRES")"
    psql -q "$CONNINFO" -c "ANALYZE players; ANALYZE countries; ANALYZE seen_requests" || echo "ANALYZE failed: figures are for a database without statistics"
fi
echo "measured run ($DURATION, $THREADS threads, $CONNECTIONS connections)"
THREADS=$THREADS REQUESTS="$WORK/run.txt" "${WRK_PIN[@]}" wrk -t"$THREADS" -c"$CONNECTIONS" -d"$DURATION" --latency \
    -s bench/rankings-load/presigned.lua "http://127.0.0.1:$PORT"
echo "for comparison, the trivial /l/ts on the same machine now (5 s):"
"${WRK_PIN[@]}" wrk -t"$THREADS" -c"$CONNECTIONS" -d5s --latency "http://127.0.0.1:$PORT/l/ts" | grep -E 'Requests/sec|^ +(50|99)%'
echo "service on cores ${SERVICE_CORES:-any}, wrk on cores ${WRK_CORES:-any}"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
