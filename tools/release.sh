#!/usr/bin/env bash
# Builds the release archives of the game and the server:
#
#   bash tools/release.sh [--out DIR] [TARGET...]
#
# TARGET is any of game-linux-x64, game-win-x64, server-linux-x64 (all three when none is named).
# The archives land in DIR (default: out/release) and are named after the version in Directory.Build.props:
#
#   orbitrek-VERSION-linux-x64.tar.gz        the game, its own runtime inside, launcher script, .desktop entry, icons
#   Orbitrek-VERSION-x86_64.AppImage         the same as one file, when appimagetool is on PATH
#   orbitrek-VERSION-win-x64.zip             the game for Windows, Orbitrek.exe with its icon
#   quillmark-server-VERSION-linux-x64.tar.gz                       the server with its own runtime
#   quillmark-server-VERSION-linux-x64-framework-dependent.tar.gz   the server for a machine with ASP.NET Core 10
#
# Release builds leave the test store out (TestStore=false, see README "Release builds").
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/out/release"
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --out=*) out="${1#--out=}"; shift ;;
    -h|--help) sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    game-linux-x64|game-win-x64|server-linux-x64) targets+=("$1"); shift ;;
    *) echo "release.sh: unknown target or option '$1' (targets: game-linux-x64 game-win-x64 server-linux-x64)" >&2; exit 2 ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=(game-linux-x64 game-win-x64 server-linux-x64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out="$(cd "$out" && pwd)"
# Builds go to a folder of their own, so a release never mixes with (or waits on) the tree's Debug builds.
work="$(mktemp -d "${TMPDIR:-/tmp}/orbitrek-release.XXXXXX")"
trap 'rm -rf "$work"' EXIT
started="$work/.started"
touch "$started"

version="$(dotnet msbuild "$root/game/app/Orbitrek.App.csproj" -getProperty:OrbitrekVersion)"
version="${version//[[:space:]]/}"
[ -n "$version" ] || { echo "release.sh: no OrbitrekVersion in Directory.Build.props" >&2; exit 1; }
echo "Orbitrek $version: ${targets[*]} into $out"

step() { echo "==> $*"; }

packages="${NUGET_PACKAGES:-$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')}"

publish() { # project rid output [extra dotnet publish arguments]
  local project="$1" rid="$2" dest="$3"
  shift 3
  # No .pdb files: a player has no use for them, and they are a fifth of the size.
  dotnet publish "$root/$project" -c Release -r "$rid" --artifacts-path "$work/artifacts" -o "$dest" -nologo -v quiet \
    -p:DebugType=none -p:DebugSymbols=false "$@"
  python3 "$root/tools/release/notices.py" "$dest" "$packages" "$dest/THIRD-PARTY-NOTICES.txt"
}

tarball() { # folder-in-work archive-name
  tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$out/$2" "$1"
}

game_notes() { # destination folder
  cp "$root/docs/PRIVACY.md" "$1/PRIVACY.md"
  cp "$root/docs/PLAYING.txt" "$1/README.txt"
}

game_linux() {
  local name="orbitrek-$version-linux-x64" dir="$work/orbitrek-$version-linux-x64"
  step "game for linux-x64 (self-contained, trimmed)"
  publish game/app/Orbitrek.App.csproj linux-x64 "$dir/lib"
  install -m 0755 "$root/tools/release/orbitrek" "$dir/orbitrek"
  install -m 0755 "$root/tools/release/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
  install -m 0644 "$root/tools/release/orbitrek.desktop" "$dir/orbitrek.desktop"
  install -m 0644 "$root/game/content/icon/orbitrek-256.png" "$dir/orbitrek.png"
  game_notes "$dir"
  tarball "$name" "$name.tar.gz"
  echo "    $out/$name.tar.gz"

  if command -v appimagetool >/dev/null 2>&1; then
    step "AppImage"
    local app="$work/Orbitrek.AppDir"
    mkdir -p "$app/usr"
    cp -a "$dir/lib" "$app/usr/lib"
    printf '#!/bin/sh\nexec "$(dirname "$(readlink -f "$0")")/usr/lib/Orbitrek" "$@"\n' > "$app/AppRun"
    chmod 0755 "$app/AppRun"
    cp "$dir/orbitrek.desktop" "$app/orbitrek.desktop"
    cp "$dir/orbitrek.png" "$app/orbitrek.png"
    ARCH=x86_64 appimagetool --no-appstream "$app" "$out/Orbitrek-$version-x86_64.AppImage" >/dev/null
    echo "    $out/Orbitrek-$version-x86_64.AppImage"
  else
    echo "    (no AppImage: appimagetool is not on PATH; Debian does not package it)"
  fi
}

game_windows() {
  local name="orbitrek-$version-win-x64" dir="$work/orbitrek-$version-win-x64"
  step "game for win-x64 (self-contained, trimmed)"
  publish game/app/Orbitrek.App.csproj win-x64 "$dir"
  cp "$root/game/content/icon/orbitrek.ico" "$dir/orbitrek.ico"
  game_notes "$dir"
  rm -f "$out/$name.zip"
  (cd "$work" && zip -qr -X "$out/$name.zip" "$name")
  echo "    $out/$name.zip"
}

server_linux() {
  local flavour name dir
  for flavour in self-contained framework-dependent; do
    name="quillmark-server-$version-linux-x64"
    [ "$flavour" = framework-dependent ] && name="$name-framework-dependent"
    dir="$work/$name"
    step "server for linux-x64 ($flavour)"
    publish server/Quillmark.Server.csproj linux-x64 "$dir" --self-contained "$([ "$flavour" = self-contained ] && echo true || echo false)"
    # The run verifier is loaded by path, as the shipped configuration names it: its files lie beside the
    # server, which keeps its own copy of every assembly both have.
    if [ ! -d "$work/verifier" ]; then
      dotnet publish "$root/verifier/Replay/Orbitrek.Verifier.csproj" -c Release --artifacts-path "$work/artifacts" -o "$work/verifier" \
        -nologo -v quiet -p:DebugType=none -p:DebugSymbols=false
    fi
    for file in "$work/verifier"/*; do
      [ -e "$dir/$(basename "$file")" ] || cp -r "$file" "$dir/"
    done
    python3 "$root/tools/release/notices.py" "$dir" "$packages" "$dir/THIRD-PARTY-NOTICES.txt"
    cp "$root/server/quillmark.sample.json" "$dir/quillmark.sample.json"
    cp "$root/docs/quillmark-server.service" "$dir/quillmark-server.service"
    cp "$root/docs/SERVER.md" "$dir/SERVER.md"
    tarball "$name" "$name.tar.gz"
    echo "    $out/$name.tar.gz"
  done
}

for target in "${targets[@]}"; do
  case "$target" in
    game-linux-x64) game_linux ;;
    game-win-x64) game_windows ;;
    server-linux-x64) server_linux ;;
  esac
done

echo "Archives:"
(cd "$out" && find . -maxdepth 1 -type f \( -name '*.tar.gz' -o -name '*.zip' -o -name '*.AppImage' \) -newer "$started" -printf '%f\n' | sort | while read -r f; do
  printf '  %-64s %6s MiB\n' "$f" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN { printf "%.1f", b / 1048576 }')"
done)
