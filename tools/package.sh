#!/usr/bin/env bash
# Release builds of the game for players: self-contained (the .NET runtime inside, no SDK needed),
# compiled ahead of time (ReadyToRun) and not trimmed (the game finds its operations by name).
# One archive per desktop in dist/, its files at the top, to unpack into a folder of its own:
#   OpenCity-VERSION-linux-x64.tar.gz, -osx-arm64.tar.gz, -osx-x64.tar.gz, -win-x64.zip
# each with the game (OpenCity, OpenCity.exe on Windows), README.txt for players and licenses/ with the
# licence texts and notices of everything it carries.
#
# Usage: tools/package.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64 osx-x64)
#   OPENCITY_VERSION  the version in the names and the read-me (default: git describe, else "dev")
#   OPENCITY_DIST     where the archives go (default: dist)
set -euo pipefail
cd "$(dirname "$0")/.."

# The runtime the builds carry; the package folder serves its runtime packs for every desktop here.
runtime=10.0.12
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version="${OPENCITY_VERSION:-$(git describe --tags --always --dirty 2>/dev/null || echo dev)}"
dist="${OPENCITY_DIST:-dist}"
mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"
packages="$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')"
packages="${packages%/}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

notice() { # notice SOURCE TARGET: a licence text from a restored package
  [ -f "$1" ] || { echo "package.sh: missing licence text $1" >&2; exit 1; }
  tr -d '\r' <"$1" >"$2"
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) platform="Linux, x64"; exe=OpenCity ;;
    win-x64) platform="Windows, x64"; exe=OpenCity.exe ;;
    osx-arm64) platform="macOS, Apple silicon"; exe=OpenCity ;;
    osx-x64) platform="macOS, Intel"; exe=OpenCity ;;
    *) echo "package.sh: no release build for $rid (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
  echo "== $rid"
  stage="$work/$rid"
  dotnet publish src/OpenCity.Desktop -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishTrimmed=false -p:RuntimeFrameworkVersion="$runtime" \
    -nologo -v quiet -o "$stage"

  # The program is called OpenCity; it still finds OpenCity.Desktop.dll, whose name it carries.
  host="OpenCity.Desktop"; [ "$rid" = win-x64 ] && host="OpenCity.Desktop.exe"
  mv "$stage/$host" "$stage/$exe"
  [ "$rid" = win-x64 ] || chmod 755 "$stage/$exe"

  mkdir -p "$stage/licenses"
  cp tools/release/licenses/raylib.txt tools/release/licenses/Raylib-cs.txt "$stage/licenses/"
  cp src/OpenCity.Desktop/fonts/LICENSE-DejaVu.txt "$stage/licenses/DejaVu-fonts.txt"
  notice "$packages/jitter2/2.13.0/LICENSE" "$stage/licenses/Jitter2.txt"
  notice "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$stage/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
  { echo "System.Formats.Nrbf 11.0.0 (package copyright: (c) Microsoft Corporation. All rights reserved.) is part of"
    echo "the .NET runtime's sources and under the same MIT License:"; echo
    notice "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" /dev/stdout; } >"$stage/licenses/System.Formats.Nrbf.txt"
  notice "$packages/system.formats.nrbf/11.0.0/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/System.Formats.Nrbf-THIRD-PARTY-NOTICES.txt"
  notice "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$stage/licenses/dotnet-runtime.txt"
  notice "$packages/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt"

  sed -e "s|@VERSION@|$version|g" -e "s|@PLATFORM@|$platform|g" -e "s|@RUNTIME@|$runtime|g" tools/release/README.txt >"$stage/README.txt"
  if [ "$rid" = win-x64 ]; then
    # Windows readers expect CRLF line ends in a text file.
    for f in "$stage/README.txt" "$stage"/licenses/*.txt; do sed -i 's/$/\r/' "$f"; done
  fi

  name="OpenCity-$version-$rid"
  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  if [ "$rid" = win-x64 ]; then
    python3 - "$stage" "$dist/$name.zip" <<'PY'
import os, sys, zipfile
root, target = sys.argv[1], sys.argv[2]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(root):
        dirs.sort()
        for f in sorted(files):
            path = os.path.join(folder, f)
            z.write(path, os.path.relpath(path, root))
PY
    echo "$dist/$name.zip"
  else
    tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$dist/$name.tar.gz" .
    echo "$dist/$name.tar.gz"
  fi
done
