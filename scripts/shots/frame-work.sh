#!/usr/bin/env bash
# Frame work in the real window on the level with the most tiles: writes a level file in which the first level
# is that board, then runs frame-idle.txt and frame-autoplay.txt RUNS times each (default 3) on fresh data
# folders and prints the window host's closing line of every run ("... ms of work a frame, the longest after the
# first ... ms"). Run it from the project's root.
#   scripts/shots/frame-work.sh OUTDIR [RUNS]
# By default the game runs through xshot (XSHOT=path when it is not at ../shared/tools/xshot), which starts its
# own virtual screen. With GAME set, that command is the game instead and DISPLAY must name a screen, e.g. the
# plain Release build:  GAME="dotnet src/Game/bin/Release/net10.0/Pairlink.dll" DISPLAY=:99 scripts/shots/frame-work.sh /tmp/fw
set -eu
[ $# -ge 1 ] || { echo "usage: frame-work.sh OUTDIR [RUNS]" >&2; exit 2; }
out=$(realpath -m "$1"); runs=${2:-3}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet run -c Release --project bench -- frame-level "$work/level.json" >/dev/null
for i in $(seq "$runs"); do
  for script in frame-idle frame-autoplay; do
    sed -e "s#{out}#$out#g" -e "s#{skin}#3#g" "scripts/shots/$script.txt" > "$work/$script.txt"
    rm -rf "$work/data"
    if [ -n "${GAME:-}" ]; then
      $GAME --script "$work/$script.txt" --data-dir "$work/data" --level-file "$work/level.json"
    else
      "${XSHOT:-../shared/tools/xshot}" "$work/$script.txt" --data-dir "$work/data" --level-file "$work/level.json"
    fi 2>&1 | sed -n "s/.*Window closed after .*(\(.*\))\./$script: \1/p"
  done
done
