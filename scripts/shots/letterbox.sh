#!/usr/bin/env bash
# Photographs the letterbox bars with letterbox.txt at window sizes other than the default: each run starts on a
# fresh data folder whose window.json gives the size. Run it from the project's root; it needs xshot (XSHOT=path
# when it is not at ../shared/tools/xshot).
#   scripts/shots/letterbox.sh OUTDIR [WIDTHxHEIGHT ...]     default sizes: 900x700 1280x600
set -eu
[ $# -ge 1 ] || { echo "usage: letterbox.sh OUTDIR [WIDTHxHEIGHT ...]" >&2; exit 2; }
out=$(realpath -m "$1"); shift
sizes=("$@"); [ ${#sizes[@]} -gt 0 ] || sizes=(900x700 1280x600)
xshot=${XSHOT:-../shared/tools/xshot}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for size in "${sizes[@]}"; do
  w=${size%x*}; h=${size#*x}
  mkdir -p "$work/$size" "$out/$size"
  echo "{\"x\": 0, \"y\": 0, \"width\": $w, \"height\": $h}" > "$work/$size/window.json"
  sed -e "s#{out}#$out/$size#g" -e "s#{skin}#3#g" scripts/shots/letterbox.txt > "$work/script-$size.txt"
  "$xshot" "$work/script-$size.txt" --data-dir "$work/$size"
done
