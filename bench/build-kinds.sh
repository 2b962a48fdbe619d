#!/usr/bin/env bash
# Publishes the game for linux-x64 in each self-contained build kind and prints its download size and the time to
# its first frame (median of RUNS starts under a virtual display, from the game's log). How release.sh's kind was
# chosen; the table is in the README. Needs xvfb-run; Native AOT needs clang and zlib (apt: clang zlib1g-dev).
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS="${RUNS:-5}"
work="$(mktemp -d /tmp/tennis-build-kinds.XXXXXX)"
trap 'rm -rf "$work"' EXIT
declare -A kinds=(
    [single-file]="-p:PublishSingleFile=true"
    [single-file-r2r]="-p:PublishSingleFile=true -p:PublishReadyToRun=true"
    [trimmed]="-p:PublishSingleFile=true -p:PublishTrimmed=true"
    [trimmed-r2r]="-p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true"
    [native-aot]="-p:PublishAot=true"
)
printf '%-16s %10s %10s %s\n' kind "size MB" "archive MB" "first frame ms (min median max)"
for kind in single-file single-file-r2r trimmed trimmed-r2r native-aot; do
    out="$work/$kind"
    # shellcheck disable=SC2086
    dotnet publish src/Tennis.Desktop -c Release -r linux-x64 --self-contained true ${kinds[$kind]} -p:DebugType=none \
        -p:StripSymbols=true --artifacts-path "$work/artifacts-$kind" -o "$out" -nologo -v q -clp:NoSummary >/dev/null
    rm -f "$out"/*.pdb "$out"/*.dbg
    size=$(du -sb "$out" | awk '{ printf "%.1f", $1 / 1e6 }')
    archive=$(tar -C "$out" -czf - . | wc -c | awk '{ printf "%.1f", $1 / 1e6 }')
    times=()
    for run in $(seq 1 "$RUNS"); do
        home="$work/home-$kind-$run"
        mkdir -p "$home"
        env -i HOME="$home" PATH=/usr/bin:/bin xvfb-run -a -s "-screen 0 1280x720x24" "$out/Tennis.Desktop" \
            --screenshot "$home/shot.png" --frames 5 >/dev/null 2>&1
        times+=("$(sed -n 's/.*First frame shown \([0-9]*\) ms.*/\1/p' "$home/.local/share/swipe-tennis/game.log")")
    done
    sorted=$(printf '%s\n' "${times[@]}" | sort -n | tr '\n' ' ')
    read -r -a s <<<"$sorted"
    printf '%-16s %10s %10s %s %s %s\n' "$kind" "$size" "$archive" "${s[0]}" "${s[$((RUNS / 2))]}" "${s[$((RUNS - 1))]}"
done
