#!/usr/bin/env bash
# Runs the editor scripts on a copy of the shipped level file, in the window host under a virtual screen
# (screenshots into OUTDIR, default a new temporary folder; {out} in a script stands for it), or headless.
# usage: scripts/editor/run.sh [--headless] [--out OUTDIR] [SCRIPT...]   (default: every script here)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
headless=""
out=""
if [[ "${1:-}" == "--headless" ]]; then headless="--headless"; shift; fi
if [[ "${1:-}" == "--out" ]]; then out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2; fi
scripts=("$@")
[[ ${#scripts[@]} -eq 0 ]] && scripts=("$here"/create.txt "$here"/odd.txt "$here"/edit.txt)
dotnet build "$repo/src/Game" -c Release -v quiet -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
[[ -z "$out" ]] && out="$(mktemp -d)"
echo "screenshots: $out"
status=0
for script in "${scripts[@]}"; do
  cp "$repo/src/Game/Resources/Config/Level/level.json" "$work/level.json"
  rm -rf "$work/data"
  sed -e "s#{out}#$out#g" "$script" > "$work/script.txt"
  args=(--editor --data-dir "$work/data" --level-file "$work/level.json")
  echo "== $(basename "$script")"
  if [[ -n "$headless" ]]; then
    dotnet "$repo/src/Game/bin/Release/net10.0/Pairlink.dll" --headless --script "$work/script.txt" "${args[@]}" || status=1
  else
    (cd "$repo" && "${XSHOT:-$repo/../shared/tools/xshot}" "$work/script.txt" "${args[@]}") || status=1
  fi
done
exit $status
