#!/usr/bin/env bash
# Builds the container image archives of the relay and the rankings service with the SDK's own container support
# (no container engine), then checks each image's configuration: the entry point names the program, the ports are
# the server's. Archives go to OUT (default .build/images): tennis-rankings.tar and tennis-relay.tar, for `docker load`.
#
# The images are built on Microsoft's base images (mcr.microsoft.com/dotnet/aspnet and /runtime). Where that registry
# cannot be reached (CI has no network but the package registries) they are built on a stand-in base served on
# 127.0.0.1 by stand-in-registry.py: the same configuration, but no .NET runtime inside, so such archives are for
# this check only. BASE=mcr forces the real base images, BASE=stand-in the stand-in.
set -euo pipefail
cd "$(dirname "$0")/../.."
OUT="${OUT:-.build/images}"
mkdir -p "$OUT"
WORK="$(mktemp -d /tmp/tennis-images.XXXXXX)"
REGISTRY_PID=""
cleanup() { if [ -n "$REGISTRY_PID" ]; then kill "$REGISTRY_PID" 2>/dev/null || true; fi; rm -rf "$WORK"; }
trap cleanup EXIT

BASE="${BASE:-}"
if [ -z "$BASE" ]; then
    if curl -s -o /dev/null --max-time 5 https://mcr.microsoft.com/v2/; then BASE=mcr; else BASE=stand-in; fi
fi
EXTRA=()
if [ "$BASE" = stand-in ]; then
    python3 deploy/ci/stand-in-registry.py >"$WORK/port" &
    REGISTRY_PID=$!
    for _ in $(seq 100); do [ -s "$WORK/port" ] && break; sleep 0.05; done
    PORT="$(cat "$WORK/port")"
    export DOTNET_CONTAINER_INSECURE_REGISTRIES="127.0.0.1:$PORT"
    EXTRA=(-p:ContainerBaseImage="127.0.0.1:$PORT/stand-in/base:1")
    echo "mcr.microsoft.com is not reachable: the images are built on a stand-in base (configuration check only)"
fi

build() { # project archive
    rm -f "$OUT/$2"
    dotnet publish "src/$1" -c Release -nologo -v quiet -t:PublishContainer -o "$WORK/$1" \
        -p:ContainerArchiveOutputPath="$PWD/$OUT/$2" "${EXTRA[@]}" | grep -E "error|image" || true
    [ -s "$OUT/$2" ] || { echo "no image archive $OUT/$2"; exit 1; }
}
build Tennis.Rankings tennis-rankings.tar
build Tennis.Relay tennis-relay.tar
python3 deploy/ci/check-image.py "$OUT/tennis-rankings.tar" --program Tennis.Rankings.dll --port 8080/tcp --env ASPNETCORE_URLS=http://+:8080
python3 deploy/ci/check-image.py "$OUT/tennis-relay.tar" --program Tennis.Relay.dll --port 5055/udp --port 8081/tcp --env TENNIS_RELAY_ADDRESS=0.0.0.0 --env TENNIS_RELAY_HTTPADDRESS=0.0.0.0:8081
