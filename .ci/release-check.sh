#!/usr/bin/env bash
# CI: builds the three downloads with ./release.sh and checks them as a player would get them.
# linux-x64 is unpacked and started in a clean environment (env -i: no dotnet on PATH, no DOTNET_* variables, a
# HOME of its own): --version, a one-match --simulate, and a screenshot under Xvfb twice, the second time with the
# settings.json the first one wrote. win-x64 and osx-arm64 are checked by their layout: a windowed (GUI
# subsystem) exe with its icon beside raylib.dll; an .app with its Info.plist naming an executable that is there.
set -euo pipefail
cd "$(dirname "$0")/.."
started=$SECONDS
fail() { echo "release check: $*" >&2; exit 1; }

rm -rf dist
./release.sh linux-x64 win-x64 osx-arm64
version="$(git describe --tags --always --dirty 2>/dev/null || echo unknown)"
work="$(mktemp -d /tmp/tennis-release-check.XXXXXX)"
trap 'rm -rf "$work"' EXIT

# ---- linux-x64: run it with nothing of the build machine's around it
tar -C "$work" -xzf "dist/swipe-tennis-$version-linux-x64.tar.gz"
game="$work/swipe-tennis-$version-linux-x64/swipe-tennis"
[[ -x $game ]] || fail "no executable swipe-tennis in the linux-x64 download"
home="$work/home"
mkdir -p "$home" "$work/empty-path"
clean=(env -i HOME="$home" PATH="$work/empty-path" LANG=C.UTF-8)
"${clean[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is reachable in the clean environment"

said="$("${clean[@]}" "$game" --version)"
[[ $said == "Swipe Tennis $version" ]] || fail "--version said '$said', not 'Swipe Tennis $version'"
echo "--version: $said"

simulated="$("${clean[@]}" "$game" --simulate 0 5 --matches 1 --quiet)" || fail "--simulate failed: $simulated"
grep -q "^summary: .* of 1$" <<<"$simulated" || fail "--simulate printed no summary: $simulated"
echo "--simulate: $(head -n 2 <<<"$simulated" | tail -n 1)"

settings="$home/.local/share/swipe-tennis/settings.json"
shoot() { # picture-file
    # xvfb-run sets DISPLAY and XAUTHORITY for its command; env -i then keeps only those two.
    xvfb-run -a -s "-screen 0 1280x720x24" sh -c 'exec env -i HOME="$0" PATH="$1" LANG=C.UTF-8 DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" "$2" --screenshot "$3" --frames 20' \
        "$home" "$work/empty-path" "$game" "$1" >"$work/shot.log" 2>&1 || { cat "$work/shot.log" >&2; fail "the screenshot run failed"; }
    [[ -s $1 ]] || fail "no picture $1"
    [[ $(head -c 8 "$1" | od -An -tx1 | tr -d ' \n') == 89504e470d0a1a0a ]] || fail "$1 is not a PNG"
}
shoot "$work/first.png"
[[ -s $settings ]] || fail "the first window run wrote no settings.json"
grep -q '"window"' "$settings" || fail "settings.json holds no window: $(cat "$settings")"
cp "$settings" "$work/settings-first.json"
shoot "$work/second.png"
ls "$home/.local/share/swipe-tennis/" | grep -q unreadable && fail "the second run could not read the settings.json of the first"
grep -q "First frame shown" "$home/.local/share/swipe-tennis/game.log" || fail "the second run's log has no first frame"
grep -q "Error" "$home/.local/share/swipe-tennis/game.log" && fail "the second run logged an error: $(grep Error "$home/.local/share/swipe-tennis/game.log")"
echo "screenshots: two runs, the second with $(cat "$work/settings-first.json")"

# ---- win-x64: a windowed exe with an icon
unzip -q "dist/swipe-tennis-$version-win-x64.zip" -d "$work/win"
exe="$work/win/swipe-tennis-$version-win-x64/SwipeTennis.exe"
[[ -f $exe ]] || fail "no SwipeTennis.exe in the win-x64 download"
[[ -f $work/win/swipe-tennis-$version-win-x64/raylib.dll ]] || fail "no raylib.dll beside the exe"
headers="$(objdump -p "$exe")"
grep -q "^Subsystem.*(Windows GUI)" <<<"$headers" || fail "the exe's PE subsystem is not windows: $(grep Subsystem <<<"$headers")"
grep -qE "^0[0-9a-f]{2}   Entry: ID: 0x00000e," <<<"$headers" || fail "the exe has no icon (no RT_GROUP_ICON resource)"
echo "win-x64: SwipeTennis.exe, Windows GUI subsystem, icon resource"

# ---- osx-arm64: a zipped .app
unzip -q "dist/swipe-tennis-$version-osx-arm64.zip" -d "$work/mac"
app="$work/mac/Swipe Tennis.app"
plist="$app/Contents/Info.plist"
[[ -f $plist ]] || fail "the .app has no Contents/Info.plist"
executable="$(sed -n 's|.*<key>CFBundleExecutable</key><string>\(.*\)</string>.*|\1|p' "$plist")"
[[ -n $executable && -x "$app/Contents/MacOS/$executable" ]] || fail "Info.plist names no executable of the .app ('$executable')"
[[ -f "$app/Contents/MacOS/libraylib.dylib" ]] || fail "no libraylib.dylib in the .app"
grep -q "<string>$version</string>" "$plist" || fail "Info.plist does not carry the version $version"
echo "osx-arm64: Swipe Tennis.app with Info.plist, Contents/MacOS/$executable"

echo "release check passed in $((SECONDS - started)) s"
