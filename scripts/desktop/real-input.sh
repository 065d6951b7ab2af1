#!/usr/bin/env bash
# Drives the game's window with real input under a virtual screen (Xvfb + xdotool): clicks, Escape (on the
# settings, the extra-energy offer, an ad, a level), the mouse's back button, Enter, H, F11, Alt+Enter and a
# resize, while real-input.txt checks what each did; then opens the game again and checks that the window comes
# back at the size it was left at. Run it from the project's root:
#   scripts/desktop/real-input.sh OUTDIR [game command ...]     (default game: dotnet run --project src/Game --)
# Exit 0 when every check passed. Installs xvfb and xdotool when missing (Debian).
set -u
[ $# -ge 1 ] || { echo "usage: real-input.sh OUTDIR [game command ...]" >&2; exit 2; }
out=$(realpath -m "$1"); shift
game=("$@"); [ ${#game[@]} -gt 0 ] || game=(dotnet run --project src/Game --)
for tool in Xvfb xdotool; do
  command -v $tool >/dev/null 2>&1 || { apt-get update -qq >/dev/null 2>&1; apt-get install -y -qq xvfb xdotool >/dev/null 2>&1; } \
    || { echo "real-input: could not install $tool" >&2; exit 2; }
done
mkdir -p "$out"
work=$(mktemp -d)
for n in $(seq 150 199); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || break; done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid 2>/dev/null; wait $xpid 2>/dev/null; rm -rf "$work"' EXIT
export DISPLAY=":$n"
for i in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
sed -e "s#{out}#$out#g" "$(dirname "$0")/real-input.txt" > "$work/script.txt"
failures=0
fail() { echo "FAIL: $*"; failures=$((failures + 1)); }

# Seconds since the game logged its start.
started=0
since() { awk -v a="$(date +%s.%N)" -v b="$started" 'BEGIN { printf "%.2f", a - b }'; }
at() { local wait; wait=$(awk -v t="$1" -v a="$(date +%s.%N)" -v b="$started" 'BEGIN { d = b + t - a; print (d > 0 ? d : 0) }'); sleep "$wait"; }
window() { xdotool search --name '^Pairlink$' 2>/dev/null | head -1; }
size() { xdotool getwindowgeometry "$1" | awk '/Geometry/ { print $2 }'; }
# A point of the window given as fractions of its design area (portrait 750 x 1334, letterboxed).
click_at() {
  local wid=$1 fx=$2 fy=$3 w h
  read -r w h < <(size "$wid" | tr x ' ')
  read -r x y < <(awk -v w="$w" -v h="$h" -v fx="$fx" -v fy="$fy" 'BEGIN {
    s = w / 750; if (h / 1334 < s) s = h / 1334; ox = (w - 750 * s) / 2; oy = (h - 1334 * s) / 2
    printf "%d %d\n", ox + fx * 750 * s, oy + fy * 1334 * s }')
  xdotool mousemove --window "$wid" "$x" "$y" sleep 0.1 click 1
}
start_game() {
  "${game[@]}" --data-dir "$work/data" "$@" > "$work/game.log" 2>&1 &
  gpid=$!
  for i in $(seq 600); do grep -q "Pairlink started" "$work/game.log" && break; sleep 0.05; done
  started=$(date +%s.%N)
  wid=$(window)
  [ -n "$wid" ] || { fail "no window"; cat "$work/game.log"; exit 1; }
  xdotool windowfocus --sync "$wid" 2>/dev/null || true
}

plus() { click_at "$wid" 0.845 0.283; }
start_game --script "$work/script.txt"
at 4.5;  click_at "$wid" 0.084 0.051
at 7.5;  xdotool key Escape
at 10.5; plus
at 13.5; xdotool key Escape
at 16.5; plus
at 19.5; xdotool mousemove --window "$wid" 225 400 click 8
at 22.5; plus
at 25.5; xdotool key Return
at 28;   xdotool key Escape
at 32.5; xdotool key Escape
at 36;   click_at "$wid" 0.5 0.63
at 39;   xdotool key h
at 42;   xdotool key Escape
at 44.5; xdotool key F11
at 46;   [ "$(size "$wid")" = "1280x1024" ] || fail "F11: the window is $(size "$wid"), not full screen"
at 47.5; xdotool key alt+Return
at 49;   [ "$(size "$wid")" = "450x800" ] || fail "Alt+Enter: the window is $(size "$wid"), not back at 450x800"
at 50.5; xdotool windowsize "$wid" 600 900
wait $gpid; rc=$?
[ $rc -eq 0 ] || { fail "the script failed (exit $rc)"; grep -i "script\|error" "$work/game.log" | tail -5; }
echo "kept: $(tr -d ' \n' < "$work/data/window.json" 2>/dev/null)"

# Opened again, the window takes the size it was left at.
start_game --seconds 3
at 1.5; [ "$(size "$wid")" = "600x900" ] || fail "reopened at $(size "$wid"), not 600x900"
wait $gpid
[ $failures -eq 0 ] && echo "real-input: all passed" || echo "real-input: $failures failed"
[ $failures -eq 0 ]
