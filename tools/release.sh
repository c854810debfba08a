#!/usr/bin/env bash
# Release archives: a self-contained build of the game for each system, packed with the version in its name.
#
#   tools/release.sh                 linux-x64, win-x64 and osx-arm64
#   tools/release.sh linux-x64 ...   only the systems named
#
# Writes out/release/voxa-<version>-linux-x64.tar.gz, voxa-<version>-win-x64.zip and
# voxa-<version>-osx-arm64.tar.gz; VOXA_RELEASE_OUT=DIR writes there instead. Each archive holds one folder,
# voxa-<version>-<system>/, with the program, its resources and fonts: unpack it anywhere and run Voxa.
set -euo pipefail
cd "$(dirname "$0")/.."

out=${VOXA_RELEASE_OUT:-out/release}
if [ $# -gt 0 ]; then
  rids=("$@")
else
  rids=(linux-x64 win-x64 osx-arm64)
fi

version=$(dotnet msbuild src/Voxa/Voxa.csproj -nologo -getProperty:Version)
commit=$(git rev-parse --short=7 HEAD 2>/dev/null || echo unknown)
[ -n "$version" ] || { echo "release: no version in Directory.Build.props" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

for rid in "${rids[@]}"; do
  name=voxa-$version-$rid
  echo "release: $name ($commit)"
  dotnet publish src/Voxa/Voxa.csproj -c Release -r "$rid" --self-contained \
    -warnaserror -warnnotaserror:NU1603 -nologo -clp:ErrorsOnly -o "$stage/$name"
  [ -f "$stage/$name/resources/Music.csv" ] || { echo "release: $name has no resources" >&2; exit 1; }
  case "$rid" in
    win-*)
      rm -f "$out/$name.zip"
      (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
      echo "release: $out/$name.zip"
      ;;
    *)
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      echo "release: $out/$name.tar.gz"
      ;;
  esac
done
