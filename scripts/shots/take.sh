#!/usr/bin/env bash
# Photographs the game with one of the scripts in this folder, on a fresh data folder:
#   scripts/shots/take.sh SCRIPT OUTDIR [game options ...]     e.g. --set skinId=7 --set language=Indonesian
# In the script, {out} stands for OUTDIR and {skin} for the play screen's theme number (the skinId given, or 3,
# a new player's theme). Run it from the project's root; it needs ../shared/tools/xshot (or $XSHOT).
set -eu
[ $# -ge 2 ] || { echo "usage: take.sh SCRIPT OUTDIR [game options]" >&2; exit 2; }
script=$1; out=$2; shift 2
skin=3
for arg in "$@"; do case $arg in skinId=*) skin=${arg#skinId=} ;; esac; done
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sed -e "s#{out}#$out#g" -e "s#{skin}#$skin#g" "$script" > "$work/script.txt"
"${XSHOT:-../shared/tools/xshot}" "$work/script.txt" --data-dir "$work/data" "$@"
