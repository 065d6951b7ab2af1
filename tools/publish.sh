#!/usr/bin/env bash
# Makes the player's build: one self-contained folder per platform, with the .NET runtime inside, so it runs
# on a machine without the .NET SDK. Run from anywhere:
#   tools/publish.sh [RID ...]        default: linux-x64 win-x64 osx-arm64
# Writes dist/Pairlink-RID/ (the executable "Pairlink", or "Pairlink.exe" on Windows, beside its Resources
# folder). The build's own intermediate files go to dist/.build, so a publish never disturbs the working tree's
# ordinary build.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  out="dist/Pairlink-$rid"
  rm -rf "$out"
  dotnet publish src/Game -c Release -r "$rid" --self-contained true \
    --artifacts-path dist/.build -o "$out" -p:DebugType=none -p:DebugSymbols=false -nologo -v quiet
  echo "$rid -> $out ($(du -sh "$out" | cut -f1))"
done
