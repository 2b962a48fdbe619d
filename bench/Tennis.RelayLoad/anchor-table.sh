#!/usr/bin/env bash
# The relay against the bare LiteNetLib forwarder (--anchor), REPEAT (3) runs of each room count in ROOMS
# ("500 1000 2000"), printed as min / median / max of the relay's p99, the anchor's p99 and their ratio.
# The relay and the anchor run on RELAY_CPUS (0-2), the load on LOAD_CPUS (3-14); SECONDS_PER_RUN (15) are measured;
# LOAD_ARGS go to the load program (e.g. "--sleep --threads 6" on a machine shared with other work: the load then
# leaves the processors it does not need to the others, which would otherwise crowd onto the relay's).
# The machine's load average is printed before and after: other work on the machine moves the figures.
set -euo pipefail
cd "$(dirname "$0")/../.."
REPEAT="${REPEAT:-3}"; ROOMS="${ROOMS:-500 1000 2000}"; SECONDS_PER_RUN="${SECONDS_PER_RUN:-15}"
RELAY_CPUS="${RELAY_CPUS:-0-2}"; LOAD_CPUS="${LOAD_CPUS:-3-$(($(nproc) - 1))}"
dotnet build Tennis.sln -c Release -v q -nologo >/dev/null
LOAD=bench/Tennis.RelayLoad/bin/Release/net10.0/Tennis.RelayLoad.dll
OUT="$(mktemp /tmp/anchor-table.XXXXXX)"
trap 'rm -f "$OUT"' EXIT
echo "load average before: $(cat /proc/loadavg)"
for rooms in $ROOMS; do
    for run in $(seq "$REPEAT"); do
        line="$(taskset -c "$LOAD_CPUS" dotnet "$LOAD" --relay-cpus "$RELAY_CPUS" --rooms "$rooms" --seconds "$SECONDS_PER_RUN" --anchor ${LOAD_ARGS:-} \
            | grep '^=== ' || true)"
        echo "run $run: ${line#=== } (load average $(cut -d' ' -f1 /proc/loadavg))"
        echo "$rooms $(sed -n 's/.*relay p99 \([0-9.]*\) ms.*anchor p99 \([0-9.]*\) ms.*ratio \([0-9.]*\); cpu relay \([0-9]*\)%, anchor \([0-9]*\)%.*/\1 \2 \3 \4 \5/p' <<<"$line")" >>"$OUT"
    done
done
echo "load average after: $(cat /proc/loadavg)"
echo "rooms | relay p99 ms (min / median / max) | anchor p99 ms | ratio relay / anchor | relay cpu % of one core | anchor cpu %"
for rooms in $ROOMS; do
    stats() { awk -v r="$rooms" -v c="$1" '$1 == r && NF == 6 { print $c }' "$OUT" | sort -g |
        awk '{ v[NR] = $1 } END { if (NR) printf "%s / %s / %s", v[1], v[int((NR + 1) / 2)], v[NR]; else printf "-" }'; }
    echo "$rooms | $(stats 2) | $(stats 3) | $(stats 4) | $(stats 5) | $(stats 6)"
done
