#!/usr/bin/env bash
# Checks a published linux-x64 build the way a player would meet it: copied into a fresh folder, started with a
# PATH that holds no dotnet and a home folder of its own, it opens the lobby and plays the first level by
# script, headless and in a window on a virtual screen (Xvfb); with no --data-dir its data goes to the home's
# ~/.local/share/Pairlink. Run tools/publish.sh linux-x64 first, then:
#   tools/check-build.sh [BUILD_DIR] [OUTDIR]     default: dist/Pairlink-linux-x64, screenshots to /tmp/build-check
set -u
cd "$(dirname "$0")/.."
build=$(realpath "${1:-dist/Pairlink-linux-x64}")
out=$(realpath -m "${2:-/tmp/build-check}")
[ -x "$build/Pairlink" ] || { echo "check-build: no $build/Pairlink (run tools/publish.sh linux-x64)" >&2; exit 2; }
mkdir -p "$out"
fresh=$(mktemp -d)
xpid=
trap '[ -n "$xpid" ] && kill $xpid 2>/dev/null; rm -rf "$fresh"' EXIT
cp -r "$build" "$fresh/Pairlink"
mkdir -p "$fresh/home" "$fresh/bin"
sed -e "s#{out}#$out#g" scripts/desktop/first-level.txt > "$fresh/script.txt"
failures=0
run() { env -i HOME="$fresh/home" PATH="$fresh/bin" ${DISPLAY:+DISPLAY=$DISPLAY} "$fresh/Pairlink/Pairlink" "$@"; }
env -i PATH="$fresh/bin" sh -c 'command -v dotnet' >/dev/null 2>&1 && { echo "check-build: dotnet is on the PATH" >&2; exit 2; }

if run --headless --script "$fresh/script.txt" > "$fresh/headless.log" 2>&1; then echo "headless: the first level played"
else echo "FAIL headless:"; tail -5 "$fresh/headless.log"; failures=$((failures + 1)); fi
data="$fresh/home/.local/share/Pairlink"
if [ -f "$data/prefs.json" ] && [ -f "$data/logs/game.log" ]; then echo "data folder: $data holds prefs.json and logs/game.log"
else echo "FAIL: no data in $data"; failures=$((failures + 1)); fi

if command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 200 249); do [ -e /tmp/.X11-unix/X$n ] || [ -e /tmp/.X$n-lock ] || break; done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xpid=$!
  for i in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  if DISPLAY=":$n" run --script "$fresh/script.txt" --data-dir "$fresh/window-data" > "$fresh/window.log" 2>&1
  then echo "window: the first level played (screenshots in $out)"
  else echo "FAIL window:"; tail -5 "$fresh/window.log"; failures=$((failures + 1)); fi
else
  echo "window: skipped (no Xvfb)"
fi
[ $failures -eq 0 ] && echo "check-build: all passed"
[ $failures -eq 0 ]
