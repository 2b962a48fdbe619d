#!/usr/bin/env bash
# Builds the player's downloads into dist/, one per platform, each self-contained (the player needs no .NET):
#   swipe-tennis-VERSION-linux-x64.tar.gz   the folder swipe-tennis-VERSION-linux-x64/ with ./swipe-tennis
#   swipe-tennis-VERSION-win-x64.zip        the folder swipe-tennis-VERSION-win-x64/ with SwipeTennis.exe (windowed, with its icon)
#   swipe-tennis-VERSION-osx-arm64.zip      Swipe Tennis.app
# Usage: ./release.sh [linux-x64] [win-x64] [osx-arm64]   (no names: all three)
# VERSION is `git describe --tags --always --dirty` (GAME_VERSION overrides it); every assembly carries it and
# `--version` prints it. The build kind of each platform was chosen by bench/build-kinds.sh (see the README):
# Native AOT where it can be built here (linux-x64; it needs clang and zlib), trimmed single files compiled ahead
# (ReadyToRun) elsewhere, as
# Native AOT cannot cross-compile to another operating system.
set -euo pipefail
cd "$(dirname "$0")"
rids=("$@")
[[ ${#rids[@]} -gt 0 ]] || rids=(linux-x64 win-x64 osx-arm64)
version="${GAME_VERSION:-$(git describe --tags --always --dirty 2>/dev/null || echo unknown)}"
dist=dist
work=.build/release
mkdir -p "$dist" "$work"
common=(-c Release --self-contained true -p:GameVersion="$version" -p:DebugType=none -p:DebugSymbols=false
    -nologo -v q -clp:NoSummary)

publish() { # rid out kind-options...
    local rid=$1 out=$2
    shift 2
    rm -rf "$out"
    dotnet publish src/Tennis.Desktop -r "$rid" "${common[@]}" --artifacts-path "$work/artifacts-$rid" -o "$out" "$@" >&2
    rm -f "$out"/*.pdb "$out"/*.dbg
}

icon() { # the Windows icon, drawn by the game itself (GameIcon)
    local ico=$work/swipe-tennis.ico
    if [[ ! -f $ico ]]; then
        dotnet build src/Tennis.Desktop -c Release --artifacts-path "$work/artifacts-host" -nologo -v q -clp:NoSummary >&2
        dotnet "$work/artifacts-host/bin/Tennis.Desktop/release/Tennis.Desktop.dll" --write-icon "$ico"
    fi
    echo "$ico"
}

for rid in "${rids[@]}"; do
    name="swipe-tennis-$version-$rid"
    stage="$work/stage-$rid"
    rm -rf "$stage"
    mkdir -p "$stage"
    started=$SECONDS
    case $rid in
        linux-x64)
            publish "$rid" "$stage/$name" -p:PublishAot=true -p:StripSymbols=true
            mv "$stage/$name/Tennis.Desktop" "$stage/$name/swipe-tennis"
            tar -C "$stage" -czf "$dist/$name.tar.gz" "$name"
            archive="$dist/$name.tar.gz"
            ;;
        win-x64)
            ico="$(icon)"
            publish "$rid" "$stage/$name" -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:GameIcon="$PWD/$ico"
            mv "$stage/$name/Tennis.Desktop.exe" "$stage/$name/SwipeTennis.exe"
            rm -f "$dist/$name.zip"
            (cd "$stage" && zip -qr9 "$OLDPWD/$dist/$name.zip" "$name")
            archive="$dist/$name.zip"
            ;;
        osx-arm64)
            app="$stage/Swipe Tennis.app"
            publish "$rid" "$app/Contents/MacOS" -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun=true
            mv "$app/Contents/MacOS/Tennis.Desktop" "$app/Contents/MacOS/swipe-tennis"
            mkdir -p "$app/Contents/Resources"
            mv "$app/Contents/MacOS/fonts-LICENSE.txt" "$app/Contents/Resources/"
            short="$(sed -n 's/^v\{0,1\}\([0-9]\{1,\}\.[0-9]\{1,\}\.[0-9]\{1,\}\).*/\1/p' <<<"$version")"
            cat >"$app/Contents/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
    <key>CFBundleName</key><string>Swipe Tennis</string>
    <key>CFBundleDisplayName</key><string>Swipe Tennis</string>
    <key>CFBundleIdentifier</key><string>games.swipetennis.desktop</string>
    <key>CFBundleExecutable</key><string>swipe-tennis</string>
    <key>CFBundlePackageType</key><string>APPL</string>
    <key>CFBundleShortVersionString</key><string>${short:-0.0.0}</string>
    <key>CFBundleVersion</key><string>${version}</string>
    <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
    <key>LSMinimumSystemVersion</key><string>12.0</string>
    <key>LSApplicationCategoryType</key><string>public.app-category.sports-games</string>
    <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
            rm -f "$dist/$name.zip"
            (cd "$stage" && zip -qry9 "$OLDPWD/$dist/$name.zip" "Swipe Tennis.app")
            archive="$dist/$name.zip"
            ;;
        *) echo "release.sh: no download is made for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
    esac
    printf '%s  %s MB  (%d s)\n' "$archive" "$(du -b "$archive" | awk '{ printf "%.1f", $1 / 1e6 }')" $((SECONDS - started))
done
