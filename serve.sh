#!/usr/bin/env bash
# Starts the game's servers on loopback in the foreground; Ctrl-C stops them all.
# Options are passed on to the rankings service: ./serve.sh --data-dir /tmp/rankings
set -euo pipefail
cd "$(dirname "$0")"
set -m # each server in a process group of its own, so that a stop reaches what `dotnet run` started

pids=()
stop() {
    trap - INT TERM EXIT
    # TERM is a graceful stop for the servers, and it reaches them even where INT is ignored (started from a script).
    for pid in "${pids[@]}"; do kill -TERM -- "-$pid" 2>/dev/null || true; done
    wait || true
}
trap stop INT TERM EXIT

start() { "$@" & pids+=("$!"); }

# One line a server.
start dotnet run --project src/Tennis.Rankings -c Release -- "$@"
start dotnet run --project src/Tennis.Relay -c Release

# Whichever stops first (or Ctrl-C) stops the rest.
wait -n || true
