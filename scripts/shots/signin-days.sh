#!/usr/bin/env bash
# The daily sign-in day by day in the window, on one data folder with the game's clock moved ahead a day at a
# time (--set clockOffsetDays=N): day 1 collects by the lobby's button; days 2 to 7 open by themselves and
# collect the next cell; the cash of days 2 and 5 brings the rating prompt (3 stars, forgotten by the next day;
# then 5 stars); a second collect the same day is refused without an ad; day 8 starts a fresh cycle. Then,
# on fresh folders, the sign-in after the second level and the settings' music switch across a restart.
#   scripts/shots/signin-days.sh OUTDIR [game options ...]      e.g. --set isSetLanguage=true --set language=Indonesian
# Run it from the project's root; XSHOT names the screenshot tool (default ../shared/tools/xshot).
set -eu
[ $# -ge 1 ] || { echo "usage: signin-days.sh OUTDIR [game options]" >&2; exit 2; }
out=$1; shift
here=$(dirname "$0")
xshot=${XSHOT:-../shared/tools/xshot}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# run NAME DATA OFFSET [KEY=VALUE ...] -- FILES... [-- GAME OPTIONS]: one run of the game on the data folder
# DATA, with the script made of FILES and each {KEY} replaced by VALUE.
run() {
  local name=$1 data=$2 offset=$3; shift 3
  local subst=(-e "s|{out}|$out|g") files=() extra=()
  while [ "$1" != "--" ]; do subst+=(-e "s|{${1%%=*}}|${1#*=}|g"); shift; done; shift
  while [ $# -gt 0 ] && [ "$1" != "--" ]; do files+=("$1"); shift; done
  [ $# -gt 0 ] && { shift; extra=("$@"); }
  cat "${files[@]}" | sed "${subst[@]}" > "$work/$name.txt"
  echo "== $name"
  "$xshot" "$work/$name.txt" --data-dir "$work/$data" --set clockOffsetDays="$offset" ${options[@]+"${options[@]}"} ${extra[@]+"${extra[@]}"}
}
options=("$@")

balances=("" "gold 200" "money 1" "gold 500" "gold 1000" "money 2" "gold 1800" "money 5")
stored=("" "[0]" "[0,1]" "[0,1,2]" "[0,1,2,3]" "[0,1,2,3,4]" "[0,1,2,3,4,5]")
for day in 1 2 3 4 5 6 7; do
  open="# the sign-in opened by itself"
  [ "$day" = 1 ] && open="click Prefab/Modules/GameHall:Bg/Bottom/SignBtn"
  store="expect-no-store SingnInDataList"
  [ "$day" -lt 7 ] && store="expect-store SingnInData ${stored[$day]}"
  files=("$here/signin-day.txt")
  stars=0
  case $day in 2) stars=3 ;; 5) stars=5 ;; esac
  [ "$stars" -gt 0 ] && files+=("$here/signin-rate.txt")
  files+=("$here/signin-limit.txt")
  run "day$day" days $((day - 1)) day="$day" open="$open" balance="${balances[$day]}" store="$store" \
    stars="$stars" star="$((stars - 1))" -- "${files[@]}"
done
run day8 days 7 -- "$here/signin-fresh.txt"
run level3 level3 0 -- "$here/signin-level3.txt" -- --set isCurrency=true --set level=2
run settings1 settings 0 run=1 press=SelectOn stored=0 shown=SelectOff -- "$here/settings.txt"
run settings2 settings 0 run=2 press=SelectOff stored=1 shown=SelectOn -- "$here/settings.txt"
echo "all runs passed; pictures in $out"
