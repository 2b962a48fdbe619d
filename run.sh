#!/usr/bin/env bash
# Builds what is needed and opens the game. Options are passed on: ./run.sh --help
#
# The game is published once, compiled ahead to native code (ReadyToRun, so the first match does not wait for
# the JIT), into .build/game, with its own build folders so that it never races `dotnet build` or the tests.
# Later starts only look at the modification times: the build runs again when a source, project, props or data
# file (or a folder, for deletions) is newer than the stamp of the last good build.
set -euo pipefail
cd "$(dirname "$0")"
out=.build/game
stamp=$out/.built

changed() {
    [[ -f $stamp && -f $out/Tennis.Desktop.dll ]] || return 0
    [[ -n $(find src Directory.Build.props Directory.Packages.props run.sh \
        \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit) ]]
}

if changed; then
    echo "Building the game..." >&2
    mkdir -p "$out"
    started=$(mktemp "$out/.building.XXXXXX") # edits made during the build are caught by the next start
    rid=$(dotnet --info 2>/dev/null | awk '$1 == "RID:" { print $2; exit }')
    dotnet publish src/Tennis.Desktop -c Release -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
        --artifacts-path .build/artifacts -o "$out" -nologo -v q -clp:NoSummary >&2
    mv -f "$started" "$stamp"
fi
# A method is recompiled after 1000 calls rather than 30: the ahead-compiled code is good enough meanwhile, so
# only the really hot methods are, and on one core the recompiling no longer crowds out the first match (a cold
# simulated match runs about twice as fast, a thousand matches 12% faster). The runtime reads this count
# from the environment only.
export DOTNET_TC_CallCountThreshold="${DOTNET_TC_CallCountThreshold:-1000}"
export TENNIS_PROGRAM_NAME="${TENNIS_PROGRAM_NAME:-$0}" # the help names the command that was typed
exec dotnet "$out/Tennis.Desktop.dll" "$@"
